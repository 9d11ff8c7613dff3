#!/usr/bin/env bash
# Rebuilds the game's subset fonts from Debian's Noto Sans CJK collection: printable ASCII plus every character listed in
# src/Blokvane/assets/fonts/charset.txt. Raylib cannot read a .ttc collection, so the SC face (number 2) is cut out into
# a small OTF that ships with the game. Needs fonts-noto-cjk and python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Blokvane/assets/fonts
src_dir=/usr/share/fonts/opentype/noto
for f in "$src_dir/NotoSansCJK-Regular.ttc" "$src_dir/NotoSansCJK-Bold.ttc"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install fonts-noto-cjk" >&2; exit 1; }
done
py=/usr/bin/python3
[ -x "$py" ] || py=python3
"$py" -c 'import fontTools' 2>/dev/null || { echo "fontTools missing: apt-get install python3-fonttools" >&2; exit 1; }

text=$(mktemp)
trap 'rm -f "$text"' EXIT
grep -v '^#' "$out/charset.txt" | tr -d '\n' >"$text"

for weight in Regular Bold; do
  "$py" -m fontTools.subset "$src_dir/NotoSansCJK-$weight.ttc" --font-number=2 \
    --unicodes=U+0020-007E --text-file="$text" \
    --layout-features='*' --name-IDs='*' --notdef-outline \
    --output-file="$out/NotoSansCJKsc-$weight-subset.otf"
done
ls -l "$out"/*.otf
