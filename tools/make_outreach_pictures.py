#!/usr/bin/env python3
"""Draws the promoted apps' pictures and the rating stars as small PNG files (standard library only)."""
import math, os, struct, sys, zlib

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(max(0, min(255, int(c))) for c in pixel(x, y)))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def mix(a, b, t):
    return [a[i] + (b[i] - a[i]) * t for i in range(len(a))]

def bubbles(seed, top, bottom, glow):
    rnd = [(math.sin(seed * 12.9 + i * 78.2) * 43758.5) % 1 for i in range(60)]
    circles = [(rnd[i] * 256, rnd[i + 20] * 256, 12 + rnd[i + 40] * 34) for i in range(20)]
    def px(x, y):
        c = mix(top, bottom, y / 255)
        for cx, cy, r in circles:
            d = math.hypot(x - cx, y - cy)
            if d < r:
                t = 0.25 + 0.6 * (d / r) ** 4
                c = mix(c, glow, t)
        return c + [255]
    return px

def tangram(seed, bg, colors):
    def px(x, y):
        u, v = x / 255, y / 255
        k = int(((u + v) * 3 + seed) % len(colors)) if (u > v) else int(((u * 2 + v) * 2 + seed) % len(colors))
        edge = min(abs(u - v), abs(u + v - 1), abs(u - 0.5), abs(v - 0.5))
        c = bg if edge < 0.012 else colors[k]
        return list(c) + [255]
    return px

def lanterns(seed, sky, lamp):
    spots = [(40 + 60 * i + 10 * math.sin(seed + i), 70 + 40 * ((i * 7 + seed) % 3)) for i in range(4)]
    def px(x, y):
        c = mix(sky, [10, 8, 30], y / 255)
        for cx, cy in spots:
            d = math.hypot((x - cx) / 18, (y - cy) / 26)
            if d < 1:
                c = mix(lamp, [255, 240, 200], (1 - d) * 0.6)
            elif d < 2.2:
                c = mix(c, lamp, (2.2 - d) / 1.2 * 0.35)
        return c + [255]
    return px

def star(fill):
    pts = [(128 + (110 if i % 2 == 0 else 46) * math.sin(i * math.pi / 5), 136 - (110 if i % 2 == 0 else 46) * math.cos(i * math.pi / 5)) for i in range(10)]
    def inside(x, y):
        n, c = len(pts), False
        for i in range(n):
            (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % n]
            if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
                c = not c
        return c
    def px(x, y):
        if not inside(x + 0.5, y + 0.5):
            return [0, 0, 0, 0]
        lit = fill == "full" or (fill == "half" and x < 128)
        return [255, 204, 64, 255] if lit else [120, 120, 140, 255]
    return px

root = sys.argv[1] if len(sys.argv) > 1 else "content"
img = os.path.join(root, "promotions", "apps_promotions_v01", "images")
png(os.path.join(img, "bubble_garden_1.png"), 256, 256, bubbles(1, [20, 60, 110], [10, 25, 50], [140, 230, 255]))
png(os.path.join(img, "bubble_garden_2.png"), 256, 256, bubbles(2, [40, 20, 90], [15, 10, 40], [255, 170, 240]))
png(os.path.join(img, "tangram_night_1.png"), 256, 256, tangram(0, [20, 20, 30], [[240, 90, 80], [250, 200, 70], [70, 170, 230], [120, 210, 120]]))
png(os.path.join(img, "paper_lanterns_1.png"), 256, 256, lanterns(1, [50, 30, 90], [255, 150, 60]))
png(os.path.join(img, "paper_lanterns_2.png"), 256, 256, lanterns(4, [20, 40, 80], [255, 110, 90]))
for f in ("full", "half", "empty"):
    png(os.path.join(root, "images", "rating", "star_" + f + ".png"), 256, 256, star(f))
