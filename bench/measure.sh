# Sourced by bench/startup/run.sh and bench/package/run.sh: the timing of one launch and the median of a list.
# Both need SCRATCH (a scratch folder); TIMER, when set, is the command each run is launched under to write its
# peak resident memory (KiB) to $SCRATCH/peak.

# Runs one program and prints the milliseconds from launch to the time stamp it printed under KEY, the
# milliseconds from launch to its exit, and its peak resident memory in KiB (0 when it cannot be read).
measure() {
  local key=$1; shift
  local t0 out t1 t2 peak=0
  rm -f "$SCRATCH/peak"
  t0=$(date +%s%6N)
  out=$(${TIMER-} "$@" 2>"$SCRATCH/stderr") || { cat "$SCRATCH/stderr" >&2; echo "failed: $*" >&2; exit 1; }
  t2=$(date +%s%6N)
  t1=$(printf '%s\n' "$out" | sed -n "s/^$key=//p" | head -n 1)
  [ -n "$t1" ] || { printf '%s\n' "$out" >&2; cat "$SCRATCH/stderr" >&2; echo "no $key from: $*" >&2; exit 1; }
  [ -s "$SCRATCH/peak" ] && peak=$(tail -n 1 "$SCRATCH/peak")
  echo "$(( (t1 - t0) / 1000 )) $(( (t2 - t0) / 1000 )) $peak"
}

median() { tr ' ' '\n' | grep . | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
