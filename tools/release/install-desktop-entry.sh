#!/bin/sh
# Puts Brickoven in the desktop's application menu, for this user, from wherever this folder was unpacked:
# a menu entry in ~/.local/share/applications and the icon in ~/.local/share/icons.
# Run it again after moving the folder. Nothing else is copied.
#
#   install-desktop-entry.sh            adds the entry (or points it at this folder)
#   install-desktop-entry.sh --remove   takes the entry and the icon out again
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/brickoven.desktop"
icon="$data/icons/hicolor/256x256/apps/brickoven.png"

refresh_menus() {
  # Menus notice new entries on their own; these only make it quicker where they exist.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  --remove)
    rm -f "$entry" "$icon"
    refresh_menus
    echo "Brickoven is out of the application menu (the game's own folder is left as it is)."
    exit 0 ;;
  "") ;;
  *) echo "install-desktop-entry.sh: unknown argument '$1' (use --remove to take the entry out)" >&2; exit 2 ;;
esac

here="$(cd "$(dirname "$0")" && pwd)"
case "$here$data" in
  *"
"*|*"	"*)
    echo "install-desktop-entry.sh: a folder name holds a line break or a tab, which a menu entry cannot name; move the folder and run this again." >&2
    exit 1 ;;
esac

# A desktop entry's string values escape the backslash as \\ (tabs and line breaks never get here).
string_value() { printf '%s' "$1" | sed 's/\\/\\\\/g'; }
# An Exec argument goes in double quotes, with ", `, $ and \ escaped by a backslash and % written %%;
# the line is then a string value like any other, so its backslashes are escaped once more.
exec_value() { string_value "\"$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')\""; }

mkdir -p "$data/applications" "$(dirname "$icon")"
cp "$here/brickoven.png" "$icon"
# Written beside the entry and then moved into place, so a failure never leaves a broken entry behind.
new="$entry.new.$$"
trap 'rm -f "$new"' EXIT
{
  grep -v -e '^Exec=' -e '^TryExec=' -e '^Icon=' "$here/brickoven.desktop"
  printf 'TryExec=%s\n' "$(string_value "$here/Brickoven")"
  printf 'Exec=%s\n' "$(exec_value "$here/Brickoven")"
  printf 'Icon=%s\n' "$(string_value "$icon")"
} > "$new"
mv -f "$new" "$entry"
refresh_menus
echo "Brickoven is in the application menu ($entry; run this with --remove to take it out)."
