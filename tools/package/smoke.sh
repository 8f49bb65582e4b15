#!/usr/bin/env bash
# Runs the Linux package as a player would, with nothing of the build machine: unpacks it into an empty folder and
# starts it for 3 frames under a virtual screen, with an empty PATH, no DOTNET_ROOT or other .NET variables, HOME
# and TMPDIR pointed at empty folders and, where the machine allows it (root, mount namespaces), the .NET
# installation hidden under an empty folder. Passes when the game exits 0, its save file is in the fresh --user
# folder, and nothing else was written: HOME and TMPDIR stay empty and the unpacked files are unchanged.
# Then installs the package with its install.sh into a fresh HOME whose path holds a space, checks the menu entry with
# desktop-file-validate (desktop-file-utils), starts the game for 3 frames through the entry's Exec and through the
# `tessel` launcher, and uninstalls it again: the saves and the game's state stay, nothing else of the game does.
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
others=$(cd "$T/user" && find . -mindepth 1 ! -name 'save.*' ! -name window.json ! -name instance.lock ! -path ./logs ! -path './logs/*')
[ -z "$others" ] || fail "the --user folder holds more than the save store's files, the window placement, the instance lock and the log: $others"
[ -z "$(find "$T/home" -mindepth 1)" ] || fail "written under HOME: $(cd "$T/home" && find . -mindepth 1 | tr '\n' ' ')"
[ -z "$(find "$T/tmp" -mindepth 1)" ] || fail "written under TMPDIR: $(cd "$T/tmp" && find . -mindepth 1 | tr '\n' ' ')"
listing "$root" >"$T/after"
diff "$T/before" "$T/after" >"$T/changed" || fail "the unpacked game changed: $(cat "$T/changed")"
echo "smoke: $(basename "$PACKAGE") ran 3 frames from an empty folder with no SDK$hidden: exit 0, save.dat and window.json written to --user, nothing else written"

# Installing as a player does: the program, the launcher, the menu entry and the icons under the fresh HOME.
command -v desktop-file-validate >/dev/null || { echo "smoke: desktop-file-validate is missing (install desktop-file-utils)" >&2; exit 1; }
home="$T/install home"
mkdir -p "$home"
run_in_home() { env -i PATH=/usr/bin:/bin HOME="$home" TMPDIR="$T/tmp" DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"; }
run_in_home "$root/install.sh" >"$T/install.out" 2>&1 || { cat "$T/install.out" >&2; fail "install.sh exited non-zero"; }
entry="$home/.local/share/applications/tessel.desktop"
[ -f "$entry" ] || fail "install.sh wrote no menu entry at $entry"
desktop-file-validate "$entry" >"$T/validate" 2>&1 || { cat "$T/validate" >&2; fail "the installed menu entry does not validate"; }
[ -s "$T/validate" ] && { cat "$T/validate" >&2; fail "desktop-file-validate has remarks on the installed entry"; }
exec_line=$(grep '^Exec=' "$entry")
[ "$exec_line" = "Exec=\"$home/.local/lib/tessel/Tessel\"" ] || fail "the entry's Exec is $exec_line, not the installed program's absolute path, quoted"
for size in 16x16 32x32 48x48 256x256; do
  [ -s "$home/.local/share/icons/hicolor/$size/apps/tessel.png" ] || fail "no $size icon in the hicolor theme"
done
run_in_home "$home/.local/lib/tessel/Tessel" --frames 3 --user "$T/entry-user" >"$T/stdout" 2>"$T/stderr" || fail "the menu entry's program exited $?"
run_in_home "$home/.local/bin/tessel" --frames 3 >"$T/stdout" 2>"$T/stderr" || fail "the tessel launcher exited $?"
[ -s "$home/.local/share/Tessel/save.dat" ] || fail "the launcher's start wrote no save under the fresh HOME"
run_in_home "$home/.local/lib/tessel/uninstall.sh" >"$T/uninstall.out" 2>&1 || { cat "$T/uninstall.out" >&2; fail "uninstall.sh exited non-zero"; }
# The menu's MIME cache (update-desktop-database) is the desktop's, shared by every entry: it stays, as do the
# player's saves and the game's state (log, window placement).
left=$(cd "$home" && find . -type f ! -path './.local/share/Tessel/*' ! -path './.local/state/Tessel/*' ! -name mimeinfo.cache \
       | LC_ALL=C sort | tr '\n' ' ')
[ -z "$left" ] || fail "uninstall.sh left files behind: $left"
[ -s "$home/.local/share/Tessel/save.dat" ] || fail "uninstall.sh removed the saves"
echo "smoke: install.sh put the game, the launcher, a valid menu entry and the icons under a fresh HOME; both started the game for 3 frames; uninstall.sh removed all but the saves and the log"
