#!/usr/bin/env bash
# Start-up, measured side by side in one run: from launching the process to
#   bare     the first presented frame of a bare Raylib-cs window (bench/startup/bare: a default window, no
#            flags, one frame), the floor the goals are set against;
#   bare-sized the same bare window opened at the game window's size (read from the window.json of the warm-up
#            start), paired with game-pkg too: how much of the gap is the larger window's (driver buffers, pixels);
#   game     the first presented frame showing the home screen, in the game's window (TESSEL_STARTUP_PROBE=1):
#            game-pkg, published as the release packages are (self-contained, trimmed, one ReadyToRun image of
#            the game and the libraries: how a player gets it); game-r2r, published ReadyToRun beside the installed
#            runtime; game-build, as built (JIT);
#   headless the home screen open in the game booted headless (bench/startup/headless), published ReadyToRun.
# Builds once, runs each one unmeasured to warm the file cache, then PAIRS rounds (default 11). A round runs
# bare, game-pkg, bare-sized, game-pkg, bare, game-r2r, bare, game-build, headless-r2r: each game run is paired with
# the bare run just before it (A B A B), a fresh save folder every time (a first launch); each is timed to its first frame and to
# its exit (the whole process: launch, first home frame, exit). Peak memory (maximum resident set, from the
# kernel through /usr/bin/time when it is there) of bare, bare-sized, game-pkg and game-r2r. Prints every round, the medians
# and the median of the paired ratios. Needs a display; without one it runs itself again under xvfb-run.
# TESSEL_STARTUP_TRACE=1 in the environment also prints the time-stamped steps of one start of game-pkg.
# Usage: bench/startup/run.sh [PAIRS]
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-11}

if [ -z "${TESSEL_STARTUP_INNER:-}" ]; then
  dotnet build src/desktop -c Release -nologo -v quiet >/dev/null
  dotnet build bench/startup/bare -c Release -nologo -v quiet >/dev/null
  dotnet build bench/startup/headless -c Release -nologo -v quiet >/dev/null
  rm -rf bench/startup/bin
  dotnet publish src/desktop -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true -o bench/startup/bin/game-pkg -nologo -v quiet >/dev/null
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
SCRATCH=$(mktemp -d)
trap 'rm -rf "$SCRATCH"' EXIT
TIMER=""
[ -x /usr/bin/time ] && TIMER="/usr/bin/time -f %M -o $SCRATCH/peak"

. bench/measure.sh

bare()     { measure first-frame-unix-us "$BARE"; }
bare_sized() { measure first-frame-unix-us "$BARE" "$GAME_W" "$GAME_H"; }
game()     { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 "$GAME" --data "$DATA" --user "$u"; }
game_r2r() { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 bench/startup/bin/game/Tessel --data "$DATA" --user "$u"; }
game_pkg() { local u; u=$(mktemp -d "$SCRATCH/u.XXXX"); measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 bench/startup/bin/game-pkg/Tessel --user "$u"; }
headless_r2r() { measure home-open-unix-us bench/startup/bin/headless/Headless --data "$DATA"; }

bare >/dev/null; game >/dev/null; game_r2r >/dev/null; headless_r2r >/dev/null
# The game window's size on this screen: the place the warm-up start of game-pkg saved when it quit.
u=$(mktemp -d "$SCRATCH/u.XXXX")
measure home-frame-unix-us env TESSEL_STARTUP_PROBE=1 bench/startup/bin/game-pkg/Tessel --user "$u" >/dev/null
read -r GAME_W GAME_H <<<"$(sed -nE 's/.*"width":([0-9]+),"height":([0-9]+).*/\1 \2/p' "$u/window.json")"
[ -n "${GAME_W:-}" ] || { echo "no window size in $u/window.json" >&2; exit 1; }
bare_sized >/dev/null
if [ "${TESSEL_STARTUP_TRACE:-}" = 1 ]; then
  u=$(mktemp -d "$SCRATCH/u.XXXX")
  TESSEL_STARTUP_PROBE=1 bench/startup/bin/game-pkg/Tessel --user "$u" 2>/dev/null | grep '^trace'
fi

ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }

B=""; G=""; GR=""; GP=""; HR=""; RP=""; RR=""; RB=""; XP=""; XR=""; XG=""; XB=""; RXP=""; RXR=""; RXB=""; MB=""; MP=""; MR=""
S=""; XS=""; MS=""; RS=""; RXS=""; RMS=""; RMP=""
for i in $(seq 1 "$RUNS"); do
  read -r b1 xb1 mb1 <<<"$(bare)"; read -r gp xp mp <<<"$(game_pkg)"
  read -r s1 xs1 ms1 <<<"$(bare_sized)"; read -r gs xgs mgs <<<"$(game_pkg)"
  read -r b2 xb2 mb2 <<<"$(bare)"; read -r gr xr mr <<<"$(game_r2r)"
  read -r b3 xb3 _ <<<"$(bare)"; read -r g xg _ <<<"$(game)"
  read -r hr _ _ <<<"$(headless_r2r)"
  echo "pair $i: first frame / exit: bare $b1/$xb1 ms, game-pkg $gp/$xp ms (x$(ratio "$gp" "$b1")/x$(ratio "$xp" "$xb1")); bare $b2/$xb2 ms, game-r2r $gr/$xr ms (x$(ratio "$gr" "$b2")/x$(ratio "$xr" "$xb2")); bare $b3/$xb3 ms, game-build $g/$xg ms (x$(ratio "$g" "$b3")/x$(ratio "$xg" "$xb3")); headless-r2r $hr ms; bare-sized ${GAME_W}x${GAME_H} $s1/$xs1 ms, game-pkg $gs/$xgs ms (x$(ratio "$gs" "$s1")/x$(ratio "$xgs" "$xs1")); peak bare $((mb1 / 1024)) MiB, game-pkg $((mp / 1024)) MiB, game-r2r $((mr / 1024)) MiB, bare-sized $((ms1 / 1024)) MiB, game-pkg $((mgs / 1024)) MiB"
  S="$S $s1"; XS="$XS $xs1"; MS="$MS $ms1"; RS="$RS $(ratio "$gs" "$s1")"; RXS="$RXS $(ratio "$xgs" "$xs1")"
  RMP="$RMP $(ratio "$mp" "$mb1")"; RMS="$RMS $(ratio "$mgs" "$ms1")"
  B="$B $b1 $b2 $b3"; GP="$GP $gp"; GR="$GR $gr"; G="$G $g"; HR="$HR $hr"; XB="$XB $xb1 $xb2 $xb3"; XP="$XP $xp"; XR="$XR $xr"; XG="$XG $xg"
  RP="$RP $(ratio "$gp" "$b1")"; RR="$RR $(ratio "$gr" "$b2")"; RB="$RB $(ratio "$g" "$b3")"
  RXP="$RXP $(ratio "$xp" "$xb1")"; RXR="$RXR $(ratio "$xr" "$xb2")"; RXB="$RXB $(ratio "$xg" "$xb3")"
  MB="$MB $mb1 $mb2"; MP="$MP $mp"; MR="$MR $mr"
done
echo "median of $RUNS pairs, launch to first frame: bare $(echo "$B" | median) ms, game-pkg $(echo "$GP" | median) ms, game-r2r $(echo "$GR" | median) ms, game-build $(echo "$G" | median) ms, headless-r2r $(echo "$HR" | median) ms; launch to exit: bare $(echo "$XB" | median) ms, game-pkg $(echo "$XP" | median) ms, game-r2r $(echo "$XR" | median) ms, game-build $(echo "$XG" | median) ms"
echo "start-up vs bare (median of paired ratios), to first frame / to exit: game-pkg x$(echo "$RP" | median)/x$(echo "$RXP" | median) (goals <= 1.25 / <= 1.3), game-r2r x$(echo "$RR" | median)/x$(echo "$RXR" | median), game-build x$(echo "$RB" | median)/x$(echo "$RXB" | median)"
pb=$(echo "$MB" | median); pp=$(echo "$MP" | median); pr=$(echo "$MR" | median)
if [ "$pb" != 0 ]; then
  echo "peak memory (median): bare $((pb / 1024)) MiB, game-pkg $((pp / 1024)) MiB: x$(ratio "$pp" "$pb") (median of paired ratios x$(echo "$RMP" | median); goal <= 1.35); game-r2r $((pr / 1024)) MiB: x$(ratio "$pr" "$pb")"
fi
ps=$(echo "$MS" | median)
echo "paired with the bare window at the game's size (${GAME_W}x${GAME_H}, median of paired ratios): bare-sized $(echo "$S" | median)/$(echo "$XS" | median) ms, game-pkg x$(echo "$RS" | median)/x$(echo "$RXS" | median) to first frame / to exit; peak bare-sized $((ps / 1024)) MiB, game-pkg x$(echo "$RMS" | median) (reported)"
