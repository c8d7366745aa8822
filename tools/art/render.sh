#!/usr/bin/env bash
# Renders every SVG under tools/art/svg/ to its PNG under src/Marlow.Game/Assets/, at the pixel size
# the SVG declares. Needs rsvg-convert (Debian: librsvg2-bin) and the DejaVu fonts (fonts-dejavu-core).
# Re-runnable: it regenerates the SVGs first, then re-renders every PNG.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
assets="$here/../../src/Marlow.Game/Assets"
command -v rsvg-convert >/dev/null || { echo "rsvg-convert is missing: apt-get install -y librsvg2-bin" >&2; exit 1; }

python3 "$here/make_art.py"
# Every PNG under these two folders is rendered from svg/: clear them so a removed source leaves no stale image.
find "$assets/DynamicSprites" "$assets/UI" -name '*.png' -delete 2>/dev/null || true
count=0
while IFS= read -r -d '' svg; do
  rel="${svg#"$here/svg/"}"
  out="$assets/${rel%.svg}.png"
  mkdir -p "$(dirname "$out")"
  rsvg-convert --format=png --output="$out" "$svg"
  count=$((count + 1))
done < <(find "$here/svg" -name '*.svg' -print0 | sort -z)
echo "rendered $count PNG files into $(realpath --relative-to="$PWD" "$assets")"
