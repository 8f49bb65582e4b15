#!/bin/sh
# Removes what install.sh put in place for the current user: the program in ~/.local/lib/tessel, the `tessel`
# launcher, the menu entry and the icons. The player's own files stay: the saves and settings
# (~/.local/share/Tessel) and the log and window placement (~/.local/state/Tessel); delete those folders by hand to
# forget them too.
set -eu
: "${HOME:?uninstall.sh: HOME is not set}"
lib=$HOME/.local/lib/tessel
bin=$HOME/.local/bin
data=${XDG_DATA_HOME:-$HOME/.local/share}

# The launcher only when it is ours (it runs the installed program).
if [ -f "$bin/tessel" ] && grep -q "/.local/lib/tessel/Tessel" "$bin/tessel"; then rm -f "$bin/tessel"; fi
rm -f "$data/applications/tessel.desktop"
for icon in "$data"/icons/hicolor/*/apps/tessel.png; do
  if [ -e "$icon" ]; then rm -f "$icon"; fi
done
# This script may run from inside the folder it removes: the shell keeps reading the file it has open.
rm -rf "$lib"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true

echo "Tessel is uninstalled; the saves stay in $data/Tessel, the log in ${XDG_STATE_HOME:-$HOME/.local/state}/Tessel."
