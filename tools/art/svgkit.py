"""Small helpers for writing the game's SVG artwork: colours, gradients, filters and shapes.

Every picture is a Doc: a canvas with its own <defs>, so each SVG file stands alone. Shapes are
returned as SVG text and added with Doc.add. Colours are "#RRGGBB" strings.
"""

import math

FONT = "DejaVu Sans"


# ---------------------------------------------------------------- colours

def _rgb(c):
    c = c.lstrip("#")
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))


def _hex(r, g, b):
    return "#%02X%02X%02X" % tuple(max(0, min(255, int(round(v)))) for v in (r, g, b))


def mix(a, b, t):
    """The colour t of the way from a to b."""
    ra, rb = _rgb(a), _rgb(b)
    return _hex(*(x + (y - x) * t for x, y in zip(ra, rb)))


def lighten(c, t):
    return mix(c, "#FFFFFF", t)


def darken(c, t):
    return mix(c, "#000000", t)


def outline_of(c):
    """The outline colour of a fill: the same hue, much darker (never plain black)."""
    return darken(mix(c, "#1B1F3B", 0.25), 0.5)


# ---------------------------------------------------------------- document

class Doc:
    def __init__(self, width, height, view_w=None, view_h=None):
        self.width, self.height = width, height
        self.view_w = view_w if view_w is not None else width
        self.view_h = view_h if view_h is not None else height
        self.defs = []
        self.body = []
        self._n = 0

    def uid(self, prefix):
        self._n += 1
        return "%s%d" % (prefix, self._n)

    def add(self, *parts):
        self.body.extend(parts)
        return self

    # gradients --------------------------------------------------------

    @staticmethod
    def _stops(stops):
        out = []
        for s in stops:
            off, col = s[0], s[1]
            op = s[2] if len(s) > 2 else 1
            out.append('<stop offset="%g" stop-color="%s" stop-opacity="%g"/>' % (off, col, op))
        return "".join(out)

    def linear(self, stops, x1=0, y1=0, x2=0, y2=1, user=None):
        gid = self.uid("lg")
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        self.defs.append('<linearGradient id="%s" x1="%g" y1="%g" x2="%g" y2="%g"%s>%s</linearGradient>'
                         % (gid, x1, y1, x2, y2, units, self._stops(stops)))
        return "url(#%s)" % gid

    def radial(self, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None, user=False):
        gid = self.uid("rg")
        fx = cx if fx is None else fx
        fy = cy if fy is None else fy
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        self.defs.append('<radialGradient id="%s" cx="%g" cy="%g" r="%g" fx="%g" fy="%g"%s>%s</radialGradient>'
                         % (gid, cx, cy, r, fx, fy, units, self._stops(stops)))
        return "url(#%s)" % gid

    def ball_shade(self, base, light=0.55, dark=0.35, fx=0.35, fy=0.3):
        """A round-body fill: lit from the top left, darker toward the lower right edge."""
        return self.radial([(0, lighten(base, light)), (0.45, base), (1, darken(base, dark))],
                           cx=0.42, cy=0.4, r=0.65, fx=fx, fy=fy)

    def vertical(self, top, bottom):
        return self.linear([(0, top), (1, bottom)])

    # filters ----------------------------------------------------------

    def drop_shadow(self, dy=4, blur=2.5, opacity=0.35, color="#0B0D1C"):
        fid = self.uid("ds")
        self.defs.append(
            '<filter id="%s" x="-25%%" y="-25%%" width="150%%" height="160%%" color-interpolation-filters="sRGB">'
            '<feGaussianBlur in="SourceAlpha" stdDeviation="%g"/>'
            '<feOffset dy="%g" result="o"/>'
            '<feFlood flood-color="%s" flood-opacity="%g"/>'
            '<feComposite in2="o" operator="in"/>'
            '<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>'
            % (fid, blur, dy, color, opacity))
        return "url(#%s)" % fid

    def blur(self, sd):
        fid = self.uid("bl")
        self.defs.append('<filter id="%s" x="-50%%" y="-50%%" width="200%%" height="200%%">'
                         '<feGaussianBlur stdDeviation="%g"/></filter>' % (fid, sd))
        return "url(#%s)" % fid

    def clip(self, shape):
        cid = self.uid("cp")
        self.defs.append('<clipPath id="%s">%s</clipPath>' % (cid, shape))
        return "url(#%s)" % cid

    def svg(self):
        return ('<?xml version="1.0" encoding="UTF-8"?>\n'
                '<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %g %g">\n'
                '<defs>%s</defs>\n%s\n</svg>\n'
                % (self.width, self.height, self.view_w, self.view_h, "\n".join(self.defs), "\n".join(self.body)))


# ---------------------------------------------------------------- shapes

def attrs(**kw):
    out = []
    for k, v in kw.items():
        if v is None:
            continue
        out.append('%s="%s"' % (k.rstrip("_").replace("_", "-"), v))
    return " ".join(out)


def group(content, **kw):
    if isinstance(content, (list, tuple)):
        content = "".join(content)
    return "<g %s>%s</g>" % (attrs(**kw), content)


def circle(cx, cy, r, **kw):
    return '<circle cx="%g" cy="%g" r="%g" %s/>' % (cx, cy, r, attrs(**kw))


def ellipse(cx, cy, rx, ry, **kw):
    return '<ellipse cx="%g" cy="%g" rx="%g" ry="%g" %s/>' % (cx, cy, rx, ry, attrs(**kw))


def rect(x, y, w, h, rx=0, **kw):
    return '<rect x="%g" y="%g" width="%g" height="%g" rx="%g" %s/>' % (x, y, w, h, rx, attrs(**kw))


def path(d, **kw):
    return '<path d="%s" %s/>' % (d, attrs(**kw))


def polygon(points, **kw):
    return '<polygon points="%s" %s/>' % (" ".join("%.2f,%.2f" % p for p in points), attrs(**kw))


def text(x, y, s, size, **kw):
    kw.setdefault("font_family", FONT)
    kw.setdefault("font_weight", "bold")
    kw.setdefault("text_anchor", "middle")
    return '<text x="%g" y="%g" font-size="%g" %s>%s</text>' % (x, y, size, attrs(**kw), s)


def outlined_text(x, y, s, size, fill, stroke, stroke_w, **kw):
    """Text with a solid outline drawn under the fill, so the outline never eats the letters."""
    return (text(x, y, s, size, fill=stroke, stroke=stroke, stroke_width=stroke_w, stroke_linejoin="round", **kw)
            + text(x, y, s, size, fill=fill, **kw))


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180.0 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def rounded_star_path(cx, cy, r_out, r_in, n=5, rot=-90, round_=0.18):
    """A star whose tips and valleys are softened with quadratic curves."""
    pts = star_points(cx, cy, r_out, r_in, n, rot)
    m = len(pts)
    d = []
    for i in range(m):
        p0, p1, p2 = pts[i - 1], pts[i], pts[(i + 1) % m]
        a = (p1[0] + (p0[0] - p1[0]) * round_, p1[1] + (p0[1] - p1[1]) * round_)
        b = (p1[0] + (p2[0] - p1[0]) * round_, p1[1] + (p2[1] - p1[1]) * round_)
        d.append(("M" if i == 0 else "L") + "%.2f %.2f" % a)
        d.append("Q%.2f %.2f %.2f %.2f" % (p1[0], p1[1], b[0], b[1]))
    return " ".join(d) + " Z"


def polar(cx, cy, r, deg):
    """A point at deg degrees clockwise from straight up."""
    a = math.radians(deg)
    return (cx + r * math.sin(a), cy - r * math.cos(a))


def wedge(cx, cy, r, a0, a1):
    x0, y0 = polar(cx, cy, r, a0)
    x1, y1 = polar(cx, cy, r, a1)
    large = 1 if (a1 - a0) > 180 else 0
    return "M%g %g L%.2f %.2f A%g %g 0 %d 1 %.2f %.2f Z" % (cx, cy, x0, y0, r, r, large, x1, y1)


def gear_path(cx, cy, r_out, r_in, teeth, hole):
    d = []
    step = 360.0 / teeth
    for i in range(teeth):
        a = i * step
        for da, r in ((-0.30, r_in), (-0.18, r_out), (0.18, r_out), (0.30, r_in)):
            x, y = polar(cx, cy, r, a + da * step)
            d.append(("M" if not d else "L") + "%.2f %.2f" % (x, y))
        x, y = polar(cx, cy, r_in, a + 0.5 * step)
        d.append("L%.2f %.2f" % (x, y))
    d.append("Z")
    # the hole, drawn the other way round so that nonzero filling leaves it empty
    d.append("M%g %g a%g %g 0 1 0 %g 0 a%g %g 0 1 0 %g 0 Z" % (cx - hole, cy, hole, hole, 2 * hole, hole, hole, -2 * hole))
    return " ".join(d)


def gloss(doc, cx, cy, rx, ry, rot=0, opacity=0.7):
    """The soft white highlight on the top of a shiny shape."""
    fill = doc.linear([(0, "#FFFFFF", opacity), (1, "#FFFFFF", 0)])
    return ellipse(cx, cy, rx, ry, fill=fill, transform="rotate(%g %g %g)" % (rot, cx, cy) if rot else None)


def sparkle(cx, cy, r, color="#FFFFFF", opacity=1.0):
    # the four-pointed twinkle: curves pulled in toward the centre
    d = ("M%g %g Q%g %g %g %g Q%g %g %g %g Q%g %g %g %g Q%g %g %g %g Z"
         % (cx, cy - r, cx + r * 0.12, cy - r * 0.12, cx + r, cy,
            cx + r * 0.12, cy + r * 0.12, cx, cy + r,
            cx - r * 0.12, cy + r * 0.12, cx - r, cy,
            cx - r * 0.12, cy - r * 0.12, cx, cy - r))
    return path(d, fill=color, opacity=opacity)
