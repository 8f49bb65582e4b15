#!/usr/bin/env bash
# Runs the Linux package as a player would, with nothing of the build machine: unpacks it into an empty folder and
# starts it for 3 frames under a virtual screen, with an empty PATH, no DOTNET_ROOT or other .NET variables, HOME
# and TMPDIR pointed at empty folders and, where the machine allows it (root, mount namespaces), the .NET
# installation hidden under an empty folder. Passes when the game exits 0, its save file is in the fresh --user
# folder, and nothing else was written: HOME and TMPDIR stay empty and the unpacked files are unchanged.
# Usage: tools/package/smoke.sh out/packages/Tessel-<version>-linux-x64.tar.gz
set -euo pipefail
PACKAGE=$(realpath "${1:?usage: tools/package/smoke.sh PACKAGE.tar.gz}")

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"
fi

T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT
mkdir -p "$T/unpacked" "$T/home" "$T/tmp" "$T/user" "$T/empty-path"
tar -xzf "$PACKAGE" -C "$T/unpacked"
root=$(find "$T/unpacked" -mindepth 1 -maxdepth 1 -type d)
[ -x "$root/Tessel" ] || { echo "smoke: no executable Tessel in $PACKAGE" >&2; exit 1; }
listing() { (cd "$1" && find . -printf '%p %s %m\n' | LC_ALL=C sort); }
listing "$root" >"$T/before"

run=(env -i PATH="$T/empty-path" HOME="$T/home" TMPDIR="$T/tmp" DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"}
     "$root/Tessel" --frames 3 --user "$T/user")
hidden=""
if command -v dotnet >/dev/null; then
  dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
  if [ "$(id -u)" -eq 0 ] && unshare --mount true 2>/dev/null; then
    hidden=" (with $dotnet_dir hidden)"
    run=(unshare --mount sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_dir" "${run[@]}")
  fi
fi

set +e
"${run[@]}" >"$T/stdout" 2>"$T/stderr"
rc=$?
set -e
fail() { echo "smoke: $*" >&2; sed 's/^/  stderr: /' "$T/stderr" | grep -v 'ALSA lib' | tail -n 20 >&2; exit 1; }
[ $rc -eq 0 ] || fail "the game exited $rc"
[ -s "$T/user/save.dat" ] || fail "no save file in the --user folder: $(cd "$T/user" && find . | tr '\n' ' ')"
[ -s "$T/user/window.json" ] || fail "no window placement (window.json) in the --user folder"
others=$(cd "$T/user" && find . -mindepth 1 ! -name 'save.*' ! -name window.json ! -path ./logs ! -path './logs/*')
[ -z "$others" ] || fail "the --user folder holds more than the save store's files, the window placement and the log: $others"
[ -z "$(find "$T/home" -mindepth 1)" ] || fail "written under HOME: $(cd "$T/home" && find . -mindepth 1 | tr '\n' ' ')"
[ -z "$(find "$T/tmp" -mindepth 1)" ] || fail "written under TMPDIR: $(cd "$T/tmp" && find . -mindepth 1 | tr '\n' ' ')"
listing "$root" >"$T/after"
diff "$T/before" "$T/after" >"$T/changed" || fail "the unpacked game changed: $(cat "$T/changed")"
echo "smoke: $(basename "$PACKAGE") ran 3 frames from an empty folder with no SDK$hidden: exit 0, save.dat and window.json written to --user, nothing else written"
