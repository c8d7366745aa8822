#!/usr/bin/env python3
"""Writes the SVG sources of every sprite of the game into tools/art/svg/.

The folder layout under svg/ is the resource layout under src/Marlow.Game/Assets/: svg/UI/panel_bg.svg
becomes Assets/UI/panel_bg.png (resource path "UI/panel_bg"). An SVG's width and height are the PNG's
pixel size; render.sh does the rasterising. The palette here is the one in docs/visual-language.md.

Standard-library Python 3 only. Re-run from the repository root: python3 tools/art/make_art.py
"""

import json
import math
import os
import shutil

from fruits import FRUITS
from svgkit import (Doc, circle, darken, ellipse, gear_path, gloss, group, lighten, mix, outline_of,
                    outlined_text, path, polar, polygon, rect, rounded_star_path, sparkle, star_points, text, wedge)

HERE = os.path.dirname(os.path.abspath(__file__))
SVG_DIR = os.path.join(HERE, "svg")
ASSETS = os.path.join(HERE, "..", "..", "src", "Marlow.Game", "Assets")

# ---------------------------------------------------------------- palette (docs/visual-language.md)

INDIGO = "#1B1F3B"        # field background, text outlines, dim masks
INDIGO_DEEP = "#12152B"
INDIGO_PANEL = "#262B52"  # dark chips and bars over the field
FIELD = "#2E6B8F"
CREAM = "#F2E6CF"         # walls
PAPER = "#FFF6E6"         # panel surface
GOLD = "#FFC82E"          # coins
GREEN = "#4CD964"         # dollars
BALL = "#FF4F8B"          # the ball
ORANGE = "#FF8A1F"        # primary buttons
BLUE = "#2F9BFF"          # secondary buttons
RED = "#FF3B4E"           # close buttons, red dots
PURPLE = "#8A4DFF"        # headers, accents
GREY = "#A3A8C3"          # disabled, empty states
WHITE = "#FFFFFF"

SW = 3  # outline width on a 128-unit canvas

SLICES = {}  # resource path -> [left, bottom, right, top] in pixels


def save(rel, doc, border=None):
    out = os.path.join(SVG_DIR, rel + ".svg")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "w", encoding="utf-8") as f:
        f.write(doc.svg())
    if border is not None:
        SLICES[rel] = list(border)


def icon_doc(px=128):
    return Doc(px, px, 128, 128)


# ---------------------------------------------------------------- shared pictures (128-unit canvas)

def coin(doc, cx, cy, r, base=GOLD, emblem="star"):
    out = [circle(cx, cy, r, fill=doc.ball_shade(base, light=0.5, dark=0.3), stroke=outline_of(base),
                  stroke_width=SW * max(0.7, r / 44)),
           circle(cx, cy, r * 0.76, fill=doc.radial([(0, lighten(base, 0.25)), (1, darken(base, 0.12))], r=0.7),
                  stroke=darken(base, 0.28), stroke_width=r * 0.07),
           circle(cx, cy + r * 0.03, r * 0.76, fill="none", stroke=lighten(base, 0.5), stroke_width=r * 0.03,
                  opacity=0.8)]
    if emblem == "star":
        out.append(path(rounded_star_path(cx, cy + r * 0.02, r * 0.46, r * 0.2), fill=lighten(base, 0.45),
                        stroke=darken(base, 0.3), stroke_width=r * 0.06, stroke_linejoin="round"))
    elif emblem == "$":
        out.append(outlined_text(cx, cy + r * 0.36, "$", r * 1.05, fill=lighten(base, 0.55), stroke=darken(base, 0.4),
                                 stroke_w=r * 0.1))
    out.append(gloss(doc, cx - r * 0.3, cy - r * 0.42, r * 0.42, r * 0.2, rot=-25, opacity=0.75))
    return group(out)


def flat_coin(doc, cx, cy, rx, base=GOLD):
    """A coin lying flat, seen from above at a slant: face ellipse over a thick edge."""
    ry, t = rx * 0.42, rx * 0.28
    edge = path("M%g %g L%g %g A%g %g 0 0 0 %g %g L%g %g A%g %g 0 0 1 %g %g Z"
                % (cx - rx, cy, cx - rx, cy + t, rx, ry, cx + rx, cy + t, cx + rx, cy, rx, ry, cx - rx, cy),
                fill=doc.linear([(0, darken(base, 0.15)), (0.5, lighten(base, 0.15)), (1, darken(base, 0.3))], 0, 0, 1, 0),
                stroke=outline_of(base), stroke_width=SW * 0.8, stroke_linejoin="round")
    face = ellipse(cx, cy, rx, ry, fill=doc.radial([(0, lighten(base, 0.45)), (1, base)], r=0.7),
                   stroke=outline_of(base), stroke_width=SW * 0.8)
    inner = ellipse(cx, cy, rx * 0.7, ry * 0.66, fill="none", stroke=darken(base, 0.22), stroke_width=1.6)
    return edge + face + inner


def coin_pile(doc, cx, cy, count):
    """Coins for the coin prizes: one, a small heap, or a heap with a standing coin."""
    out = []
    if count >= 3:
        for dx, dy in ((-30, 18), (30, 18), (0, 22), (-16, 6), (16, 6), (0, -8)):
            out.append(flat_coin(doc, cx + dx, cy + dy, 22))
        out.append(coin(doc, cx, cy - 22, 26))
        out.append(sparkle(cx + 36, cy - 34, 9))
    elif count == 2:
        for dx, dy in ((-20, 20), (20, 20), (0, 6)):
            out.append(flat_coin(doc, cx + dx, cy + dy, 22))
        out.append(coin(doc, cx + 6, cy - 18, 26))
    else:
        out.append(coin(doc, cx, cy, 40))
    return group(out)


def bill(doc, cx, cy, w, h, rot=0, base=GREEN):
    x, y = cx - w / 2, cy - h / 2
    dark = darken(base, 0.35)
    out = [rect(x, y, w, h, h * 0.12, fill=doc.linear([(0, lighten(base, 0.25)), (1, darken(base, 0.12))]),
                stroke=outline_of(base), stroke_width=SW * 0.85, stroke_linejoin="round"),
           rect(x + h * 0.12, y + h * 0.12, w - h * 0.24, h - h * 0.24, h * 0.06, fill="none", stroke=dark,
                stroke_width=1.6, opacity=0.55),
           circle(cx, cy, h * 0.3, fill=lighten(base, 0.45), stroke=dark, stroke_width=1.6),
           text(cx, cy + h * 0.16, "$", h * 0.46, fill=darken(base, 0.45)),
           circle(x + h * 0.3, cy, h * 0.1, fill=dark, opacity=0.35),
           circle(x + w - h * 0.3, cy, h * 0.1, fill=dark, opacity=0.35)]
    return group(out, transform="rotate(%g %g %g)" % (rot, cx, cy))


def bill_stack(doc, cx, cy, count):
    out = []
    if count >= 2:
        for i, (dx, dy, r) in enumerate(((-8, 14, -14), (4, 4, -4), (8, -6, 8))):
            out.append(bill(doc, cx + dx, cy + dy, 84, 44, r))
    else:
        out.append(bill(doc, cx, cy, 96, 52, -12))
    return group(out)


def money_bag(doc, cx, cy):
    bag = "#C98A4B"
    d = ("M%g %g C%g %g %g %g %g %g C%g %g %g %g %g %g C%g %g %g %g %g %g C%g %g %g %g %g %g Z"
         % (cx - 12, cy - 30,
            cx - 46, cy - 8, cx - 50, cy + 40, cx - 4, cy + 44,
            cx + 10, cy + 45, cx + 50, cy + 44, cx + 48, cy + 10,
            cx + 46, cy - 12, cx + 20, cy - 26, cx + 12, cy - 30,
            cx + 4, cy - 34, cx - 4, cy - 34, cx - 12, cy - 30))
    top = path("M%g %g L%g %g L%g %g L%g %g L%g %g Z" % (cx - 12, cy - 30, cx - 22, cy - 50, cx, cy - 42,
                                                          cx + 22, cy - 50, cx + 12, cy - 30),
               fill=doc.vertical(lighten(bag, 0.2), bag), stroke=outline_of(bag), stroke_width=SW, stroke_linejoin="round")
    return group([bill(doc, cx + 30, cy - 30, 56, 30, 30), top,
                  path(d, fill=doc.ball_shade(bag, light=0.45, dark=0.3), stroke=outline_of(bag), stroke_width=SW,
                       stroke_linejoin="round"),
                  rect(cx - 16, cy - 34, 32, 8, 4, fill=darken(bag, 0.35)),
                  circle(cx, cy + 12, 20, fill=GREEN, stroke=outline_of(GREEN), stroke_width=2.5),
                  text(cx, cy + 21, "$", 26, fill=WHITE),
                  gloss(doc, cx - 22, cy - 6, 7, 12, rot=25, opacity=0.5)])


def ball(doc, cx, cy, r, base=BALL):
    return group([circle(cx, cy, r, fill=doc.ball_shade(base, light=0.6, dark=0.35), stroke=outline_of(base),
                         stroke_width=SW * max(0.7, r / 40)),
                  path("M%g %g A%g %g 0 0 0 %g %g" % (cx - r * 0.95, cy + r * 0.1, r, r * 0.55, cx + r * 0.95, cy + r * 0.1),
                       fill="none", stroke=WHITE, stroke_width=r * 0.14, opacity=0.85, stroke_linecap="round"),
                  gloss(doc, cx - r * 0.32, cy - r * 0.45, r * 0.38, r * 0.22, rot=-30, opacity=0.9),
                  circle(cx + r * 0.42, cy - r * 0.52, r * 0.07, fill=WHITE, opacity=0.9)])


def seven(doc, cx, cy, size):
    fill = doc.linear([(0, "#FF7A6B"), (0.5, "#F01F3A"), (1, "#B3001F")])
    return group([text(cx, cy + size * 0.36 + 4, "7", size, fill="#0B0D1C", opacity=0.3),
                  outlined_text(cx, cy + size * 0.36, "7", size, fill=fill, stroke=GOLD, stroke_w=size * 0.16),
                  text(cx, cy + size * 0.36, "7", size, fill="none", stroke="#7A0A14", stroke_width=size * 0.04,
                       stroke_linejoin="round")])


def key(doc, cx, cy):
    base = GOLD
    return group([path("M%g %g L%g %g L%g %g L%g %g L%g %g L%g %g L%g %g Z"
                       % (cx - 4, cy, cx + 44, cy, cx + 44, cy + 20, cx + 34, cy + 20, cx + 34, cy + 12,
                          cx + 26, cy + 12, cx + 26, cy + 6), fill=base, stroke=outline_of(base), stroke_width=SW,
                       stroke_linejoin="round", transform="translate(0 -3)"),
                  rect(cx - 2, cy - 6, 48, 12, 5, fill=doc.vertical(lighten(base, 0.35), darken(base, 0.1)),
                       stroke=outline_of(base), stroke_width=SW),
                  circle(cx - 20, cy, 24, fill=doc.ball_shade(base), stroke=outline_of(base), stroke_width=SW),
                  circle(cx - 20, cy, 10, fill=INDIGO_PANEL, stroke=outline_of(base), stroke_width=SW),
                  gloss(doc, cx - 28, cy - 12, 8, 5, rot=-30)],
                 transform="rotate(-35 %g %g)" % (cx, cy))


def slot_machine(doc, cx, cy, s=1.0):
    body_c = "#E8344E"
    w, h = 84 * s, 92 * s
    x, y = cx - w / 2, cy - h / 2
    return group([rect(x + w - 2, y + 18 * s, 12 * s, 6 * s, 2, fill="#9AA0B8", stroke=INDIGO, stroke_width=2),
                  rect(x + w + 4 * s, y - 4 * s, 5 * s, 28 * s, 2.5, fill="#9AA0B8", stroke=INDIGO, stroke_width=2),
                  circle(x + w + 6.5 * s, y - 6 * s, 7 * s, fill=doc.ball_shade(RED), stroke=outline_of(RED), stroke_width=2),
                  rect(x, y, w, h, 14 * s, fill=doc.vertical(lighten(body_c, 0.15), darken(body_c, 0.2)),
                       stroke=outline_of(body_c), stroke_width=SW),
                  rect(x + 6 * s, y + 6 * s, w - 12 * s, 12 * s, 6 * s, fill=GOLD, stroke=outline_of(GOLD), stroke_width=2),
                  rect(x + 8 * s, y + 26 * s, w - 16 * s, 36 * s, 6 * s, fill=WHITE, stroke=outline_of(body_c), stroke_width=2.5),
                  path("M%g %g L%g %g M%g %g L%g %g" % (x + 30 * s, y + 27 * s, x + 30 * s, y + 61 * s,
                                                         x + 54 * s, y + 27 * s, x + 54 * s, y + 61 * s),
                       stroke="#D5D8E8", stroke_width=2),
                  text(x + 19 * s, y + 54 * s, "7", 24 * s, fill="#F01F3A"),
                  text(x + 42 * s, y + 54 * s, "7", 24 * s, fill="#F01F3A"),
                  text(x + 65 * s, y + 54 * s, "7", 24 * s, fill="#F01F3A"),
                  rect(x + 14 * s, y + 70 * s, w - 28 * s, 10 * s, 5 * s, fill=darken(body_c, 0.4)),
                  gloss(doc, cx - 20 * s, y + 14 * s, 16 * s, 4 * s, opacity=0.5)])


def wheel_mini(doc, cx, cy, r):
    cols = [RED, GOLD, BLUE, GREEN, PURPLE, ORANGE, "#1FC7B6", BALL]
    out = [circle(cx, cy, r + 4, fill=doc.vertical(lighten(GOLD, 0.2), darken(GOLD, 0.2)), stroke=outline_of(GOLD),
                  stroke_width=SW)]
    for k in range(8):
        out.append(path(wedge(cx, cy, r - 3, k * 45, (k + 1) * 45), fill=cols[k], stroke=WHITE, stroke_width=1.5))
    out.append(circle(cx, cy, r * 0.22, fill=doc.ball_shade(GOLD), stroke=outline_of(GOLD), stroke_width=2.5))
    out.append(gloss(doc, cx - r * 0.2, cy - r * 0.45, r * 0.55, r * 0.25, opacity=0.45))
    return group(out)


def video_camera(doc, cx, cy, s=1.0, color=WHITE, stroke=INDIGO):
    return group([rect(cx - 34 * s, cy - 22 * s, 48 * s, 44 * s, 10 * s, fill=color, stroke=stroke, stroke_width=SW),
                  path("M%g %g L%g %g L%g %g L%g %g Z" % (cx + 18 * s, cy - 6 * s, cx + 36 * s, cy - 18 * s,
                                                         cx + 36 * s, cy + 18 * s, cx + 18 * s, cy + 6 * s),
                       fill=color, stroke=stroke, stroke_width=SW, stroke_linejoin="round"),
                  path("M%g %g L%g %g L%g %g Z" % (cx - 16 * s, cy - 11 * s, cx - 16 * s, cy + 11 * s, cx + 2 * s, cy),
                       fill=RED, stroke_linejoin="round")])


def shadowed(doc, content, dy=4, blur=2.5, opacity=0.35):
    return group(content, filter=doc.drop_shadow(dy, blur, opacity))


def fruit_pair(doc):
    from fruits import apple, orange
    return [group(orange(doc), transform="translate(30 -8) scale(0.72)"),
            group(apple(doc), transform="translate(4 30) scale(0.72)")]


# ---------------------------------------------------------------- sprite families

def common_icons():
    d = icon_doc(); d.add(shadowed(d, coin(d, 64, 62, 48))); save("DynamicSprites/Common/coin_icon", d)
    d = icon_doc(); d.add(shadowed(d, bill(d, 64, 64, 112, 60, -14))); save("DynamicSprites/Common/dollar_icon", d)
    d = icon_doc(); d.add(shadowed(d, ball(d, 64, 62, 48))); save("DynamicSprites/Common/ball_icon", d)
    d = icon_doc(); d.add(shadowed(d, fruit_pair(d))); save("DynamicSprites/Common/fruit_icon", d)
    d = icon_doc(); d.add(shadowed(d, slot_machine(d, 60, 68, 1.1))); save("DynamicSprites/Common/slots_icon", d)
    d = icon_doc(); d.add(shadowed(d, key(d, 68, 66))); save("DynamicSprites/Common/key_icon", d)
    d = icon_doc(); d.add(shadowed(d, wheel_mini(d, 64, 62, 50))); save("DynamicSprites/Common/wheel_icon", d)
    d = icon_doc(); d.add(shadowed(d, [circle(64, 62, 52, fill=d.ball_shade(PURPLE), stroke=outline_of(PURPLE),
                                              stroke_width=SW), video_camera(d, 62, 62, 0.95)]))
    save("DynamicSprites/Common/video_icon", d)
    d = icon_doc(); d.add(shadowed(d, coin(d, 64, 62, 48, base=GREEN, emblem="$"))); save("DynamicSprites/Common/dollarcoin_icon", d)


def slot_symbols():
    def sym(name, content):
        d = icon_doc(256)
        d.add(shadowed(d, content(d)))
        save("DynamicSprites/MainUI/SlotTwoD/slot2d_" + name, d)

    sym("ball", lambda d: ball(d, 64, 62, 46))
    sym("n1", lambda d: coin_pile(d, 64, 62, 1))
    sym("n2", lambda d: coin_pile(d, 64, 62, 2))
    sym("n3", lambda d: coin_pile(d, 64, 62, 3))
    sym("m1", lambda d: bill_stack(d, 64, 64, 1))
    sym("m2", lambda d: bill_stack(d, 64, 64, 2))
    sym("m3", lambda d: money_bag(d, 64, 68))
    sym("seven", lambda d: seven(d, 64, 62, 112))
    sym("none", lambda d: [circle(64, 64, 40, fill="none", stroke=GREY, stroke_width=8, opacity=0.8),
                           path("M44 84 L84 44", stroke=GREY, stroke_width=8, stroke_linecap="round", opacity=0.8)])
    sym("event_dollarcoin", lambda d: [coin(d, 64, 62, 46, base=GREEN, emblem="$"), sparkle(100, 24, 10),
                                       sparkle(24, 98, 7)])


def turntable_prizes():
    def prize(name, content):
        d = icon_doc(256)
        d.add(shadowed(d, content(d)))
        save("DynamicSprites/MainUI/Turntable/" + name, d)

    prize("turntable_coin", lambda d: coin_pile(d, 64, 62, 3))
    prize("turntable_dollar", lambda d: bill_stack(d, 64, 64, 2))
    prize("turntable_ball", lambda d: [ball(d, 60, 66, 42), circle(98, 30, 17, fill=GREEN, stroke=outline_of(GREEN),
                                                                   stroke_width=SW),
                                       path("M98 21 L98 39 M89 30 L107 30", stroke=WHITE, stroke_width=5,
                                            stroke_linecap="round")])
    event = lambda d: [coin(d, 52, 70, 36, base=GREEN, emblem="$"), coin(d, 84, 48, 30), sparkle(108, 88, 9),
                       sparkle(22, 30, 8)]
    prize("turntable_event_dollarcoin", event)
    prize("fruit_201", event)  # the slot symbol path of the event prize names the fruit folder
    prize("turntable_seven", lambda d: seven(d, 64, 62, 112))
    prize("turntable_none", lambda d: [circle(64, 64, 40, fill="none", stroke=GREY, stroke_width=8),
                                       path("M44 84 L84 44", stroke=GREY, stroke_width=8, stroke_linecap="round")])
    for value, _name, draw in FRUITS:
        d = icon_doc(256)
        d.add(shadowed(d, draw(d)))
        save("DynamicSprites/MainUI/Turntable/fruit_%d" % value, d)


def turntable_disc(name, colors):
    S, c = 1024, 512
    d = Doc(S, S)
    R = 500
    out = [circle(c, c + 10, R, fill="#0B0D1C", opacity=0.35, filter=d.blur(10)),
           circle(c, c, R, fill=d.vertical(lighten(GOLD, 0.25), darken(GOLD, 0.3)), stroke=outline_of(GOLD),
                  stroke_width=10),
           circle(c, c, R - 36, fill=outline_of(GOLD))]
    for k in range(8):
        col = colors[k % 2]
        fill = d.radial([(0, lighten(col, 0.35)), (0.7, col), (1, darken(col, 0.2))], cx=c, cy=c, r=R - 40, user=True)
        out.append(path(wedge(c, c, R - 42, k * 45, (k + 1) * 45), fill=fill))
    for k in range(8):
        x, y = polar(c, c, R - 42, k * 45)
        out.append(path("M%g %g L%.2f %.2f" % (c, c, x, y), stroke=WHITE, stroke_width=8, opacity=0.9))
    for k in range(24):
        x, y = polar(c, c, R - 18, k * 15 + 7.5)
        lit = k % 2 == 0
        out.append(circle(x, y, 10, fill=WHITE if lit else "#FFF1A8", stroke=darken(GOLD, 0.45), stroke_width=3))
        if lit:
            out.append(circle(x, y, 16, fill=WHITE, opacity=0.25))
    out.append(circle(c, c, 96, fill=d.ball_shade(GOLD), stroke=outline_of(GOLD), stroke_width=8))
    out.append(circle(c, c, 70, fill="none", stroke=lighten(GOLD, 0.5), stroke_width=6))
    out.append(path(rounded_star_path(c, c + 2, 46, 20), fill=lighten(GOLD, 0.5), stroke=darken(GOLD, 0.3),
                    stroke_width=5, stroke_linejoin="round"))
    out.append(ellipse(c - 150, c - 230, 200, 110, fill=d.linear([(0, WHITE, 0.22), (1, WHITE, 0)]),
                       transform="rotate(-30 %g %g)" % (c - 150, c - 230)))
    d.add(*out)
    save("DynamicSprites/MainUI/Turntable/" + name, d)


def turntable_parts():
    turntable_disc("turntable_back1", ("#F0377A", "#FF8A1F"))
    turntable_disc("turntable_back2", ("#2F7CF6", "#19B89A"))

    d = Doc(160, 200, 80, 100)
    d.add(shadowed(d, [path("M40 96 C30 74 12 56 12 36 C12 18 24 6 40 6 C56 6 68 18 68 36 C68 56 50 74 40 96 Z",
                            fill=d.vertical("#FF6B7A", "#D9142E"), stroke=outline_of(RED), stroke_width=SW,
                            stroke_linejoin="round"),
                       circle(40, 36, 14, fill=d.ball_shade(GOLD), stroke=outline_of(GOLD), stroke_width=2.5),
                       gloss(d, 30, 22, 8, 5, rot=-30, opacity=0.7)], dy=3, blur=2))
    save("DynamicSprites/MainUI/Turntable/turntable_pointer", d)

    def wide_button(name, base, label, icon=None, check=False):
        d = Doc(480, 176, 240, 88)
        face = d.vertical(lighten(base, 0.25), darken(base, 0.1))
        parts = [rect(4, 6, 232, 78, 39, fill=outline_of(base)),
                 rect(7, 9, 226, 72, 36, fill=darken(base, 0.3)),
                 rect(7, 9, 226, 62, 31, fill=face),
                 rect(20, 13, 200, 22, 11, fill=d.linear([(0, WHITE, 0.55), (1, WHITE, 0.05)]))]
        tx = 120
        size = 30
        if icon == "video":
            parts.append(video_camera(d, 70, 40, 0.6, color=WHITE, stroke=outline_of(base)))
            tx = 148
        if check:
            parts.append(path("M26 40 L38 52 L58 28", stroke=outline_of(base), stroke_width=13, fill="none",
                              stroke_linecap="round", stroke_linejoin="round"))
            parts.append(path("M26 40 L38 52 L58 28", stroke=WHITE, stroke_width=7, fill="none", stroke_linecap="round",
                              stroke_linejoin="round"))
            tx, size = 140, 27
        parts.append(outlined_text(tx, 40 + size * 0.36, label, size, fill=WHITE, stroke=outline_of(base), stroke_w=6))
        d.add(shadowed(d, parts, dy=3, blur=2, opacity=0.3))
        save("DynamicSprites/MainUI/Turntable/" + name, d)

    wide_button("turntable_free", GREEN, "FREE SPIN")
    wide_button("turntable_get", ORANGE, "SPIN", icon="video")
    wide_button("LuckyFreeClaim", GREEN, "CLAIM")
    wide_button("LuckyFreeClaimed", GREY, "CLAIMED", check=True)


def redeem_cards():
    W, H = 960, 360

    def card(name, top, bottom, art):
        d = Doc(W, H)
        clip = d.clip(rect(0, 0, W, H, 40))
        base = mix(top, bottom, 0.5)
        parts = [rect(0, 0, W, H, 40, fill=d.linear([(0, top), (1, bottom)], 0, 0, 1, 1)),
                 group([circle(820, 40, 220, fill=WHITE, opacity=0.08), circle(900, 330, 160, fill=WHITE, opacity=0.06),
                        circle(80, 380, 140, fill=WHITE, opacity=0.05),
                        rect(0, 0, W, 120, 0, fill=d.linear([(0, WHITE, 0.18), (1, WHITE, 0)]))] + art(d),
                       clip_path=clip),
                 rect(3, 3, W - 6, H - 6, 37, fill="none", stroke=outline_of(base), stroke_width=6),
                 rect(12, 12, W - 24, H - 24, 30, fill="none", stroke=WHITE, stroke_width=3, opacity=0.35)]
        d.add(*parts)
        save("DynamicSprites/MainUI/Redeem/" + name, d)

    def gift(d):
        ribbon = GOLD
        return [rect(690, 0, 56, H, 0, fill=d.vertical(lighten(ribbon, 0.2), darken(ribbon, 0.15))),
                rect(0, 250, W, 44, 0, fill=d.vertical(lighten(ribbon, 0.2), darken(ribbon, 0.15)), opacity=0.9),
                path("M718 250 C650 170 600 210 640 250 C600 290 650 320 718 250 Z", fill=lighten(ribbon, 0.1),
                     stroke=outline_of(ribbon), stroke_width=5, stroke_linejoin="round"),
                path("M718 250 C786 170 836 210 796 250 C836 290 786 320 718 250 Z", fill=lighten(ribbon, 0.1),
                     stroke=outline_of(ribbon), stroke_width=5, stroke_linejoin="round"),
                path("M708 262 L680 330 L700 322 L712 340 Z M728 262 L756 330 L736 322 L724 340 Z",
                     fill=darken(ribbon, 0.1), stroke=outline_of(ribbon), stroke_width=4, stroke_linejoin="round"),
                circle(718, 252, 18, fill=d.ball_shade(ribbon), stroke=outline_of(ribbon), stroke_width=5),
                sparkle(860, 80, 22), sparkle(600, 70, 12, opacity=0.8), sparkle(880, 180, 10, opacity=0.7)]

    def transfer(d):
        arrow = ("M0 0 L90 0 L90 -24 L140 14 L90 52 L90 28 L0 28 Z")
        return [circle(760, 180, 130, fill=WHITE, opacity=0.16),
                group(path(arrow, fill=WHITE, stroke="#0E3F85", stroke_width=5, stroke_linejoin="round"),
                      transform="translate(650 90) scale(1.5)"),
                group(path(arrow, fill=GOLD, stroke=outline_of(GOLD), stroke_width=5, stroke_linejoin="round"),
                      transform="translate(880 300) rotate(180) scale(1.5)"),
                group(coin(d, 0, 0, 56, base=GREEN, emblem="$"), transform="translate(580 250)"),
                sparkle(880, 70, 16), sparkle(560, 90, 10, opacity=0.8)]

    def cash(d):
        return [group([bill(d, 720, 210, 260, 130, -18), bill(d, 750, 185, 260, 130, -6), bill(d, 770, 165, 260, 130, 8)]),
                group(coin(d, 0, 0, 40), transform="translate(600 280)"),
                group(coin(d, 0, 0, 34), transform="translate(890 290)"),
                sparkle(900, 60, 18), sparkle(560, 70, 11, opacity=0.8)]

    card("Card_1", "#8A4DFF", "#FF4F8B", gift)
    card("Card_2", "#1E7BEF", "#2CC8E0", transfer)
    card("Card_3", "#1FA04A", "#67E07C", cash)


def stars():
    for name, base in (("star_gold", GOLD), ("star_gray", "#8C91AE")):
        d = icon_doc()
        d.add(shadowed(d, [path(rounded_star_path(64, 68, 58, 27), fill=d.ball_shade(base, light=0.45, dark=0.25),
                                stroke=outline_of(base), stroke_width=SW + 1, stroke_linejoin="round"),
                           path(rounded_star_path(64, 68, 40, 19), fill="none", stroke=lighten(base, 0.45),
                                stroke_width=2.5, opacity=0.8, stroke_linejoin="round"),
                           gloss(d, 48, 46, 12, 6, rot=-35, opacity=0.7)]))
        save("DynamicSprites/MainUI/Evaluate/" + name, d)


def hud():
    d = icon_doc()
    d.add(shadowed(d, [circle(64, 62, 50, fill=d.ball_shade(GREEN, light=0.4, dark=0.25), stroke=outline_of(GREEN),
                              stroke_width=SW + 1),
                       gloss(d, 52, 36, 26, 12, rot=-15, opacity=0.6),
                       path("M64 38 L64 86 M40 62 L88 62", stroke=outline_of(GREEN), stroke_width=20, stroke_linecap="round"),
                       path("M64 38 L64 86 M40 62 L88 62", stroke=WHITE, stroke_width=13, stroke_linecap="round")]))
    save("DynamicSprites/HUD/health_add_button", d)


# ---------------------------------------------------------------- UI building blocks (UI/...)

def slab(d, w, h, r, base, lip=8, outline=4, face_top=None, face_bottom=None, gloss_band=True):
    """The house button and panel shape: outline, a darker bottom lip, a graded face and a gloss band."""
    face_top = face_top or lighten(base, 0.25)
    face_bottom = face_bottom or darken(base, 0.08)
    o = outline
    parts = [rect(0, 0, w, h, r, fill=outline_of(base)),
             rect(o, o, w - 2 * o, h - 2 * o, r - o, fill=darken(base, 0.28)),
             rect(o, o, w - 2 * o, h - 2 * o - lip, r - o, fill=d.vertical(face_top, face_bottom))]
    if gloss_band:
        parts.append(rect(o + r * 0.4, o + 4, w - 2 * o - r * 0.8, (h - lip) * 0.32, (h - lip) * 0.16,
                          fill=d.linear([(0, WHITE, 0.55), (1, WHITE, 0.05)])))
    return parts


def ui_blocks():
    # panels and plates (nine-sliced, drawn at one pixel per reference pixel)
    d = Doc(160, 160)
    d.add(*slab(d, 160, 160, 40, "#F3DDB5", lip=10, face_top=PAPER, face_bottom="#FBEBD0", gloss_band=False))
    d.add(rect(20, 14, 120, 8, 4, fill=WHITE, opacity=0.7))
    save("UI/panel_bg", d, border=(48, 56, 48, 48))

    d = Doc(160, 160)
    d.add(*slab(d, 160, 160, 32, INDIGO_PANEL, lip=6, face_top="#343A6E", face_bottom=INDIGO_PANEL, gloss_band=False))
    save("UI/panel_dark", d, border=(40, 44, 40, 40))

    d = Doc(200, 104)
    d.add(*slab(d, 200, 104, 32, PURPLE, lip=10))
    save("UI/panel_header", d, border=(48, 48, 48, 40))

    for name, base in (("button_primary", ORANGE), ("button_secondary", BLUE), ("button_green", GREEN),
                       ("button_disabled", GREY)):
        d = Doc(160, 112)
        d.add(*slab(d, 160, 112, 36, base, lip=10))
        save("UI/" + name, d, border=(44, 52, 44, 44))

    d = Doc(128, 128, 128, 128)
    d.add(shadowed(d, [circle(64, 62, 54, fill=outline_of(RED)), circle(64, 62, 50, fill=darken(RED, 0.28)),
                       circle(64, 58, 50, fill=d.vertical(lighten(RED, 0.3), darken(RED, 0.05))),
                       ellipse(64, 30, 30, 13, fill=d.linear([(0, WHITE, 0.6), (1, WHITE, 0)])),
                       path("M46 40 L82 76 M82 40 L46 76", stroke=outline_of(RED), stroke_width=19, stroke_linecap="round"),
                       path("M46 40 L82 76 M82 40 L46 76", stroke=WHITE, stroke_width=12, stroke_linecap="round")]))
    save("UI/button_close", d)

    d = Doc(96, 96, 96, 96)
    d.add(shadowed(d, [circle(48, 46, 40, fill=WHITE), circle(48, 46, 35, fill=d.vertical(lighten(RED, 0.25), darken(RED, 0.1))),
                       ellipse(48, 28, 20, 8, fill=d.linear([(0, WHITE, 0.6), (1, WHITE, 0)]))], dy=2, blur=2))
    save("UI/red_dot", d)

    # bars
    d = Doc(96, 48)
    d.add(rect(0, 0, 96, 48, 24, fill="#0B0D1C"),
          rect(3, 3, 90, 42, 21, fill=d.vertical("#11142A", "#2A2F5A")),
          rect(8, 36, 80, 5, 2.5, fill=WHITE, opacity=0.12))
    save("UI/progress_frame", d, border=(24, 24, 24, 24))

    def fill_bar(w, h, rel, border):
        d = Doc(w, h)
        r = h / 2
        d.add(rect(0, 0, w, h, r, fill=outline_of(GOLD)),
              rect(2, 2, w - 4, h - 4, r - 2, fill=d.vertical(lighten(GOLD, 0.35), darken(GOLD, 0.2))),
              rect(r * 0.6, 5, w - r * 1.2, h * 0.28, h * 0.14, fill=WHITE, opacity=0.5))
        save(rel, d, border=border)

    fill_bar(64, 40, "UI/progress_fill", (20, 20, 20, 20))
    fill_bar(640, 40, "UI/progress_fill_long", None)

    d = Doc(112, 80)
    d.add(rect(0, 0, 112, 80, 40, fill="#0B0D1C", opacity=0.55), rect(3, 3, 106, 74, 37, fill=INDIGO_PANEL, opacity=0.85),
          rect(16, 8, 80, 14, 7, fill=WHITE, opacity=0.12))
    save("UI/counter_bg", d, border=(40, 40, 40, 40))

    d = Doc(160, 96)
    d.add(rect(0, 0, 160, 96, 48, fill="#0B0D1C", opacity=0.6), rect(3, 3, 154, 90, 45, fill=INDIGO, opacity=0.92),
          rect(24, 8, 112, 16, 8, fill=WHITE, opacity=0.1))
    save("UI/notice_bg", d, border=(48, 48, 48, 48))

    d = Doc(128, 160)
    d.add(rect(0, 0, 128, 160, 0, fill=d.vertical(INDIGO_DEEP, INDIGO)), rect(0, 152, 128, 8, 0, fill="#0B0D1C", opacity=0.6),
          rect(0, 148, 128, 4, 0, fill=WHITE, opacity=0.08))
    save("UI/topbar_bg", d, border=(8, 16, 8, 8))

    d = Doc(128, 128)
    d.add(rect(16, 16, 96, 96, 32, fill="#000000", opacity=0.45, filter=d.blur(10)))
    save("UI/shadow", d, border=(48, 48, 48, 48))

    d = Doc(128, 128)
    d.add(rect(0, 0, 128, 128, 24, fill=d.vertical("#FFFFFF", "#E9ECF8"), stroke="#B9BED8", stroke_width=4),
          rect(6, 96, 116, 26, 16, fill="#D6DAEE", opacity=0.6))
    save("UI/slot_cell_bg", d, border=(32, 32, 32, 32))

    d = Doc(192, 192)
    d.add(*slab(d, 192, 192, 48, "#E8344E", lip=12))
    d.add(rect(24, 24, 144, 132, 28, fill=outline_of("#E8344E")), rect(28, 28, 136, 124, 24, fill=d.vertical("#FFFFFF", "#E3E6F5")))
    save("UI/slot_frame", d, border=(64, 72, 64, 64))

    # plain pixels, glows, rays
    d = Doc(4, 4); d.add(rect(0, 0, 4, 4, 0, fill=WHITE)); save("UI/pixel", d)
    d = Doc(4, 4); d.add(rect(0, 0, 4, 4, 0, fill="#0A0C1E", opacity=0.72)); save("UI/dim", d)
    d = Doc(256, 256)
    d.add(circle(128, 128, 128, fill=d.radial([(0, WHITE, 1), (0.35, WHITE, 0.55), (1, WHITE, 0)], r=0.5)))
    save("UI/glow", d)
    d = Doc(512, 512)
    rays = [path(wedge(256, 256, 256, k * 22.5, k * 22.5 + 11.25), fill=WHITE) for k in range(16)]
    mask_fill = d.radial([(0, WHITE, 0.0), (0.12, WHITE, 0.7), (0.6, WHITE, 0.35), (1, WHITE, 0)], r=0.5)
    d.defs.append('<mask id="raymask"><circle cx="256" cy="256" r="256" fill="%s"/></mask>' % mask_fill)
    d.add(group(rays, mask="url(#raymask)"))
    save("UI/rays", d)

    d = Doc(192, 192, 96, 96)
    segs = []
    for k in range(12):
        x0, y0 = polar(48, 48, 26, k * 30)
        x1, y1 = polar(48, 48, 40, k * 30)
        segs.append(path("M%.2f %.2f L%.2f %.2f" % (x0, y0, x1, y1), stroke=WHITE, stroke_width=9, stroke_linecap="round",
                         opacity=0.25 + 0.75 * k / 11))
    d.add(shadowed(d, segs, dy=2, blur=2))
    save("UI/ring", d)

    # aim rings and the hint hand
    d = Doc(256, 256, 128, 128)
    d.add(circle(64, 64, 56, fill=WHITE, opacity=0.12, stroke=WHITE, stroke_width=6, stroke_opacity=0.85),
          circle(64, 64, 56, fill="none", stroke=INDIGO, stroke_width=2, opacity=0.5))
    save("UI/aim_ring_start", d)
    d = Doc(256, 256, 128, 128)
    d.add(shadowed(d, [circle(64, 64, 40, fill=d.ball_shade(BALL), stroke=WHITE, stroke_width=6),
                       gloss(d, 54, 46, 14, 7, rot=-25)]))
    save("UI/aim_ring_current", d)

    d = Doc(256, 256, 128, 128)
    skin = "#FFD3B0"
    d.add(shadowed(d, [path("M46 58 L46 22 C46 14 58 14 58 22 L58 56 L60 46 C60 38 72 38 72 46 L72 58 L74 50 "
                            "C74 42 86 42 86 50 L86 62 L88 56 C88 48 100 48 100 56 L100 84 C100 104 88 118 70 118 "
                            "L62 118 C50 118 42 110 36 100 L22 76 C18 68 28 62 34 68 L46 80 Z",
                            fill=d.vertical(lighten(skin, 0.3), skin), stroke=outline_of(skin), stroke_width=SW,
                            stroke_linejoin="round"),
                       path("M50 22 L54 22", stroke=WHITE, stroke_width=3, stroke_linecap="round", opacity=0.8)]))
    save("UI/hand", d)
    d = Doc(64, 64)
    d.add(circle(32, 32, 30, fill=RED, opacity=0.35), circle(32, 32, 18, fill=RED, stroke=WHITE, stroke_width=4))
    save("UI/touch_point", d)
    # the aiming track: a dashed arc around the ball's place (the sprite's centre), with arrowheads at both
    # ends; the hint lays its hand on this arc (radius 100 of the 256-unit canvas, 35 degrees to either side)
    d = Doc(512, 512, 256, 256)
    c, r, half = 128, 100, 35
    x0, y0 = polar(c, c, r, -half)
    x1, y1 = polar(c, c, r, half)
    arc = "M%.2f %.2f A%g %g 0 0 1 %.2f %.2f" % (x0, y0, r, r, x1, y1)
    heads = []
    for deg, sign in ((-half, -1), (half, 1)):
        a = math.radians(deg)
        ex, ey = polar(c, c, r, deg)
        tx, ty = math.cos(a) * sign, math.sin(a) * sign   # along the arc, outwards
        nx, ny = math.sin(a), -math.cos(a)                # away from the centre
        heads.append([(ex + tx * 14, ey + ty * 14), (ex - tx * 4 + nx * 11, ey - ty * 4 + ny * 11),
                      (ex - tx * 4 - nx * 11, ey - ty * 4 - ny * 11)])
    d.add(path(arc, fill="none", stroke=INDIGO, stroke_width=15, stroke_linecap="round", opacity=0.45),
          *[polygon(h, fill=INDIGO, stroke=INDIGO, stroke_width=7, stroke_linejoin="round", opacity=0.45) for h in heads],
          path(arc, fill="none", stroke=WHITE, stroke_width=8, stroke_linecap="round", stroke_dasharray="13 11", opacity=0.95),
          *[polygon(h, fill=WHITE, stroke=WHITE, stroke_width=2, stroke_linejoin="round") for h in heads])
    save("UI/aim_track", d)

    # settings switch
    for name, base in (("switch_on", GREEN), ("switch_off", GREY)):
        d = Doc(240, 120, 120, 60)
        d.add(rect(0, 0, 120, 60, 30, fill=outline_of(base)), rect(3, 3, 114, 54, 27, fill=d.vertical(darken(base, 0.2), lighten(base, 0.1))),
              text(38 if base == GREEN else 82, 38, "ON" if base == GREEN else "OFF", 18, fill=WHITE))
        save("UI/" + name, d)
    d = Doc(112, 112, 56, 56)
    d.add(shadowed(d, [circle(28, 27, 24, fill=d.vertical(WHITE, "#DDE1F0"), stroke="#9AA0BE", stroke_width=2.5)], dy=2, blur=1.5))
    save("UI/switch_handle", d)

    d = Doc(256, 256, 128, 128)
    d.add(rect(22, 28, 84, 80, 12, fill=d.vertical("#E9ECF8", "#C9CEE6"), stroke="#8C91AE", stroke_width=SW),
          path("M38 52 L90 52 M38 68 L90 68 M38 84 L72 84", stroke="#A3A8C3", stroke_width=6, stroke_linecap="round"),
          circle(96, 96, 20, fill="#8C91AE", stroke="#6A6F8E", stroke_width=SW),
          path("M96 86 L96 97 L103 102", stroke=WHITE, stroke_width=4.5, stroke_linecap="round", fill="none"))
    save("UI/no_history", d)


def ui_icons():
    """White glyphs with an indigo outline and a soft shadow, to sit on any button or over the field."""
    O = INDIGO
    def glyph(name, parts):
        d = icon_doc()
        d.add(shadowed(d, parts(d), dy=3, blur=2, opacity=0.35))
        save("UI/icon_" + name, d)

    def strokes(dstr, w=14):
        return [path(dstr, stroke=O, stroke_width=w + 8, fill="none", stroke_linecap="round", stroke_linejoin="round"),
                path(dstr, stroke=WHITE, stroke_width=w, fill="none", stroke_linecap="round", stroke_linejoin="round")]

    glyph("menu", lambda d: strokes("M28 36 L100 36 M28 64 L100 64 M28 92 L100 92"))
    glyph("settings", lambda d: [path(gear_path(64, 64, 50, 38, 8, 15), fill=WHITE, stroke=O, stroke_width=5,
                                      stroke_linejoin="round", fill_rule="nonzero")])
    speaker = "M22 50 L42 50 L66 28 L66 100 L42 78 L22 78 Z"
    glyph("sound_on", lambda d: [path(speaker, fill=WHITE, stroke=O, stroke_width=5, stroke_linejoin="round")]
          + strokes("M80 48 C88 56 88 72 80 80 M92 36 C108 52 108 76 92 92", w=8))
    glyph("sound_off", lambda d: [path(speaker, fill=WHITE, stroke=O, stroke_width=5, stroke_linejoin="round")]
          + [path("M82 50 L106 78 M106 50 L82 78", stroke=O, stroke_width=16, stroke_linecap="round"),
             path("M82 50 L106 78 M106 50 L82 78", stroke=RED, stroke_width=9, stroke_linecap="round")])
    glyph("mail", lambda d: [rect(18, 30, 92, 68, 12, fill=WHITE, stroke=O, stroke_width=5),
                             path("M22 36 L64 70 L106 36", stroke=O, stroke_width=5, fill="none", stroke_linejoin="round")])
    glyph("star", lambda d: [path(rounded_star_path(64, 68, 54, 25), fill=d.ball_shade(GOLD), stroke=O, stroke_width=5,
                                  stroke_linejoin="round")])
    glyph("history", lambda d: [circle(66, 66, 42, fill=WHITE, stroke=O, stroke_width=5),
                                path("M66 42 L66 68 L84 80", stroke=O, stroke_width=7, fill="none", stroke_linecap="round",
                                     stroke_linejoin="round"),
                                path("M12 50 L24 68 L38 52 Z", fill=WHITE, stroke=O, stroke_width=5, stroke_linejoin="round")])
    arrow = "M20 52 L66 52 L66 28 L110 64 L66 100 L66 76 L20 76 Z"
    glyph("arrow", lambda d: [path(arrow, fill=WHITE, stroke=O, stroke_width=5, stroke_linejoin="round")])
    glyph("back", lambda d: [path(arrow, fill=WHITE, stroke=O, stroke_width=5, stroke_linejoin="round",
                                  transform="rotate(180 64 64)")])
    glyph("check", lambda d: strokes("M28 66 L54 90 L100 38", w=16))
    glyph("video", lambda d: [video_camera(d, 62, 64, 1.2, color=WHITE, stroke=O)])
    glyph("gift", lambda d: [rect(22, 52, 84, 56, 8, fill=d.vertical(lighten(BALL, 0.2), BALL), stroke=O, stroke_width=5),
                             rect(16, 38, 96, 22, 8, fill=d.vertical(lighten(BALL, 0.35), BALL), stroke=O, stroke_width=5),
                             rect(56, 38, 16, 70, 0, fill=GOLD, stroke=O, stroke_width=4),
                             path("M64 38 C50 14 30 22 40 38 Z M64 38 C78 14 98 22 88 38 Z", fill=GOLD, stroke=O,
                                  stroke_width=4, stroke_linejoin="round")])


def splashes():
    d = Doc(1024, 360)
    fill = d.linear([(0, "#FFF6B0"), (0.45, GOLD), (1, "#FF8A1F")])
    d.add(sparkle(90, 90, 40), sparkle(940, 110, 34), sparkle(880, 300, 22), sparkle(150, 290, 24))
    d.add(group([text(512, 250, "PERFECT!", 170, fill="#0B0D1C", opacity=0.35, transform="translate(0 10)"),
                 outlined_text(512, 250, "PERFECT!", 170, fill=fill, stroke="#B3124E", stroke_w=30),
                 text(512, 250, "PERFECT!", 170, fill="none", stroke=WHITE, stroke_width=3, opacity=0.6)],
                transform="rotate(-4 512 180)"))
    save("UI/perfect_splash", d)

    d = Doc(640, 240)
    fill = d.linear([(0, "#FFFFFF"), (1, "#9FE3FF")])
    d.add(outlined_text(320, 160, "COMBO", 120, fill=fill, stroke="#1B3F9E", stroke_w=24),
          sparkle(60, 60, 24), sparkle(590, 70, 20))
    save("UI/combo_splash", d)


def loading_background():
    W, H = 1080, 1920
    d = Doc(W, H)
    sky = d.linear([(0, "#2B2F6B"), (0.55, INDIGO), (1, INDIGO_DEEP)])
    d.add(rect(0, 0, W, H, 0, fill=sky))
    rays = [path(wedge(540, 640, 1500, k * 15, k * 15 + 7.5), fill=WHITE) for k in range(24)]
    d.defs.append('<mask id="lm"><circle cx="540" cy="640" r="1100" fill="%s"/></mask>'
                  % d.radial([(0, WHITE, 0.16), (1, WHITE, 0)], r=0.5))
    d.add(group(rays, mask="url(#lm)"))
    d.add(circle(540, 640, 420, fill=d.radial([(0, "#6A5CFF", 0.55), (1, "#6A5CFF", 0)], r=0.5)))
    # the field in perspective at the bottom
    d.add(path("M180 1180 L900 1180 L1080 1920 L0 1920 Z", fill=d.vertical(lighten(FIELD, 0.1), darken(FIELD, 0.35))),
          path("M180 1180 L900 1180", stroke=CREAM, stroke_width=14),
          path("M180 1180 L0 1920 M900 1180 L1080 1920", stroke=CREAM, stroke_width=22))
    blocks = [(380, 1260, GOLD), (540, 1260, GREEN), (700, 1260, GOLD), (300, 1380, GREEN), (460, 1380, GOLD),
              (620, 1380, RED), (780, 1380, GOLD)]
    for x, y, col in blocks:
        s = 0.75 + (y - 1260) / 900
        w, h = 120 * s, 64 * s
        d.add(rect(x - w / 2, y - h / 2 + 14 * s, w, h, 12 * s, fill=darken(col, 0.45)),
              rect(x - w / 2, y - h / 2, w, h, 12 * s, fill=d.vertical(lighten(col, 0.3), darken(col, 0.05)),
                   stroke=outline_of(col), stroke_width=4))
    d.add(group(ball(d, 0, 0, 60), transform="translate(540 1640) scale(1.6)"))
    d.add(path("M540 1560 C520 1480 520 1440 540 1400", stroke=WHITE, stroke_width=10, stroke_dasharray="8 26",
               stroke_linecap="round", fill="none", opacity=0.7))
    # floating prizes
    for x, y, s, kind in ((170, 300, 1.2, "coin"), (900, 260, 1.0, "bill"), (140, 900, 0.9, "bill"), (940, 860, 1.3, "coin"),
                          (820, 1040, 0.8, "cherry"), (240, 1060, 0.9, "straw")):
        if kind == "coin":
            g = coin(d, 0, 0, 44)
        elif kind == "bill":
            g = bill(d, 0, 0, 110, 58, 18)
        else:
            from fruits import cherry, strawberry
            g = group((cherry if kind == "cherry" else strawberry)(d), transform="translate(-64 -64)")
        d.add(group(g, transform="translate(%g %g) scale(%g)" % (x, y, s * 1.4), filter=d.drop_shadow(6, 4, 0.35)))
    # the title
    title_fill = d.linear([(0, "#FFF6B0"), (0.5, GOLD), (1, "#FF8A1F")])
    d.add(group([text(540, 690, "MARLOW", 180, fill="#0B0D1C", opacity=0.4, transform="translate(0 14)"),
                 outlined_text(540, 690, "MARLOW", 180, fill=title_fill, stroke="#B3124E", stroke_w=36),
                 text(540, 690, "MARLOW", 180, fill="none", stroke=WHITE, stroke_width=4, opacity=0.5)],
                transform="rotate(-3 540 620)"))
    d.add(sparkle(260, 520, 40), sparkle(850, 760, 30), sparkle(800, 480, 18))
    # the loading bar and its tip sit on the lower band: keep it calm and dark enough to read
    d.add(rect(0, 1500, W, 420, 0, fill=d.linear([(0, INDIGO_DEEP, 0), (0.5, INDIGO_DEEP, 0.55), (1, INDIGO_DEEP, 0.8)])))
    save("UI/loading_bg", d)


def slot_machine_art():
    """The slot panel's backdrop, its title marquee and the pay-line arrows."""
    # A soft picture behind everything: drawn at half the screen's size and stretched.
    W, H = 1080, 1920
    d = Doc(W // 2, H // 2, W, H)
    d.add(rect(0, 0, W, H, 0, fill=d.linear([(0, "#3A1E78"), (0.45, "#24205A"), (1, INDIGO_DEEP)])))
    rays = [path(wedge(540, 300, 1700, k * 12, k * 12 + 6), fill=WHITE) for k in range(30)]
    d.defs.append('<mask id="sm"><circle cx="540" cy="300" r="1400" fill="%s"/></mask>'
                  % d.radial([(0, WHITE, 0.14), (1, WHITE, 0)], r=0.5))
    d.add(group(rays, mask="url(#sm)"))
    d.add(circle(540, 520, 620, fill=d.radial([(0, "#A35CFF", 0.45), (1, "#A35CFF", 0)], r=0.5)))
    for x, y, s, kind in ((90, 420, 0.9, "coin"), (1000, 560, 1.1, "coin"), (70, 1320, 1.0, "bill"), (1010, 1420, 0.8, "coin"),
                          (960, 1760, 0.9, "bill"), (120, 1780, 0.8, "coin")):
        g = coin(d, 0, 0, 44) if kind == "coin" else bill(d, 0, 0, 110, 58, -16)
        d.add(group(g, transform="translate(%g %g) scale(%g)" % (x, y, s * 1.2), opacity=0.55))
    for x, y, r in ((200, 240, 26), (880, 190, 20), (960, 980, 16), (130, 1080, 22), (560, 1860, 18)):
        d.add(sparkle(x, y, r, opacity=0.8))
    save("UI/slot_backdrop", d)

    d = Doc(880, 200)
    d.add(*slab(d, 880, 200, 60, PURPLE, lip=12))
    for k in range(17):
        x = 60 + k * 47.5
        for y in (22, 176):
            d.add(circle(x, y, 9, fill=d.radial([(0, "#FFFBE0"), (1, GOLD)], r=0.5), stroke=darken(GOLD, 0.35), stroke_width=2))
    fill = d.linear([(0, "#FFF6B0"), (0.5, GOLD), (1, "#FF8A1F")])
    d.add(outlined_text(440, 128, "LUCKY SLOTS", 92, fill=fill, stroke="#7A1B4E", stroke_w=18))
    d.add(sparkle(70, 100, 18), sparkle(820, 90, 14))
    save("DynamicSprites/MainUI/SlotTwoD/slot2d_title", d)

    d = Doc(64, 64)
    d.add(shadowed(d, [polygon([(10, 8), (56, 32), (10, 56)], fill=d.vertical(lighten(RED, 0.25), darken(RED, 0.1)),
                               stroke=outline_of(RED), stroke_width=4, stroke_linejoin="round")], dy=2, blur=1.5))
    save("UI/slot_payline_arrow", d)


def main():
    if os.path.isdir(SVG_DIR):
        shutil.rmtree(SVG_DIR)
    common_icons()
    slot_symbols()
    turntable_prizes()
    turntable_parts()
    redeem_cards()
    stars()
    hud()
    ui_blocks()
    ui_icons()
    splashes()
    loading_background()
    slot_machine_art()
    slices_file = os.path.join(ASSETS, "UI", "slices.json")
    os.makedirs(os.path.dirname(slices_file), exist_ok=True)
    rows = ['    "%s": %s' % (k, json.dumps(v)) for k, v in sorted(SLICES.items())]
    with open(slices_file, "w", encoding="utf-8") as f:
        f.write('{\n  "about": "Nine-slice borders in pixels: left, bottom, right, top.",\n  "borders": {\n')
        f.write(",\n".join(rows))
        f.write("\n  }\n}\n")
    count = sum(len(files) for _, _, files in os.walk(SVG_DIR))
    print("wrote %d SVG files under %s" % (count, os.path.relpath(SVG_DIR)))


if __name__ == "__main__":
    main()
