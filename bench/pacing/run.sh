#!/usr/bin/env bash
# Frame pacing and start-up goals, in one run, in the real window (under xvfb-run when there is no display:
# the software renderer, no vsync there):
#   home      the home screen standing still (sign-in dialog closed): CPU % of one core over SECONDS (goal <= 5)
#   pointer   the same screen with the pointer moving over it, 60 moves a second, where nothing changes under it
#             (moved by a process of its own): CPU % (goal <= 1), frames presented (goal: none after the first)
#   hidden    the same window hidden: CPU % (goal <= 2)
#   unmapped  the board in a window unmapped by another X client, as a switch of workspace does: CPU % (goal <= 2)
#   board     the first level's board with its moving tip line: CPU %, frames a second (goal <= the display's
#             rate), and how many frames were presented in part (only the changed rectangle)
#   bare      a bare Raylib-cs window of the game window's size presenting a cleared frame at 60 Hz: the floor a
#             whole-window present costs here; the board's CPU against it (goal <= 1.0x)
#   explain   the explanation page opened over the board: CPU % (what it covers holds still)
#   first     the executable as a new player starts it (fresh save, sign-in dialog open), CPU % between 5 s and
#             5 s + SECONDS after launch, read from /proc/PID/stat from outside
# CPU comes from the process's own accounting (/proc: utime + stime of every thread, the graphics driver's
# included), frame counts from the host. Then start-up and peak memory against a bare Raylib-cs window
# (bench/startup/run.sh PAIRS: paired A B A B, medians).
# Usage: bench/pacing/run.sh [SECONDS (default 20)] [PAIRS (default 11)]
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_RUN=${1:-20}
PAIRS=${2:-11}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$SECONDS_RUN" "$PAIRS"
fi

dotnet build src/desktop -c Release -nologo -v quiet >/dev/null
dotnet build bench/pacing/probe -c Release -nologo -v quiet >/dev/null
DATA=src/desktop/bin/Release/net10.0/Data
PROBE=bench/pacing/probe/bin/Release/net10.0/PacingProbe
SCRATCH=$(mktemp -d)
trap 'rm -rf "$SCRATCH"' EXIT

echo "machine: $(nproc) cores, $(sed -n 's/^model name\s*: //p' /proc/cpuinfo | head -n 1), $(uname -sr); $(date -u '+%Y-%m-%d %H:%M UTC')"
field() { sed -n "s/^$1=//p" "$SCRATCH/out"; }
for screen in home pointer hidden unmapped board bare explain; do
  "$PROBE" "$screen" "$SECONDS_RUN" --data "$DATA" >"$SCRATCH/out" 2>"$SCRATCH/err" || { cat "$SCRATCH/err" >&2; exit 1; }
  echo "$screen: $(field cpu-percent-of-one-core) % of one core over $(field seconds) s; frames ticked $(field frames-ticked), presented $(field frames-presented) ($(field frames-presented-in-part) in part), $(field frames-per-second) a second (display $(field display-rate))"
  eval "cpu_$screen=$(field cpu-percent-of-one-core)"
done
echo "board against the bare window presenting whole frames: x$(awk "BEGIN { printf \"%.2f\", $cpu_board / $cpu_bare }") (goal <= 1.0)"

U=$(mktemp -d "$SCRATCH/u.XXXX")
src/desktop/bin/Release/net10.0/Tessel --data "$DATA" --user "$U" --seconds $((SECONDS_RUN + 7)) >"$SCRATCH/out" 2>"$SCRATCH/err" &
PID=$!
ticks() { awk '{ print $14 + $15 }' "/proc/$PID/stat"; }
sleep 5
c0=$(ticks); w0=$(date +%s%N)
sleep "$SECONDS_RUN"
c1=$(ticks); w1=$(date +%s%N)
wait "$PID"
hz=$(getconf CLK_TCK)
echo "first start (sign-in dialog): $(awk "BEGIN { printf \"%.1f\", 100 * ($c1 - $c0) / $hz / (($w1 - $w0) / 1e9) }") % of one core over $SECONDS_RUN s; whole run: frames ticked $(field frames-ticked), presented $(field frames-presented)"

echo "start-up and peak memory ($PAIRS pairs):"
bench/startup/run.sh "$PAIRS" | tail -n 3
