#!/usr/bin/env python3
"""Draws the game's icon (a ranger's hat over a paw print on a green tile) as assets/icon.png and
assets/icon.ico, with nothing but the standard library. Run it again after changing the picture."""
import math, os, struct, zlib

SIZE = 256
SS = 3  # samples per pixel along each axis

def inside_round_rect(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def inside_ellipse(x, y, cx, cy, rx, ry):
    return ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1.0

def inside_crown(x, y):
    # A trapezoid with a dent on top: the hat's crown.
    if not (78 <= y <= 132): return False
    t = (y - 78) / 54.0
    half = 42 + 14 * t
    if abs(x - 128) > half: return False
    dent = 10 * math.exp(-((x - 128) / 18.0) ** 2)
    return y >= 78 + dent

def colour_at(x, y):
    """The picture at one point, top-down (y grows downward), as (r, g, b, a) in 0..1."""
    if not inside_round_rect(x, y, 8, 8, 248, 248, 52):
        return (0, 0, 0, 0)
    g = y / 256.0
    col = (0.24 + 0.06 * (1 - g), 0.55 + 0.12 * (1 - g), 0.30 + 0.04 * (1 - g), 1.0)
    # Paw print: a pad and four toes, cream.
    paw = (0.98, 0.93, 0.78, 1.0)
    if inside_ellipse(x, y, 128, 198, 30, 24): col = paw
    for (tx, ty) in ((92, 168), (112, 152), (144, 152), (164, 168)):
        if inside_ellipse(x, y, tx, ty, 11, 14): col = paw
    # The hat: brim, crown, band.
    brim = (0.55, 0.38, 0.20, 1.0)
    crown = (0.72, 0.52, 0.28, 1.0)
    band = (0.30, 0.20, 0.10, 1.0)
    if inside_ellipse(x, y, 128, 134, 96, 20): col = brim
    if inside_crown(x, y):
        col = band if 116 <= y <= 128 else crown
    return col

def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # PNG filter type: none
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    r, g, b, a = colour_at(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a > 0:
                rgb = [min(255, int(round(255 * c / acc[3]))) for c in acc[:3]]
            else:
                rgb = [0, 0, 0]
            row += bytes(rgb + [int(round(255 * a))])
        rows.append(bytes(row))
    return b"".join(rows)

def png(raw):
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

def ico(png_bytes):
    # One 256x256 image stored as PNG, as Windows Vista and later read it.
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png_bytes), 6 + 16)
    return struct.pack("<HHH", 0, 1, 1) + entry + png_bytes

if __name__ == "__main__":
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets")
    data = png(render())
    with open(os.path.join(root, "icon.png"), "wb") as f: f.write(data)
    with open(os.path.join(root, "icon.ico"), "wb") as f: f.write(ico(data))
    print("assets/icon.png and assets/icon.ico:", len(data), "bytes")
