#!/bin/sh
# Adds Gobble Roll to the desktop's application menu for the current user, pointing at this folder (run it again
# after moving the folder). Remove with: install-desktop-entry.sh --remove
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/gobbleroll.desktop"
icon="$data/icons/hicolor/256x256/apps/gobbleroll.png"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "removed $entry and $icon"
    exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/assets/Icon/GobbleRoll.png" "$icon"
sed "s|@FOLDER@|$here|g" "$here/gobbleroll.desktop" > "$entry"
chmod +x "$here/gobbleroll" "$here/Desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "installed $entry (starts $here/gobbleroll) and $icon"
