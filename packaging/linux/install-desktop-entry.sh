#!/bin/sh
# Adds Blokvane to the desktop's application menu for this user: the menu entry points at the game in this folder,
# and the icon goes into the user's icon theme. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/blokvane.desktop
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for png in "$here"/icons/blokvane-*.png; do
    size=$(basename "$png" .png); size=${size#blokvane-}
    rm -f "$data/icons/hicolor/${size}x${size}/apps/blokvane.png"
  done
  echo "Removed the menu entry $entry."
  exit 0
fi
case "$here" in
  *'
'*) echo "The game's folder name holds a line break, which a menu entry cannot name: move it to a folder without one." >&2; exit 1 ;;
esac
for png in "$here"/icons/blokvane-*.png; do
  size=$(basename "$png" .png); size=${size#blokvane-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/blokvane.png"
done
mkdir -p "$data/applications"
# The entry names the game by its full path, so no PATH change is needed. The desktop entry format quotes it twice:
# inside the double quotes of an argument, " ` $ and \ take a backslash; the value itself then doubles every
# backslash; and % starts a field code, so it is written %%.
exec_path=$(printf '%s' "$here/Blokvane" | sed -e 's/\\/\\\\/g' -e 's/"/\\"/g' -e 's/`/\\`/g' -e 's/\$/\\$/g' \
  -e 's/\\/\\\\/g' -e 's/%/%%/g')
# Written line by line, never through a substitution that would read the path's own characters as its syntax.
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/blokvane.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Added Blokvane to the application menu ($entry)."
