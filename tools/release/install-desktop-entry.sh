#!/bin/sh
# Puts Brickoven in the desktop's application menu, for this user, from wherever this folder was unpacked.
# Run it again after moving the folder. Nothing is copied but the menu entry and the icon.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/brickoven.png" "$data/icons/hicolor/256x256/apps/brickoven.png"
# The menu needs the full path of the program; quoted, so a folder with spaces works too.
sed -e "s|^Exec=.*|Exec=\"$here/Brickoven\"|" "$here/brickoven.desktop" > "$data/applications/brickoven.desktop"
echo "Brickoven is in the application menu (remove $data/applications/brickoven.desktop to take it out)."
