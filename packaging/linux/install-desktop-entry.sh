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
for png in "$here"/icons/blokvane-*.png; do
  size=$(basename "$png" .png); size=${size#blokvane-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/blokvane.png"
done
mkdir -p "$data/applications"
# The entry names the game by its full path, quoted as the desktop entry format asks, so no PATH change is needed.
exec_path=$(printf '%s' "$here/Blokvane" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/blokvane.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Added Blokvane to the application menu ($entry)."
