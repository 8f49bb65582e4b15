#!/bin/sh
# Installs Tessel for the current user from this unpacked package: the program under ~/.local/lib/tessel, the
# `tessel` launcher in ~/.local/bin, the menu entry in ~/.local/share/applications and the icon in the hicolor
# theme (both under $XDG_DATA_HOME when it is set). Installing again replaces the program; saves are never touched.
# uninstall.sh (in the package and in ~/.local/lib/tessel) removes what this puts in place.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/Tessel" ] && [ -d "$here/Data" ] || { echo "install.sh: run it from the unpacked Tessel package ($here has no Tessel and Data)" >&2; exit 1; }
: "${HOME:?install.sh: HOME is not set}"
lib=$HOME/.local/lib/tessel
bin=$HOME/.local/bin
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $lib in *"
"*) echo "install.sh: the home folder's path holds a line break; a menu entry cannot name it" >&2; exit 1 ;; esac

# A `tessel` launcher there that is not ours stays, and the install stops before anything is changed.
if [ -e "$bin/tessel" ] && ! grep -q "/.local/lib/tessel/Tessel" "$bin/tessel" 2>/dev/null; then
  echo "install.sh: $bin/tessel is another program; move it away to install Tessel's launcher there" >&2; exit 1
fi

# The program: copied beside the old one, then swapped in, so a failed copy leaves the installed game as it was.
mkdir -p "$HOME/.local/lib"
rm -rf "$lib.new" "$lib.old"
cp -R "$here/." "$lib.new"
if [ -d "$lib" ]; then mv "$lib" "$lib.old"; fi
mv "$lib.new" "$lib"
rm -rf "$lib.old"

# The launcher, naming the program by its absolute path (quoted for the shell).
mkdir -p "$bin"
quoted=$(printf '%s' "$lib/Tessel" | sed "s/'/'\\\\''/g")
printf "#!/bin/sh\nexec '%s' \"\$@\"\n" "$quoted" > "$bin/tessel.new"
chmod 755 "$bin/tessel.new"
mv "$bin/tessel.new" "$bin/tessel"

# The icon at every size the package carries.
for png in "$here"/icons/hicolor/*/apps/tessel.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$png" "$data/icons/hicolor/$size/apps/tessel.png"
done

# The menu entry, its Exec naming the program by its absolute path: quoted where the path needs it, with the
# escapes the desktop entry format asks for inside quotes (\", \`, \$, \\, each written with its backslash doubled)
# and % doubled.
exe=$lib/Tessel
case $exe in
  *[!A-Za-z0-9/._+-]*) exec_value="\"$(printf '%s' "$exe" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')\"" ;;
  *) exec_value=$exe ;;
esac
mkdir -p "$data/applications"
EXEC_LINE="Exec=$exec_value" awk '
  /^(Exec|TryExec)=/ { next }
  { print }
  /^\[Desktop Entry\]$/ { print ENVIRON["EXEC_LINE"] }
' "$here/tessel.desktop" > "$data/applications/tessel.desktop.new"
mv "$data/applications/tessel.desktop.new" "$data/applications/tessel.desktop"

# Menus pick the entry up; an icon cache already there is brought up to date (one made here could go stale and hide
# other programs' icons). Both tools are optional.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q "$data/icons/hicolor" 2>/dev/null || true
fi

echo "Tessel is installed: $lib"
echo "Start it from the menu, or run: $bin/tessel"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on PATH: add it to start the game as 'tessel')" ;; esac
