"""The 25 collectable fruits, each drawn on a 128-unit square from the shared shape helpers.

Every fruit keeps to the house rules: a fill lit from the top left, an outline of its own hue
three units wide, a gloss highlight and a soft drop shadow under the whole picture.
"""

import math

from svgkit import (circle, darken, ellipse, gloss, group, lighten, mix, outline_of, path, polar,
                    polygon, rect, rounded_star_path, sparkle, star_points)

SW = 3  # outline width on the 128-unit canvas

LEAF = "#4CC74A"
STEM = "#8A5A2B"


def body(doc, shape_fn, base, **kw):
    """A shaded, outlined body: shape_fn(fill, stroke) returns the element."""
    return shape_fn(fill=doc.ball_shade(base, **kw), stroke=outline_of(base), stroke_width=SW,
                    stroke_linejoin="round")


def leaf(doc, x, y, length, angle, color=LEAF, width=0.42):
    """A pointed leaf whose base sits at (x, y), pointing at angle degrees (0 = right, 90 = down)."""
    L, W = length, length * width
    d = "M0 0 C%g %g %g %g %g 0 C%g %g %g %g 0 0 Z" % (L * 0.3, -W, L * 0.75, -W, L, L * 0.75, W, L * 0.3, W)
    fill = doc.linear([(0, lighten(color, 0.35)), (1, darken(color, 0.15))], 0, 0, 0, 1)
    vein = "M%g 0 L%g 0" % (L * 0.12, L * 0.8)
    return group([path(d, fill=fill, stroke=outline_of(color), stroke_width=SW - 0.5, stroke_linejoin="round"),
                  path(vein, stroke=darken(color, 0.3), stroke_width=1.6, stroke_linecap="round", fill="none")],
                 transform="translate(%g %g) rotate(%g)" % (x, y, angle))


def stem(d, color=STEM, width=5):
    return (path(d, stroke=outline_of(color), stroke_width=width + 2 * (SW - 0.5), stroke_linecap="round", fill="none")
            + path(d, stroke=color, stroke_width=width, stroke_linecap="round", fill="none"))


def seeds(points, color, rx=1.6, ry=2.6, rot=0):
    return "".join(ellipse(x, y, rx, ry, fill=color, transform="rotate(%g %g %g)" % (rot, x, y)) for x, y in points)


# ---------------------------------------------------------------- the fruits

def apple(doc):
    base = "#F2333F"
    d = ("M64 40 C50 28 20 32 20 66 C20 96 42 114 56 110 C60 108 68 108 72 110 "
         "C86 114 108 96 108 66 C108 32 78 28 64 40 Z")
    return [stem("M64 44 C63 34 65 26 70 18"),
            body(doc, lambda **k: path(d, **k), base),
            leaf(doc, 68, 26, 30, -30),
            gloss(doc, 40, 56, 9, 14, rot=20, opacity=0.75)]


def banana(doc):
    base = "#FFD93B"
    d = ("M24 26 C16 76 50 110 100 104 C108 103 114 98 116 92 C112 88 106 87 100 87 "
         "C68 86 48 64 46 26 Z")
    ridge = "M34 32 C32 70 60 96 100 96"
    return [body(doc, lambda **k: path(d, **k), base, fx=0.25, fy=0.35),
            path(ridge, stroke=darken(base, 0.25), stroke_width=2.5, fill="none", opacity=0.6, stroke_linecap="round"),
            rect(26, 12, 16, 18, 3, fill="#7FA83A", stroke=outline_of("#7FA83A"), stroke_width=SW - 0.5,
                 transform="rotate(-6 34 21)"),
            path("M112 89 C116 88 119 90 119 94 C116 97 112 97 109 95 Z", fill="#5A3A1A"),
            gloss(doc, 32, 62, 5, 20, rot=-18, opacity=0.75)]


def cherry(doc):
    base = "#E3123C"
    out = [stem("M44 74 C46 52 56 32 72 18", width=4), stem("M86 78 C84 54 80 34 72 18", width=4),
           leaf(doc, 72, 20, 30, -20)]
    for cx, cy in ((42, 90), (86, 94)):
        out.append(body(doc, lambda **k: circle(cx, cy, 21, **k), base))
        out.append(gloss(doc, cx - 8, cy - 8, 5, 8, rot=30, opacity=0.8))
    return out


def grape(doc):
    base = "#8B3FD1"
    out = [stem("M64 36 C64 28 66 22 70 16", width=4), leaf(doc, 66, 26, 30, -25, width=0.55)]
    rows = ((42, (36, 56, 76, 96)), (60, (46, 66, 86)), (78, (36, 56, 76, 96)), (96, (46, 66, 86)), (112, (66,)))
    for y, xs in rows:
        for x in xs:
            out.append(body(doc, lambda **k: circle(x - 2, y - 2, 11.5, **k), base))
            out.append(circle(x - 6, y - 6, 3, fill="#FFFFFF", opacity=0.65))
    return out


def lemon(doc):
    base = "#FFE13A"
    d = ("M12 66 C18 62 21 58 25 52 C36 31 92 31 103 52 C107 58 110 62 116 66 "
         "C110 70 107 74 103 80 C92 101 36 101 25 80 C21 74 18 70 12 66 Z")
    dots = [(40, 58), (52, 50), (66, 48), (80, 52), (90, 62), (46, 74), (60, 82), (76, 80), (88, 74)]
    return [group([body(doc, lambda **k: path(d, **k), base),
                   "".join(circle(x, y, 1.1, fill=darken(base, 0.18), opacity=0.6) for x, y in dots),
                   gloss(doc, 50, 52, 20, 7, rot=-8, opacity=0.75)], transform="rotate(-22 64 66)"),
            leaf(doc, 98, 40, 24, -50)]


def orange(doc):
    base = "#FF9417"
    dots = [(44, 58), (58, 50), (76, 52), (88, 64), (40, 78), (54, 90), (72, 94), (90, 84), (64, 72), (80, 76)]
    return [body(doc, lambda **k: circle(64, 70, 44, **k), base),
            "".join(circle(x, y, 1.3, fill=darken(base, 0.2), opacity=0.5) for x, y in dots),
            path("M58 30 L64 34 L70 30", stroke=darken(base, 0.4), stroke_width=2.5, fill="none", stroke_linecap="round"),
            leaf(doc, 64, 30, 32, -35),
            gloss(doc, 46, 50, 14, 9, rot=-30, opacity=0.75)]


def pear(doc):
    base = "#B8D936"
    d = ("M64 24 C53 24 49 36 47 48 C45 60 24 70 24 92 C24 110 44 118 64 118 "
         "C84 118 104 110 104 92 C104 70 83 60 81 48 C79 36 75 24 64 24 Z")
    return [stem("M64 28 C64 20 66 14 70 10", width=4),
            body(doc, lambda **k: path(d, **k), base, fx=0.3, fy=0.45),
            leaf(doc, 67, 18, 26, -15),
            circle(52, 96, 1.4, fill=darken(base, 0.35)), circle(74, 104, 1.4, fill=darken(base, 0.35)),
            circle(86, 88, 1.4, fill=darken(base, 0.35)),
            gloss(doc, 44, 84, 8, 14, rot=15, opacity=0.7)]


def peach(doc):
    base = "#FF9478"
    d = ("M64 36 C42 22 16 40 18 70 C20 100 44 116 64 116 C88 116 110 98 110 70 "
         "C110 40 86 24 64 36 Z")
    fill = doc.radial([(0, "#FFE3B8"), (0.45, "#FFAF7A"), (0.85, "#FF6F6B"), (1, "#E8505A")],
                      cx=0.35, cy=0.4, r=0.75, fx=0.3, fy=0.3)
    return [path(d, fill=fill, stroke=outline_of("#FF6F6B"), stroke_width=SW, stroke_linejoin="round"),
            path("M64 38 C54 60 54 90 62 114", stroke="#D9475A", stroke_width=2.5, fill="none", opacity=0.55,
                 stroke_linecap="round"),
            leaf(doc, 66, 36, 28, -40), leaf(doc, 64, 36, 22, -150, width=0.45),
            gloss(doc, 38, 62, 8, 12, rot=20, opacity=0.6)]


def strawberry(doc):
    base = "#F5243B"
    d = ("M64 118 C40 106 18 78 20 54 C22 38 42 32 64 36 C86 32 106 38 108 54 "
         "C110 78 88 106 64 118 Z")
    pts = []
    for row, (y, xs) in enumerate(((50, (36, 52, 68, 84, 96)), (64, (30, 44, 60, 76, 92)), (78, (38, 54, 70, 86)),
                                   (92, (48, 64, 80)), (104, (58, 70)))):
        pts += [(x, y) for x in xs]
    calyx = polygon(star_points(64, 38, 24, 8, n=6, rot=-90), fill=LEAF, stroke=outline_of(LEAF),
                    stroke_width=SW - 0.5, stroke_linejoin="round", transform="matrix(1 0 0 0.55 0 17)")
    return [body(doc, lambda **k: path(d, **k), base),
            seeds(pts, "#FFE27A", 1.7, 2.8),
            calyx,
            stem("M64 30 C64 24 66 18 68 14", color="#3E9B3C", width=4),
            gloss(doc, 40, 62, 6, 12, rot=20, opacity=0.6)]


def watermelon(doc):
    rind, white, flesh = "#2FA84F", "#F3FFE0", "#FF3E5B"
    # a half-moon slice, flat edge up
    def half(r):
        return "M%g 44 A%g %g 0 0 0 %g 44 Z" % (64 - r, r, r, 64 + r)
    seed_pts = [(44, 62), (64, 70), (84, 62), (54, 84), (74, 84), (64, 54), (38, 50), (90, 50)]
    return [group([path(half(58), fill=doc.vertical(lighten(rind, 0.15), darken(rind, 0.25)),
                        stroke=outline_of(rind), stroke_width=SW, stroke_linejoin="round"),
                   path(half(51), fill=white),
                   path(half(46), fill=doc.radial([(0, "#FF8A8A"), (0.6, flesh), (1, darken(flesh, 0.12))],
                                                  cx=0.5, cy=0.0, r=1.0)),
                   seeds(seed_pts, "#2B1B1F", 2.2, 3.4),
                   path("M6 44 L122 44", stroke=outline_of(flesh), stroke_width=SW, stroke_linecap="round"),
                   path("M16 47 L112 47", stroke="#FFFFFF", stroke_width=2, opacity=0.55, stroke_linecap="round")],
                  transform="translate(0 16) rotate(-12 64 64)")]


def pineapple(doc):
    base = "#FFB627"
    clip = doc.clip(ellipse(64, 84, 30, 34))
    lines = []
    for i in range(-6, 7):
        x = 64 + i * 11
        lines.append("M%g 40 L%g 128" % (x - 44, x + 44))
        lines.append("M%g 40 L%g 128" % (x + 44, x - 44))
    crown = []
    for ang, ln in ((-40, 30), (-18, 38), (0, 44), (18, 38), (40, 30)):
        crown.append(leaf(doc, 64, 54, ln, -90 + ang, color="#3DAE4B", width=0.3))
    return [group(crown),
            body(doc, lambda **k: ellipse(64, 84, 30, 34, **k), base),
            group(path(" ".join(lines), stroke=darken(base, 0.35), stroke_width=2, fill="none", opacity=0.7),
                  clip_path=clip),
            "".join(circle(64 + i * 11, 62 + j * 11 + (i % 2) * 5.5, 1.6, fill="#8A4B00", opacity=0.8)
                    for i in range(-2, 3) for j in range(0, 4) if ((i * 11) ** 2 / 26 ** 2 + ((j * 11 + (i % 2) * 5.5 - 22) ** 2) / 30 ** 2) < 1),
            ellipse(64, 84, 30, 34, fill="none", stroke=outline_of(base), stroke_width=SW),
            gloss(doc, 50, 72, 6, 14, rot=15, opacity=0.55)]


def kiwi(doc):
    skin, flesh = "#8A6236", "#7DC243"
    seed_pts = []
    for i in range(14):
        a = i * 360 / 14
        seed_pts.append((polar(62, 68, 17, a), a))
    return [body(doc, lambda **k: ellipse(82, 60, 36, 30, **k), skin),
            "".join(path("M%g %g l2 -3" % (70 + (i * 7) % 30, 40 + (i * 13) % 36), stroke=darken(skin, 0.3),
                         stroke_width=1.2, stroke_linecap="round") for i in range(10)),
            circle(56, 74, 40, fill=doc.vertical("#A57A48", "#6C4722"), stroke=outline_of(skin), stroke_width=SW),
            circle(56, 74, 34, fill=doc.radial([(0, "#E8F7B0"), (0.35, "#A8DA5A"), (1, "#5FAA2C")], r=0.5)),
            circle(56, 74, 11, fill="#F6FBD8"),
            "".join(path("M%g %g L%g %g" % (polar(56, 74, 12, a) + polar(56, 74, 30, a)),
                         stroke="#EAF6C4", stroke_width=1.2, opacity=0.6) for a in range(0, 360, 20)),
            "".join(ellipse(*polar(56, 74, 17, a), 1.7, 3, fill="#1E1A12",
                            transform="rotate(%g %g %g)" % ((a,) + polar(56, 74, 17, a))) for a in range(0, 360, 26)),
            gloss(doc, 42, 54, 10, 5, rot=-30, opacity=0.5)]


def mango(doc):
    d = ("M30 46 C42 18 96 20 110 54 C120 84 98 118 66 116 C36 114 12 92 16 68 "
         "C18 58 24 52 30 46 Z")
    fill = doc.linear([(0, "#6FBF3A"), (0.3, "#C9DB3A"), (0.55, "#FFC530"), (0.8, "#FF8A2E"), (1, "#F0424A")],
                      0.1, 0, 0.9, 1)
    return [stem("M38 40 C36 32 34 28 30 24", width=4),
            path(d, fill=fill, stroke=outline_of("#FF8A2E"), stroke_width=SW, stroke_linejoin="round"),
            path(d, fill=doc.radial([(0, "#FFFFFF", 0.0), (0.75, "#000000", 0.0), (1, "#5A1A00", 0.3)], r=0.62)),
            leaf(doc, 32, 28, 30, 235, width=0.4),
            gloss(doc, 52, 44, 16, 6, rot=-18, opacity=0.7)]


def plum(doc):
    base = "#7A3FC8"
    return [stem("M66 32 C66 26 68 20 72 16", width=4),
            body(doc, lambda **k: ellipse(64, 72, 42, 44, **k), base),
            path("M66 32 C80 54 82 88 72 114", stroke=darken(base, 0.35), stroke_width=2.5, fill="none", opacity=0.6,
                 stroke_linecap="round"),
            ellipse(64, 72, 38, 40, fill="#C8B8FF", opacity=0.12),
            leaf(doc, 70, 22, 26, -10),
            gloss(doc, 44, 56, 9, 14, rot=25, opacity=0.7)]


def coconut(doc):
    shell = "#7A4A26"
    hair = "".join(path("M%g %g q3 -2 6 0" % (68 + (i * 11) % 38, 30 + (i * 7) % 36), stroke=darken(shell, 0.35),
                        stroke_width=1.5, fill="none", stroke_linecap="round") for i in range(14))
    return [body(doc, lambda **k: circle(82, 54, 34, **k), shell),
            hair,
            circle(74, 44, 3.5, fill="#3B2110"), circle(86, 42, 3.5, fill="#3B2110"), circle(80, 54, 3.5, fill="#3B2110"),
            # the open half in front: brown shell, white flesh, bowl-shaped
            path("M12 74 A40 34 0 0 0 92 74 Z", fill=doc.vertical(lighten(shell, 0.1), darken(shell, 0.3)),
                 stroke=outline_of(shell), stroke_width=SW, stroke_linejoin="round"),
            ellipse(52, 74, 40, 13, fill=lighten(shell, 0.15), stroke=outline_of(shell), stroke_width=SW),
            ellipse(52, 74, 34, 9.5, fill="#FFFDF6"),
            ellipse(52, 75, 27, 6.5, fill=doc.vertical("#F1E6D0", "#FFFFFF")),
            "".join(path("M%g %g q2 2 5 1" % (20 + i * 9, 86 + (i % 3) * 5), stroke=darken(shell, 0.35),
                         stroke_width=1.5, fill="none", stroke_linecap="round") for i in range(8))]


def blueberry(doc):
    base = "#3F5BD9"
    out = [leaf(doc, 64, 36, 30, -60, width=0.5)]
    for cx, cy, r in ((44, 60, 24), (86, 64, 24), (64, 92, 26)):
        out.append(body(doc, lambda **k: circle(cx, cy, r, **k), base))
        out.append(circle(cx, cy, r - 3, fill="#B9C8FF", opacity=0.15))
        out.append(polygon(star_points(cx + 2, cy - r * 0.42, 6.5, 3, n=5), fill=darken(base, 0.5),
                           stroke=darken(base, 0.6), stroke_width=1, stroke_linejoin="round"))
        out.append(gloss(doc, cx - r * 0.4, cy - r * 0.3, r * 0.22, r * 0.35, rot=30, opacity=0.65))
    return out


def raspberry(doc):
    base = "#E8245E"
    out = []
    rows = ((44, (46, 58, 70, 82)), (55, (40, 52, 64, 76, 88)), (66, (40, 52, 64, 76, 88)),
            (77, (42, 54, 66, 78, 90)), (88, (48, 60, 72, 84)), (99, (54, 66, 78)), (109, (60, 72)))
    out.append(path("M36 42 C36 80 52 112 66 116 C80 112 94 80 94 42 Z", fill=darken(base, 0.25),
                    stroke=outline_of(base), stroke_width=SW, stroke_linejoin="round"))
    for y, xs in rows:
        for x in xs:
            out.append(circle(x - 1, y, 7, fill=doc.ball_shade(base, light=0.5, dark=0.25)))
            out.append(circle(x - 3, y - 2.5, 1.8, fill="#FFFFFF", opacity=0.7))
    calyx = polygon(star_points(64, 40, 22, 7, n=5, rot=90), fill=LEAF, stroke=outline_of(LEAF),
                    stroke_width=SW - 0.5, stroke_linejoin="round", transform="matrix(1 0 0 0.5 0 18)")
    out += [calyx, stem("M64 38 C64 30 66 24 70 20", color="#3E9B3C", width=4)]
    return out


def lime(doc):
    rind, flesh = "#3FAE3A", "#B7E35A"
    out = [body(doc, lambda **k: ellipse(88, 50, 30, 26, **k), rind),
           gloss(doc, 80, 38, 10, 5, rot=-20, opacity=0.6),
           circle(54, 76, 42, fill=doc.vertical(lighten(rind, 0.1), darken(rind, 0.25)), stroke=outline_of(rind),
                  stroke_width=SW),
           circle(54, 76, 36, fill="#F4FBE4")]
    for k in range(8):
        a0, a1 = k * 45 + 4, k * 45 + 41
        p0 = polar(54, 76, 4, (a0 + a1) / 2)
        q0, q1 = polar(54, 76, 32, a0), polar(54, 76, 32, a1)
        out.append(path("M%.2f %.2f L%.2f %.2f A32 32 0 0 1 %.2f %.2f Z" % (p0 + q0 + q1),
                        fill=doc.radial([(0, "#E6F7A8"), (1, flesh)], cx=0.5, cy=0.5, r=0.7),
                        stroke_linejoin="round"))
    out.append(circle(54, 76, 4, fill="#F4FBE4"))
    out.append(gloss(doc, 40, 58, 14, 6, rot=-30, opacity=0.5))
    return out


def pomegranate(doc):
    base = "#C9183A"
    crown = polygon([(46, 36), (44, 10), (55, 24), (64, 4), (73, 24), (84, 10), (82, 36)],
                    fill=doc.vertical("#E0455A", darken(base, 0.3)), stroke=outline_of(base), stroke_width=SW - 0.5,
                    stroke_linejoin="round")
    return [crown,
            body(doc, lambda **k: path("M64 30 C94 26 112 52 110 78 C108 104 88 118 64 118 C40 118 20 104 18 78 "
                                      "C16 52 34 26 64 30 Z", **k), base),
            path("M36 54 C44 46 54 42 64 42", stroke="#FFFFFF", stroke_width=4, fill="none", opacity=0.35,
                 stroke_linecap="round"),
            ellipse(88, 98, 12, 8, fill="#7A0A20", opacity=0.25),
            gloss(doc, 40, 66, 9, 14, rot=25, opacity=0.65)]


def fig(doc):
    skin = "#6E2E6B"
    d = "M64 16 C72 30 102 52 104 82 C106 106 86 120 64 120 C42 120 22 106 24 82 C26 52 56 30 64 16 Z"
    inner = "M64 34 C70 46 94 62 95 84 C96 102 82 112 64 112 C46 112 32 102 33 84 C34 62 58 46 64 34 Z"
    seed_pts = [(64 + 20 * math.cos(a) * r, 86 + 22 * math.sin(a) * r) for r in (0.35, 0.7) for a in
                [i * 0.9 for i in range(8)]]
    return [path(d, fill=doc.vertical(lighten(skin, 0.15), darken(skin, 0.25)), stroke=outline_of(skin),
                 stroke_width=SW, stroke_linejoin="round"),
            path(inner, fill="#FFF1D6"),
            path("M64 42 C69 52 88 66 88 85 C88 100 77 106 64 106 C51 106 40 100 40 85 C40 66 59 52 64 42 Z",
                 fill=doc.radial([(0, "#FFB38A"), (0.6, "#F2556E"), (1, "#C42A55")], cy=0.6, r=0.6)),
            seeds(seed_pts, "#FFE8B0", 1.4, 2.2),
            stem("M64 18 C64 12 66 8 69 5", color="#6B8E23", width=4),
            gloss(doc, 46, 56, 4, 10, rot=30, opacity=0.45)]


def papaya(doc):
    skin, flesh = "#8CC63F", "#FF8A3D"
    seed_pts = [(64 + dx, 64 + dy) for dx, dy in ((-6, -18), (4, -14), (-2, -6), (8, -4), (-8, 4), (2, 6),
                                                  (-4, 16), (6, 16), (0, 26), (0, -26))]
    return [group([ellipse(64, 64, 32, 56, fill=doc.vertical(lighten(skin, 0.1), darken(skin, 0.2)),
                           stroke=outline_of(skin), stroke_width=SW),
                   ellipse(64, 64, 27, 51, fill="#FFD066"),
                   ellipse(64, 64, 24, 48, fill=doc.radial([(0, "#FFB36B"), (1, flesh)], r=0.6)),
                   ellipse(64, 66, 13, 28, fill="#F07A2A", stroke="#D95F17", stroke_width=1.5),
                   "".join(circle(x, y, 4.2, fill="#1E1612") + circle(x - 1.3, y - 1.4, 1.2, fill="#FFFFFF", opacity=0.6)
                           for x, y in seed_pts),
                   gloss(doc, 52, 38, 5, 14, rot=10, opacity=0.45)],
                  transform="rotate(-35 64 64)")]


def apricot(doc):
    skin = "#FFA92E"
    return [body(doc, lambda **k: circle(62, 72, 42, **k), skin),
            circle(62, 72, 36, fill=doc.radial([(0, "#FFD27A"), (0.7, "#FFAE3B"), (1, "#F58A1F")], r=0.55)),
            path("M62 50 C78 58 80 86 62 96 C46 86 46 58 62 50 Z", fill=doc.vertical("#B56A3A", "#7A3E1C"),
                 stroke="#5C2C12", stroke_width=2.5, stroke_linejoin="round"),
            path("M62 55 L62 91", stroke="#5C2C12", stroke_width=1.5, opacity=0.7),
            path("M56 64 q3 2 0 4 M67 72 q-3 2 0 4 M57 80 q3 2 0 4", stroke="#5C2C12", stroke_width=1.2, fill="none",
                 opacity=0.7),
            stem("M64 30 C66 22 70 18 74 16", width=4), leaf(doc, 70, 22, 28, -25),
            ellipse(92, 90, 8, 10, fill="#FF6A3D", opacity=0.35),
            gloss(doc, 40, 56, 8, 10, rot=30, opacity=0.5)]


def avocado(doc):
    skin = "#2F7D32"
    d = "M64 14 C82 14 86 40 96 60 C108 84 98 120 64 120 C30 120 20 84 32 60 C42 40 46 14 64 14 Z"
    inner = "M64 22 C78 22 80 44 89 62 C99 82 92 112 64 112 C36 112 29 82 39 62 C48 44 50 22 64 22 Z"
    return [path(d, fill=doc.vertical(lighten(skin, 0.1), darken(skin, 0.3)), stroke=outline_of(skin),
                 stroke_width=SW, stroke_linejoin="round"),
            path(inner, fill=doc.radial([(0, "#F3F7B0"), (0.6, "#CFE37E"), (1, "#93C247")], cy=0.62, r=0.6)),
            body(doc, lambda **k: circle(64, 80, 19, **k), "#9A5B2C"),
            gloss(doc, 57, 72, 5, 7, rot=30, opacity=0.7)]


def dragon_scale(doc, x, y, length, angle):
    """One flame-shaped scale of a dragon fruit: pink at its root, green at its tip."""
    L, W = length, length * 0.42
    d = "M0 %g C%g %g %g %g %g 0 C%g %g %g %g 0 %g Z" % (-W, L * 0.5, -W, L * 0.8, -W * 0.4, L, L * 0.8,
                                                       W * 0.4, L * 0.5, W, W)
    fill = doc.linear([(0, "#FF5FA0"), (0.4, "#F2367F"), (0.7, "#B5D84A"), (1, "#6FB02A")], 0, 0, L, 0, user=True)
    return group(path(d, fill=fill, stroke="#8E1450", stroke_width=2, stroke_linejoin="round"),
                 transform="translate(%g %g) rotate(%g)" % (x, y, angle))


def dragon_fruit(doc):
    base = "#F2367F"
    scales = []
    for a in range(0, 360, 36):
        x, y = polar(64, 76, 30, a)
        scales.append(dragon_scale(doc, x, y, 26, a - 90 + 20))
    inner = []
    for a in range(18, 360, 72):
        x, y = polar(64, 76, 14, a)
        inner.append(dragon_scale(doc, x, y, 16, a - 90 + 20))
    top = [dragon_scale(doc, 64, 40, 22, -90 + a) for a in (-40, 0, 40)]
    return [group(top), group(scales),
            body(doc, lambda **k: ellipse(64, 76, 36, 40, **k), base),
            group(inner),
            gloss(doc, 46, 60, 7, 12, rot=25, opacity=0.55)]


def passion_fruit(doc):
    shell = "#5B2270"
    seed_pts = [(58 + 24 * math.cos(a) * r, 70 + 24 * math.sin(a) * r) for r in (0.3, 0.62, 0.85)
                for a in [i * 1.1 + r * 3 for i in range(7)]]
    return [body(doc, lambda **k: circle(86, 50, 28, **k), shell),
            "".join(circle(78 + (i * 13) % 24, 38 + (i * 7) % 22, 1.2, fill="#E8D0FF", opacity=0.5) for i in range(8)),
            gloss(doc, 76, 38, 8, 5, rot=-25, opacity=0.6),
            circle(56, 74, 40, fill=doc.vertical(lighten(shell, 0.15), darken(shell, 0.3)), stroke=outline_of(shell),
                   stroke_width=SW),
            circle(56, 74, 34, fill="#FFF3D6"),
            circle(56, 74, 30, fill=doc.radial([(0, "#FFE066"), (0.7, "#FFB81F"), (1, "#F29A0D")], r=0.55)),
            "".join(circle(x - 2, y + 4, 3.2, fill="#2B1A0E") + circle(x - 2.8, y + 3, 1, fill="#FFFFFF", opacity=0.6)
                    for x, y in seed_pts),
            gloss(doc, 42, 58, 12, 5, rot=-30, opacity=0.45)]


FRUITS = [
    (101, "apple", apple), (102, "banana", banana), (103, "cherry", cherry), (104, "grape", grape),
    (105, "lemon", lemon), (106, "orange", orange), (107, "pear", pear), (108, "peach", peach),
    (109, "strawberry", strawberry), (110, "watermelon", watermelon), (111, "pineapple", pineapple),
    (112, "kiwi", kiwi), (113, "mango", mango), (114, "plum", plum), (115, "coconut", coconut),
    (116, "blueberry", blueberry), (117, "raspberry", raspberry), (118, "lime", lime),
    (119, "pomegranate", pomegranate), (120, "fig", fig), (121, "papaya", papaya), (122, "apricot", apricot),
    (123, "avocado", avocado), (124, "dragon fruit", dragon_fruit), (125, "passion fruit", passion_fruit),
]
