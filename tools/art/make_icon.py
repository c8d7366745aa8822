#!/usr/bin/env python3
"""Writes the SVG source of the program's icon into tools/art/icon/, one file per pixel size.

The icon is the game in one glance: the pink ball on the blue field, its aim line running up to a
gold coin block. It is drawn on the same 128-unit canvas and palette as the sprites (make_art.py), so
the sizes differ only in the pixel size the SVG declares; render_icon.sh rasterises them.

Standard-library Python 3 only. Re-run from the repository root: python3 tools/art/make_icon.py
"""

import os
import shutil

from make_art import BALL, CREAM, FIELD, GOLD, INDIGO, SW, ball, coin
from svgkit import Doc, circle, darken, group, lighten, outline_of, rect

HERE = os.path.dirname(os.path.abspath(__file__))
ICON_DIR = os.path.join(HERE, "icon")

# The sizes of the hicolor icon theme a desktop asks for, and the window's own.
SIZES = (16, 24, 32, 48, 64, 128, 256, 512)


def icon(px):
    d = Doc(px, px, 128, 128)
    field = d.linear([(0, lighten(FIELD, 0.18)), (1, darken(FIELD, 0.3))])
    out = [rect(4, 4, 120, 120, 26, fill=field, stroke=INDIGO, stroke_width=SW * 1.6),
           rect(12, 12, 104, 104, 20, fill="none", stroke=CREAM, stroke_width=SW * 1.4, opacity=0.9)]
    # The aim: dots from the ball to the coin, fewer and larger where the icon is small.
    dots = 4 if px < 48 else 6
    for i in range(1, dots + 1):
        t = i / (dots + 1)
        out.append(circle(42 + (86 - 42) * t, 88 + (40 - 88) * t, 3.2 if px >= 48 else 5, fill="#FFFFFF", opacity=0.9))
    out.append(coin(d, 86, 40, 24, base=GOLD))
    out.append(ball(d, 40, 88, 22, base=BALL))
    d.add(group(out))
    return d


def main():
    if os.path.isdir(ICON_DIR):
        shutil.rmtree(ICON_DIR)
    os.makedirs(ICON_DIR)
    for px in SIZES:
        with open(os.path.join(ICON_DIR, "marlow-%d.svg" % px), "w", encoding="utf-8") as f:
            f.write(icon(px).svg())
    print("wrote %d icon SVG files under %s" % (len(SIZES), os.path.relpath(ICON_DIR)))


if __name__ == "__main__":
    main()
