#!/usr/bin/env bash
# Start-up, measured side by side in one run: from launching the process to
#   bare     the first presented frame of a bare Raylib-cs window (bench/startup/bare: a default window, no
#            flags, one frame), the floor;
#   game     the first presented frame showing the home screen, in the game's window (TESSEL_STARTUP_PROBE=1),
#            published ReadyToRun for this machine (game-r2r, how a release ships) and as built (game-build, JIT);
#   headless the home screen open in the game booted headless (bench/startup/headless), as built and ReadyToRun.
# Builds Release once, runs each one unmeasured to warm the file cache, then PAIRS rounds (default 11). A round
# runs bare, game-r2r, bare, game-build, headless, headless-r2r: each game run is paired with the bare run just
# before it (A B A B), a fresh save folder every time (a first launch); each is timed to its first frame and to
# its exit (the whole process: launch, first home frame, exit). Peak memory (maximum resident set, from
# the kernel through /usr/bin/time when it is there) of bare and game-r2r. Prints every round, the medians and
# the median of the paired ratios. Needs a display; without one it runs itself again under xvfb-run.
# Usage: bench/startup/run.sh [PAIRS]
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-11}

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
TIMER=""
[ -x /usr/bin/time ] && TIMER="/usr/bin/time -f %M -o $SCRATCH/peak"

. bench/measure.sh

bare()     { measure first-frame-unix-us "$BARE"; }
game()     { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 "$GAME" --data "$DATA" --user "$u"; }
game_r2r() { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 bench/startup/bin/game/Tessel --data "$DATA" --user "$u"; }
headless() { measure home-open-unix-us "$HEADLESS" --data "$DATA"; }
headless_r2r() { measure home-open-unix-us bench/startup/bin/headless/Headless --data "$DATA"; }

bare >/dev/null; game >/dev/null; headless >/dev/null; game_r2r >/dev/null; headless_r2r >/dev/null

ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }

B=""; G=""; GR=""; H=""; HR=""; RR=""; RB=""; MB=""; MG=""; XB=""; XR=""; XG=""; RXR=""; RXB=""
for i in $(seq 1 "$RUNS"); do
  read -r b1 xb1 mb1 <<<"$(bare)"; read -r gr xr mg <<<"$(game_r2r)"
  read -r b2 xb2 mb2 <<<"$(bare)"; read -r g xg _ <<<"$(game)"
  read -r h _ _ <<<"$(headless)"; read -r hr _ _ <<<"$(headless_r2r)"
  echo "pair $i: first frame / exit: bare $b1/$xb1 ms, game-r2r $gr/$xr ms (x$(ratio "$gr" "$b1")/x$(ratio "$xr" "$xb1")); bare $b2/$xb2 ms, game-build $g/$xg ms (x$(ratio "$g" "$b2")/x$(ratio "$xg" "$xb2")); headless $h ms, headless-r2r $hr ms; peak bare $((mb1 / 1024)) MiB, game-r2r $((mg / 1024)) MiB"
  B="$B $b1 $b2"; GR="$GR $gr"; G="$G $g"; H="$H $h"; HR="$HR $hr"; XB="$XB $xb1 $xb2"; XR="$XR $xr"; XG="$XG $xg"
  RR="$RR $(ratio "$gr" "$b1")"; RB="$RB $(ratio "$g" "$b2")"; RXR="$RXR $(ratio "$xr" "$xb1")"; RXB="$RXB $(ratio "$xg" "$xb2")"
  MB="$MB $mb1 $mb2"; MG="$MG $mg"
done
mb=$(echo "$B" | median); mgr=$(echo "$GR" | median); mg=$(echo "$G" | median); mh=$(echo "$H" | median); mhr=$(echo "$HR" | median)
pb=$(echo "$MB" | median); pg=$(echo "$MG" | median)
echo "median of $RUNS pairs, launch to first frame: bare $mb ms, game-r2r $mgr ms, game-build $mg ms, headless $mh ms, headless-r2r $mhr ms; launch to exit: bare $(echo "$XB" | median) ms, game-r2r $(echo "$XR" | median) ms, game-build $(echo "$XG" | median) ms"
echo "start-up vs bare (median of paired ratios), to first frame / to exit: game-r2r x$(echo "$RR" | median)/x$(echo "$RXR" | median) (goal <= 1.5), game-build x$(echo "$RB" | median)/x$(echo "$RXB" | median)"
if [ "$pb" != 0 ]; then
  echo "peak memory (median): bare $((pb / 1024)) MiB, game-r2r $((pg / 1024)) MiB: x$(ratio "$pg" "$pb") (goal <= 1.5)"
fi
