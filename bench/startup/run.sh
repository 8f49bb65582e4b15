#!/usr/bin/env bash
# Start-up, measured side by side in one run: from launching the process to
#   bare     the first presented frame of a bare Raylib-cs window (bench/startup/bare), the floor;
#   game     the first presented frame showing the home screen, in the game's window (TESSEL_STARTUP_PROBE=1);
#   headless the home screen open in the game booted headless (bench/startup/headless);
# game and headless twice: as built (JIT) and published ReadyToRun for this machine (-r2r), how a release ships.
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
  dotnet build bench/startup/headless -c Release -nologo -v quiet >/dev/null
  rm -rf bench/startup/bin
  dotnet publish src/desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o bench/startup/bin/game -nologo -v quiet >/dev/null
  dotnet publish bench/startup/headless -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o bench/startup/bin/headless -nologo -v quiet >/dev/null
  if [ -z "${DISPLAY:-}" ]; then
    exec env TESSEL_STARTUP_INNER=1 xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$RUNS"
  fi
  export TESSEL_STARTUP_INNER=1
fi

OUT=src/desktop/bin/Release/net10.0
GAME=$OUT/Tessel
DATA=$OUT/Data
BARE=bench/startup/bare/bin/Release/net10.0/Bare
HEADLESS=bench/startup/headless/bin/Release/net10.0/Headless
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
headless() { measure home-open-unix-us "$HEADLESS" --data "$DATA"; }
game_r2r() { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 bench/startup/bin/game/Tessel --data "$DATA" --user "$u"; }
headless_r2r() { measure home-open-unix-us bench/startup/bin/headless/Headless --data "$DATA"; }

bare >/dev/null; game >/dev/null; headless >/dev/null; game_r2r >/dev/null; headless_r2r >/dev/null

median() { tr ' ' '\n' | grep . | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }

B=""; G=""; H=""; GR=""; HR=""
for i in $(seq 1 "$RUNS"); do
  b=$(bare); g=$(game); gr=$(game_r2r); h=$(headless); hr=$(headless_r2r)
  echo "run $i: bare $b ms, game $g ms, game-r2r $gr ms, headless $h ms, headless-r2r $hr ms"
  B="$B $b"; G="$G $g"; GR="$GR $gr"; H="$H $h"; HR="$HR $hr"
done
mb=$(echo "$B" | median); mg=$(echo "$G" | median); mgr=$(echo "$GR" | median); mh=$(echo "$H" | median); mhr=$(echo "$HR" | median)
ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }
echo "median of $RUNS: bare $mb ms, game $mg ms (x$(ratio "$mg" "$mb") of bare), game-r2r $mgr ms (x$(ratio "$mgr" "$mb") of bare), headless $mh ms, headless-r2r $mhr ms"
