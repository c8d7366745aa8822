#!/usr/bin/env bash
# Renders the program's icon at every size into src/Marlow.Desktop/Icons/ (marlow-N.png) and packs the
# Windows sizes into marlow.ico. Needs rsvg-convert (Debian: librsvg2-bin) and python3.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/../../src/Marlow.Desktop/Icons"
command -v rsvg-convert >/dev/null || { echo "rsvg-convert is missing: apt-get install -y librsvg2-bin" >&2; exit 1; }

python3 "$here/make_icon.py"
mkdir -p "$out"
rm -f "$out"/marlow-*.png "$out/marlow.ico"
for svg in "$here"/icon/marlow-*.svg; do
  name="$(basename "${svg%.svg}")"
  rsvg-convert --format=png --output="$out/$name.png" "$svg"
done
# An .ico holds PNG images as they are, behind a small directory of their sizes.
python3 - "$out" <<'PY'
import struct, sys, os
out = sys.argv[1]
sizes = (16, 24, 32, 48, 64, 256)
images = [open(os.path.join(out, "marlow-%d.png" % s), "rb").read() for s in sizes]
head = struct.pack("<HHH", 0, 1, len(images))
offset = 6 + 16 * len(images)
entries = b""
for s, data in zip(sizes, images):
    entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
    offset += len(data)
with open(os.path.join(out, "marlow.ico"), "wb") as f:
    f.write(head + entries + b"".join(images))
PY
echo "rendered the icon into $(realpath --relative-to="$PWD" "$out")"
