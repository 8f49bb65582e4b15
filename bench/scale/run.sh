#!/usr/bin/env bash
# Content 100 times the shipped size (190,000 rows in 3,000 grades), against the goals, in one run: the scale
# probe (Tessel.Bench scale) over the shipped table and over the generated 100x table, each in processes of its
# own, RUNS times in alternating order (default 3); prints each run's figures, then the medians against the goals:
# any screen opens in <= 16 ms, a still frame < 0.2 ms, a notebook keystroke < 1 ms, start-up <= 1.5x the shipped
# size's (the boot to the home screen, in process); beside it, reported, the same boot in fresh processes of its own
# (Main to the home screen, three a run, as a player's start is: no content build's heap beside it). Headless.
# WIDTH=2275 lays every screen out on the 16:9 canvas (default: the portrait 720).
# Usage: [WIDTH=W] bench/scale/run.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-3}
WIDTH=${WIDTH:-720}
dotnet build bench/Tessel.Bench -c Release -nologo -v quiet >/dev/null
BENCH=bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench.dll
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT

for ((i = 1; i <= RUNS; i++)); do
  for size in shipped 100x; do
    if [ "$size" = shipped ]; then rows=0; else rows=190000; fi
    dotnet "$BENCH" scale --rows "$rows" --grades 3000 --width "$WIDTH" 2>/dev/null | grep -v '^\[' > "$OUT/$size-$i.txt"
    echo "== run $i, $size"
    grep -E '^(start-up|read after|open |GradeList steady|Notebook keystroke|Notebook steady)' "$OUT/$size-$i.txt"
  done
done

# The median over the runs of figure NAME (the number after "NAME=") for SIZE.
median() {
  grep -h "^$2=" "$OUT/$1"-*.txt | sed -E "s/^$2=([0-9.]+).*/\1/" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'
}
# The screen named with the worst opening of the run whose figure is the median.
which_screen() { grep -h "^$2=" "$OUT/$1"-*.txt | sed -E 's/.*\((.*)\)/\1/' | sort | uniq -c | sort -rn | head -1 | sed -E 's/^ *[0-9]+ //'; }

start_shipped=$(median shipped scale-startup-ms)
start_big=$(median 100x scale-startup-ms)
ratio=$(awk -v a="$start_big" -v b="$start_shipped" 'BEGIN { printf "%.2f", a / b }')
fresh_shipped=$(median shipped scale-startup-fresh-ms)
fresh_big=$(median 100x scale-startup-fresh-ms)
fresh_ratio=$(awk -v a="$fresh_big" -v b="$fresh_shipped" 'BEGIN { printf "%.2f", a / b }')
first=$(median 100x scale-first-open-worst-ms)
later=$(median 100x scale-later-open-worst-ms)
first_shipped=$(median shipped scale-first-open-worst-ms)
later_shipped=$(median shipped scale-later-open-worst-ms)
still=$(median 100x scale-still-frame-ms)
kmed=$(median 100x scale-keystroke-median-ms)
kworst=$(median 100x scale-keystroke-worst-ms)
verdict() { awk -v v="$1" -v g="$2" -v op="$3" 'BEGIN { ok = (op == "le" ? v <= g : v < g); print (ok ? "met" : "not met") }'; }

echo
echo "Medians of $RUNS runs (the 100x table against the goals)"
printf '| %s | %s | %s | %s |\n' "figure" "measured" "goal" "verdict"
echo "|---|---|---|---|"
printf '| %s | %s | %s | %s |\n' "start-up, boot to home in process" "${start_big} ms (shipped ${start_shipped} ms), x${ratio}" "<= 1.5x" "$(verdict "$ratio" 1.5 le)"
printf '| %s | %s | %s | %s |\n' "start-up, Main to home in a fresh process (no content build beside it)" "${fresh_big} ms (shipped ${fresh_shipped} ms), x${fresh_ratio}" "(reported)" ""
printf '| %s | %s | %s | %s |\n' "slowest first opening of a screen" "${first} ms ($(which_screen 100x scale-first-open-worst-ms)); shipped ${first_shipped} ms ($(which_screen shipped scale-first-open-worst-ms))" "<= 16 ms" "$(verdict "$first" 16 le)"
printf '| %s | %s | %s | %s |\n' "slowest later opening of a screen" "${later} ms ($(which_screen 100x scale-later-open-worst-ms)); shipped ${later_shipped} ms" "<= 16 ms" "$(verdict "$later" 16 le)"
printf '| %s | %s | %s | %s |\n' "still frame (grade list, notebook)" "${still} ms" "< 0.2 ms" "$(verdict "$still" 0.2 lt)"
printf '| %s | %s | %s | %s |\n' "notebook keystroke, median / worst" "${kmed} / ${kworst} ms" "< 1 ms" "$(verdict "$kworst" 1 lt) (worst)"
