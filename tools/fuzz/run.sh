#!/usr/bin/env bash
# Fuzzes one reader of outside input for a bounded time.
#
#   tools/fuzz/run.sh TARGET SECONDS      TARGET: leveltable | savestore | template
#
# Builds the harness, instruments the assemblies under test with sharpfuzz, runs afl-fuzz on the seed
# corpus for SECONDS (-V), replays every crash input outside afl and copies the smallest input of each
# distinct failure into the target's regression folder, where the normal test suite picks it up. Ends
# with one summary line; exits 1 when crashes were found, 2 on a usage or setup error.
# Needs: the .NET SDK, NuGet (SharpFuzz package, the sharpfuzz tool from tools/fuzz/dotnet-tools.json)
# and afl-fuzz (installed with apt-get when missing and running as root).
# FUZZ_WORK may name the work folder (default: a new folder under /tmp); it keeps afl's findings.
set -euo pipefail

usage() { echo "usage: $0 leveltable|savestore|template SECONDS" >&2; exit 2; }
[ $# -eq 2 ] || usage
target=$1 seconds=$2
[[ $seconds =~ ^[1-9][0-9]*$ ]] || usage

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)
case $target in
  leveltable) regress=$repo/tests/Config.Tests/Fuzz/crashes/leveltable; instrument=(Tessel.Config.Format.dll Tessel.Config.dll Google.Protobuf.dll); dict= ;;
  savestore)  regress=$repo/tests/Engine.Tests/Fuzz/crashes/savestore;  instrument=(Engine.dll); dict= ;;
  template)   regress=$repo/tests/Engine.Tests/Fuzz/crashes/template;   instrument=(Engine.dll); dict=$here/dict/template.dict ;;
  *) usage ;;
esac

if ! command -v afl-fuzz >/dev/null; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "installing afl++" >&2
    apt-get update -qq >/dev/null && apt-get install -y -qq afl++ >/dev/null
  else
    echo "afl-fuzz is missing: install AFL++ (Debian: apt-get install afl++)" >&2; exit 2
  fi
fi
command -v dotnet >/dev/null || { echo "the .NET SDK (dotnet) is missing" >&2; exit 2; }

work=${FUZZ_WORK:-$(mktemp -d "/tmp/tessel-fuzz-$target-XXXXXX")}
mkdir -p "$work"
rm -rf "$work/plain" "$work/bin" "$work/findings"

# One build at a time: runs of several targets side by side share the harness's obj folder.
(
  flock 9
  dotnet build "$here/harness/Tessel.Fuzz.csproj" -c Release -o "$work/plain" -nologo -v quiet >"$work/build.log" 2>&1 \
    || { cat "$work/build.log" >&2; exit 2; }
) 9>/tmp/tessel-fuzz-build.lock
cp -r "$work/plain" "$work/bin"

(cd "$here" && dotnet tool restore >/dev/null)
for dll in "${instrument[@]}"; do
  (cd "$here" && dotnet tool run sharpfuzz "$work/bin/$dll" >>"$work/instrument.log" 2>&1) \
    || { cat "$work/instrument.log" >&2; exit 2; }
done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_FORKSRV_INIT_TMOUT=60000
export TESSEL_FUZZ_FONT=$repo/content/font/LXGWWenKai-Regular.ttf
# The save store flushes every write: its files go to memory where the system offers it.
scratch=$work/scratch
[ -d /dev/shm ] && scratch=$(mktemp -d "/dev/shm/tessel-fuzz-$target-XXXXXX")
mkdir -p "$scratch"
trap 'rm -rf "$scratch"' EXIT
export TESSEL_FUZZ_SCRATCH=$scratch
args=(-i "$here/corpus/$target" -o "$work/findings" -V "$seconds" -t 10000+ -m none)
[ -n "$dict" ] && args+=(-x "$dict")
echo "fuzzing $target for ${seconds}s (work folder $work)" >&2
afl-fuzz "${args[@]}" -- dotnet "$work/bin/Tessel.Fuzz.dll" "$target" >"$work/afl.log" 2>&1 \
  || { tail -n 30 "$work/afl.log" >&2; echo "afl-fuzz failed; see $work/afl.log" >&2; exit 2; }

stats=$work/findings/default/fuzzer_stats
execs=$(awk -F': *' '$1 ~ /^execs_done/ {print $2}' "$stats")
crashes=$(find "$work/findings/default/crashes" -type f ! -name README.txt 2>/dev/null | wc -l)

triage="no crash inputs"
if [ "$crashes" -gt 0 ]; then
  dotnet "$work/plain/Tessel.Fuzz.dll" triage "$target" "$work/findings/default/crashes" "$regress" >"$work/triage.log" 2>&1
  cat "$work/triage.log"
  triage=$(tail -n 1 "$work/triage.log")
fi
echo "fuzz $target: $execs inputs tried in ${seconds}s, $crashes crashes found ($triage)"
[ "$crashes" -eq 0 ]
