#!/usr/bin/env python3
"""Draws the interface's small white icons (anti-aliased) into content/images/ui/ as PNG files."""
import math, os, struct, zlib, sys

OUT = os.path.join(os.path.dirname(__file__), '..', 'content', 'images', 'ui')
SS = 3  # samples per pixel edge

def png(path, w, h, rgba):
    raw = b''.join(b'\x00' + bytes(rgba[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack('>I', len(d)) + t + d
        return c + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) \
        + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(path, 'wb').write(data)

# Shapes are functions (x, y) -> inside?, in a -1..1 square, y up.
def circle(cx, cy, r): return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r
def ring(cx, cy, r0, r1): return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1
def rect(x0, y0, x1, y1): return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1
def rrect(x0, y0, x1, y1, r):
    def f(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1): return False
        cx = min(max(x, x0 + r), x1 - r); cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return f
def tri(a, b, c):
    def s(p, q, r): return (p[0] - r[0]) * (q[1] - r[1]) - (q[0] - r[0]) * (p[1] - r[1])
    def f(x, y):
        p = (x, y); d1, d2, d3 = s(p, a, b), s(p, b, c), s(p, c, a)
        neg = d1 < 0 or d2 < 0 or d3 < 0; pos = d1 > 0 or d2 > 0 or d3 > 0
        return not (neg and pos)
    return f
def seg(ax, ay, bx, by, w):
    def f(x, y):
        dx, dy = bx - ax, by - ay; L = dx * dx + dy * dy
        t = max(0, min(1, ((x - ax) * dx + (y - ay) * dy) / L)) if L else 0
        px, py = ax + t * dx, ay + t * dy
        return (x - px) ** 2 + (y - py) ** 2 <= w * w
    return f
def arc(cx, cy, r, w, a0, a1):
    def f(x, y):
        d = math.hypot(x - cx, y - cy)
        if abs(d - r) > w: return False
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        return (a0 <= a <= a1) if a0 <= a1 else (a >= a0 or a <= a1)
    return f
def union(*fs): return lambda x, y: any(f(x, y) for f in fs)
def minus(f, g): return lambda x, y: f(x, y) and not g(x, y)

def render(name, size, shape, alpha=1.0):
    w = h = size
    buf = bytearray(w * h * 4)
    for py in range(h):
        for px in range(w):
            n = 0
            for sy in range(SS):
                for sx in range(SS):
                    x = ((px + (sx + 0.5) / SS) / w) * 2 - 1
                    y = 1 - ((py + (sy + 0.5) / SS) / h) * 2
                    if shape(x, y): n += 1
            a = int(round(255 * alpha * n / (SS * SS)))
            i = (py * w + px) * 4
            buf[i:i + 4] = bytes((255, 255, 255, a))
    png(os.path.join(OUT, name + '.png'), w, h, buf)

def arrow_head(x, y, ang, s):
    a = math.radians(ang)
    fx, fy = math.cos(a), math.sin(a); nx, ny = -fy, fx
    return tri((x + fx * s, y + fy * s), (x - fx * s * 0.6 + nx * s, y - fy * s * 0.6 + ny * s), (x - fx * s * 0.6 - nx * s, y - fy * s * 0.6 - ny * s))

def speaker():
    return union(rect(-0.75, -0.25, -0.4, 0.25), tri((-0.45, 0), (0.05, 0.6), (0.05, -0.6)), rect(-0.45, -0.28, 0.05, 0.28))

ICONS = {
    'rotate': union(arc(0, 0, 0.6, 0.11, 40, 330), arrow_head(0.46, 0.39, 130, 0.28)),
    'zoom': union(ring(-0.15, 0.15, 0.38, 0.56), seg(0.25, -0.25, 0.7, -0.7, 0.13)),
    'move': union(seg(-0.6, 0, 0.6, 0, 0.09), seg(0, -0.6, 0, 0.6, 0.09),
                  arrow_head(0.62, 0, 0, 0.24), arrow_head(-0.62, 0, 180, 0.24), arrow_head(0, 0.62, 90, 0.24), arrow_head(0, -0.62, 270, 0.24)),
    'shuffle': union(minus(rrect(-0.72, -0.72, 0.72, 0.72, 0.22), rrect(-0.56, -0.56, 0.56, 0.56, 0.12)),
                     circle(-0.3, 0.3, 0.12), circle(0.3, -0.3, 0.12), circle(0, 0, 0.12), circle(0.3, 0.3, 0.12), circle(-0.3, -0.3, 0.12)),
    'capacity': union(circle(-0.38, -0.38, 0.26), circle(0.2, -0.42, 0.22), circle(-0.1, 0.08, 0.24), circle(0.45, 0.1, 0.2), circle(0.08, 0.55, 0.18)),
    'shapes': union(tri((-0.75, -0.7), (-0.1, -0.7), (-0.42, -0.05)), circle(0.38, -0.38, 0.32), rrect(-0.3, 0.1, 0.3, 0.7, 0.08)),
    'colors': union(ring(0, 0.25, 0.28, 0.42), ring(-0.25, -0.2, 0.28, 0.42), ring(0.25, -0.2, 0.28, 0.42)),
    'background': union(minus(rrect(-0.8, -0.62, 0.8, 0.62, 0.12), rrect(-0.66, -0.48, 0.66, 0.48, 0.04)),
                        tri((-0.6, -0.45), (-0.1, 0.15), (0.3, -0.45)), tri((0.0, -0.45), (0.3, -0.05), (0.62, -0.45)), circle(0.35, 0.25, 0.12)),
    'music': union(circle(-0.35, -0.45, 0.2), circle(0.4, -0.3, 0.2), rect(-0.2, -0.45, -0.1, 0.6), rect(0.55, -0.3, 0.65, 0.75),
                   tri((-0.2, 0.45), (0.65, 0.6), (0.65, 0.8)), tri((-0.2, 0.45), (-0.2, 0.65), (0.65, 0.8))),
    'center': union(ring(0, 0, 0.42, 0.54), seg(-0.8, 0, -0.25, 0, 0.07), seg(0.25, 0, 0.8, 0, 0.07), seg(0, -0.8, 0, -0.25, 0.07), seg(0, 0.25, 0, 0.8, 0.07), circle(0, 0, 0.1)),
    'restart': union(arc(0, 0, 0.58, 0.11, 120, 60), arrow_head(0.3, 0.52, 20, 0.26), circle(0, 0, 0.1)),
    'unmuted': union(speaker(), arc(0.1, 0, 0.32, 0.07, 300, 60), arc(0.1, 0, 0.58, 0.07, 305, 55)),
    'muted': union(speaker(), seg(0.25, -0.3, 0.75, 0.3, 0.08), seg(0.25, 0.3, 0.75, -0.3, 0.08)),
    'welcome': union(*[tri((0, 0), (0.8 * math.cos(math.radians(90 + 72 * i)), 0.8 * math.sin(math.radians(90 + 72 * i))),
                           (0.33 * math.cos(math.radians(126 + 72 * i)), 0.33 * math.sin(math.radians(126 + 72 * i)))) for i in range(5)],
                     *[tri((0, 0), (0.8 * math.cos(math.radians(90 + 72 * i)), 0.8 * math.sin(math.radians(90 + 72 * i))),
                           (0.33 * math.cos(math.radians(54 + 72 * i)), 0.33 * math.sin(math.radians(54 + 72 * i)))) for i in range(5)]),
    'info': union(ring(0, 0, 0.62, 0.76), rect(-0.08, -0.42, 0.08, 0.12), circle(0, 0.32, 0.1)),
    'fullscreen': union(seg(-0.7, 0.7, -0.25, 0.7, 0.08), seg(-0.7, 0.7, -0.7, 0.25, 0.08), seg(0.7, 0.7, 0.25, 0.7, 0.08), seg(0.7, 0.7, 0.7, 0.25, 0.08),
                        seg(-0.7, -0.7, -0.25, -0.7, 0.08), seg(-0.7, -0.7, -0.7, -0.25, 0.08), seg(0.7, -0.7, 0.25, -0.7, 0.08), seg(0.7, -0.7, 0.7, -0.25, 0.08)),
    'status_on': circle(0, 0, 0.7),
    'status_off': ring(0, 0, 0.5, 0.7),
    'knob': circle(0, 0, 0.92),
    'check': union(seg(-0.55, 0.0, -0.15, -0.42, 0.13), seg(-0.15, -0.42, 0.6, 0.45, 0.13)),
    'close': union(seg(-0.5, -0.5, 0.5, 0.5, 0.1), seg(-0.5, 0.5, 0.5, -0.5, 0.1)),
    'star': None,
}
ICONS['star'] = ICONS['welcome']

if __name__ == '__main__':
    os.makedirs(OUT, exist_ok=True)
    for name, shape in ICONS.items():
        render(name, 96, shape)
    # Rounded panel and outline, drawn with a fixed border so they stretch without bending their corners.
    render('panel', 64, rrect(-1, -1, 1, 1, 0.5))
    render('panel_outline', 64, minus(rrect(-1, -1, 1, 1, 0.5), rrect(-0.86, -0.86, 0.86, 0.86, 0.38)))
    print('icons written to', os.path.normpath(OUT))
