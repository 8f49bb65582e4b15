#!/usr/bin/env bash
# Start-up of the Linux release package against the published build, in paired runs: from launching the process to
# the first presented frame showing the home screen (TESSEL_STARTUP_PROBE=1, as bench/startup/run.sh measures it),
#   published  the game published ReadyToRun for this machine, framework-dependent (bench/startup's "game-r2r");
#   package    the unpacked linux-x64 package (self-contained, ReadyToRun, .NET libraries trimmed).
# Each round runs both, in alternating order, each on a fresh save folder (a first launch). With --cold, and when
# the machine allows it (root), the file cache is dropped before every launch, so each run reads its files from
# disk; otherwise every file is warm after one unmeasured run of each. Prints each round, the medians, their ratio
# and the median of the per-round ratios. Needs a display; without one it runs itself again under xvfb-run.
# Usage: bench/package/run.sh [--cold] [RUNS]   (RUNS default 9)
set -euo pipefail
cd "$(dirname "$0")/../.."
COLD=""
if [ "${1:-}" = "--cold" ]; then COLD=1; shift; fi
RUNS=${1:-9}

if [ -z "${TESSEL_PACKAGE_BENCH_INNER:-}" ]; then
  tools/package/run.sh linux-x64 >/dev/null
  rm -rf bench/package/bin
  dotnet publish src/desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
    -o bench/package/bin/published -nologo -v quiet >/dev/null
  mkdir -p bench/package/bin/package
  tar -xzf out/packages/Tessel-*-linux-x64.tar.gz -C bench/package/bin/package
  export TESSEL_PACKAGE_BENCH_INNER=1
  if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" ${COLD:+--cold} "$RUNS"
  fi
fi

PUBLISHED=bench/package/bin/published/Tessel
PACKAGE=$(echo bench/package/bin/package/Tessel-*-linux-x64/Tessel)
SCRATCH=$(mktemp -d)
trap 'rm -rf "$SCRATCH"' EXIT

if [ -n "$COLD" ]; then
  if ! { sync && echo 3 >/proc/sys/vm/drop_caches; } 2>/dev/null; then
    echo "bench/package: the file cache cannot be dropped here (needs root); measuring warm starts" >&2
    COLD=""
  fi
fi

. bench/measure.sh

# Milliseconds from launch to the home-screen frame of one fresh start of the executable $1.
start() {
  local u out
  u=$(mktemp -d "$SCRATCH/u.XXXX")
  [ -z "$COLD" ] || { sync; echo 3 >/proc/sys/vm/drop_caches; }
  out=$(measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 "$1" --user "$u") || exit 1
  echo "${out%% *}"
}

[ -n "$COLD" ] || { start "$PUBLISHED" >/dev/null; start "$PACKAGE" >/dev/null; }

P=""; K=""; R=""
for i in $(seq 1 "$RUNS"); do
  if [ $((i % 2)) -eq 1 ]; then p=$(start "$PUBLISHED"); k=$(start "$PACKAGE"); else k=$(start "$PACKAGE"); p=$(start "$PUBLISHED"); fi
  r=$(awk "BEGIN { printf \"%.3f\", $k / $p }")
  echo "round $i: published $p ms, package $k ms (x$r)"
  P="$P $p"; K="$K $k"; R="$R $r"
done
mp=$(echo "$P" | median); mk=$(echo "$K" | median); mr=$(echo "$R" | median)
echo "median of $RUNS ${COLD:+cold }starts: published $mp ms, package $mk ms (x$(awk "BEGIN { printf \"%.2f\", $mk / $mp }") of published; median of the paired ratios x$mr)"
