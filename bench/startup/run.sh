#!/usr/bin/env bash
# Start-up, measured side by side in one run: from launching the process to
#   bare     the first presented frame of a bare Raylib-cs window (bench/startup/bare), the floor;
#   game     the first presented frame showing the home screen, in the game's window (TESSEL_STARTUP_PROBE=1);
#   headless the home screen open in the game booted headless (Tessel.Bench startup-headless).
# Builds Release once, runs each one unmeasured to warm the file cache, then RUNS rounds (default 7), each
# round running all three in turn, a fresh save folder every time (a first launch). Prints every time and
# the medians. Needs a display; without one it runs itself again under xvfb-run.
# Usage: bench/startup/run.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-7}

if [ -z "${TESSEL_STARTUP_INNER:-}" ]; then
  dotnet build src/desktop -c Release -nologo -v quiet >/dev/null
  dotnet build bench/startup/bare -c Release -nologo -v quiet >/dev/null
  dotnet build bench/Tessel.Bench -c Release -nologo -v quiet >/dev/null
  if [ -z "${DISPLAY:-}" ]; then
    exec env TESSEL_STARTUP_INNER=1 xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$RUNS"
  fi
  export TESSEL_STARTUP_INNER=1
fi

OUT=src/desktop/bin/Release/net10.0
GAME=$OUT/Tessel
DATA=$OUT/Data
BARE=bench/startup/bare/bin/Release/net10.0/Bare
BENCH=bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench
SCRATCH=$(mktemp -d)
trap 'rm -rf "$SCRATCH"' EXIT

# Runs one program and prints the milliseconds from launch to the time stamp it printed under KEY.
measure() {
  local key=$1; shift
  local t0 out t1
  t0=$(date +%s%6N)
  out=$("$@" 2>"$SCRATCH/stderr") || { cat "$SCRATCH/stderr" >&2; echo "failed: $*" >&2; exit 1; }
  t1=$(printf '%s\n' "$out" | sed -n "s/^$key=//p" | head -n 1)
  [ -n "$t1" ] || { printf '%s\n' "$out" >&2; cat "$SCRATCH/stderr" >&2; echo "no $key from: $*" >&2; exit 1; }
  echo $(( (t1 - t0) / 1000 ))
}

bare()     { measure first-frame-unix-us "$BARE"; }
game()     { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 "$GAME" --data "$DATA" --user "$u"; }
headless() { measure home-open-unix-us "$BENCH" startup-headless --data "$DATA"; }

bare >/dev/null; game >/dev/null; headless >/dev/null

median() { tr ' ' '\n' | grep . | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }

B=""; G=""; H=""
for i in $(seq 1 "$RUNS"); do
  b=$(bare); g=$(game); h=$(headless)
  echo "run $i: bare $b ms, game $g ms, headless $h ms"
  B="$B $b"; G="$G $g"; H="$H $h"
done
mb=$(echo "$B" | median); mg=$(echo "$G" | median); mh=$(echo "$H" | median)
echo "median of $RUNS: bare $mb ms, game $mg ms (x$(awk "BEGIN { printf \"%.2f\", $mg / $mb }") of bare), headless $mh ms"
