#!/usr/bin/env python3
"""Draws the application's logo (two study cards and a tick) as a small PNG, with no image library."""
import math, struct, sys, zlib

SIZE, SS = 512, 3  # output size, supersampling per axis

def rounded_rect(px, py, cx, cy, w, h, r, angle):
    # distance inside a rotated rounded rectangle (negative inside)
    ca, sa = math.cos(-angle), math.sin(-angle)
    x, y = px - cx, py - cy
    x, y = x * ca - y * sa, x * sa + y * ca
    qx, qy = abs(x) - w / 2 + r, abs(y) - h / 2 + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def segment(px, py, ax, ay, bx, by, thick):
    vx, vy, wx, wy = bx - ax, by - ay, px - ax, py - ay
    t = max(0, min(1, (wx * vx + wy * vy) / (vx * vx + vy * vy)))
    return math.hypot(wx - vx * t, wy - vy * t) - thick / 2

LAYERS = [  # (colour, shape)
    ((0xFA, 0x94, 0x19), lambda x, y: rounded_rect(x, y, 290, 230, 270, 340, 36, math.radians(14))),
    ((0x27, 0xD4, 0xB8), lambda x, y: rounded_rect(x, y, 228, 276, 270, 340, 36, math.radians(-6))),
    ((0xFF, 0xFF, 0xFF), lambda x, y: min(segment(x, y, 160, 290, 210, 345, 34), segment(x, y, 210, 345, 300, 220, 34))),
]

def pixel(x, y):
    r = g = b = a = 0.0
    for sy in range(SS):
        for sx in range(SS):
            px, py = x + (sx + 0.5) / SS, y + (sy + 0.5) / SS
            col, alpha = (0, 0, 0), 0.0
            for colour, shape in LAYERS:
                if shape(px, py) <= 0:
                    col, alpha = colour, 1.0
            r += col[0] * alpha; g += col[1] * alpha; b += col[2] * alpha; a += alpha
    n = SS * SS
    if a == 0:
        return (0, 0, 0, 0)
    return (round(r / a), round(g / a), round(b / a), round(255 * a / n))

def png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))

if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "flashcards-logo.png"
    png(out, SIZE, SIZE, [[pixel(x, y) for x in range(SIZE)] for y in range(SIZE)])
