#!/usr/bin/env python3
"""The animal kinds' colours under the common kinds of colour blindness.

Each colour is seen as a person with protanopia, deuteranopia or tritanopia sees it (Machado,
Oliveira and Fernandes 2009, severity 1.0, applied in linear sRGB) and every pair of kinds is
compared by its CIEDE2000 distance. Prints the README's table (Markdown) for the colours of the
animal templates (assets/templates/Animal_*.json, KindStyle.Color), or for colours given as
NAME=#rrggbb arguments. tests/Game.Tests/Animals/KindPaletteTests.cs holds the same sums.
"""
import json, math, os, sys

MACHADO = {
    "protanopia": [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]],
    "deuteranopia": [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]],
    "tritanopia": [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]],
}

def to_linear(c):
    return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4

def to_srgb(c):
    c = min(1.0, max(0.0, c))
    return 12.92 * c if c <= 0.0031308 else 1.055 * c ** (1 / 2.4) - 0.055

def hex_rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))

def simulate(rgb, kind):
    if kind == "normal":
        return rgb
    lin = [to_linear(c) for c in rgb]
    m = MACHADO[kind]
    return tuple(to_srgb(sum(m[r][k] * lin[k] for k in range(3))) for r in range(3))

def lab(rgb):
    r, g, b = (to_linear(c) for c in rgb)
    x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047
    y = (0.2126729 * r + 0.7151522 * g + 0.0721750 * b) / 1.0
    z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 216 / 24389 else (24389 / 27 * t + 16) / 116
    fx, fy, fz = f(x), f(y), f(z)
    return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz))

def ciede2000(lab1, lab2):
    L1, a1, b1 = lab1
    L2, a2, b2 = lab2
    C1, C2 = math.hypot(a1, b1), math.hypot(a2, b2)
    Cm = (C1 + C2) / 2
    G = 0.5 * (1 - math.sqrt(Cm ** 7 / (Cm ** 7 + 25 ** 7)))
    a1p, a2p = (1 + G) * a1, (1 + G) * a2
    C1p, C2p = math.hypot(a1p, b1), math.hypot(a2p, b2)
    h1p = math.degrees(math.atan2(b1, a1p)) % 360 if C1p else 0
    h2p = math.degrees(math.atan2(b2, a2p)) % 360 if C2p else 0
    dLp = L2 - L1
    dCp = C2p - C1p
    if C1p * C2p == 0: dhp = 0
    elif abs(h2p - h1p) <= 180: dhp = h2p - h1p
    elif h2p - h1p > 180: dhp = h2p - h1p - 360
    else: dhp = h2p - h1p + 360
    dHp = 2 * math.sqrt(C1p * C2p) * math.sin(math.radians(dhp / 2))
    Lpm = (L1 + L2) / 2
    Cpm = (C1p + C2p) / 2
    if C1p * C2p == 0: hpm = h1p + h2p
    elif abs(h1p - h2p) <= 180: hpm = (h1p + h2p) / 2
    elif h1p + h2p < 360: hpm = (h1p + h2p + 360) / 2
    else: hpm = (h1p + h2p - 360) / 2
    T = (1 - 0.17 * math.cos(math.radians(hpm - 30)) + 0.24 * math.cos(math.radians(2 * hpm))
         + 0.32 * math.cos(math.radians(3 * hpm + 6)) - 0.20 * math.cos(math.radians(4 * hpm - 63)))
    dtheta = 30 * math.exp(-(((hpm - 275) / 25) ** 2))
    Rc = 2 * math.sqrt(Cpm ** 7 / (Cpm ** 7 + 25 ** 7))
    Sl = 1 + 0.015 * (Lpm - 50) ** 2 / math.sqrt(20 + (Lpm - 50) ** 2)
    Sc = 1 + 0.045 * Cpm
    Sh = 1 + 0.015 * Cpm * T
    Rt = -math.sin(math.radians(2 * dtheta)) * Rc
    return math.sqrt((dLp / Sl) ** 2 + (dCp / Sc) ** 2 + (dHp / Sh) ** 2 + Rt * (dCp / Sc) * (dHp / Sh))

VISIONS = ["normal", "protanopia", "deuteranopia", "tritanopia"]

def shipped():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "templates")
    kinds = []
    for name in sorted(os.listdir(root)):
        if not name.startswith("Animal_"): continue
        for c in json.load(open(os.path.join(root, name))).get("components", []):
            if c["type"] == "KindStyle":
                kinds.append((name[7:-5], c["Color"], c.get("Sign", "")))
    return kinds

def table(kinds):
    print("| Kind | Colour | Sign |")
    print("|---|---|---|")
    for n, c, s in kinds: print(f"| {n} | `{c}` | {s.lower()} |")
    print()
    print("| Vision | Closest pair | CIEDE2000 | Mean of all pairs |")
    print("|---|---|---|---|")
    for v in VISIONS:
        labs = [lab(simulate(hex_rgb(c), v)) for _, c, _ in kinds]
        pairs = [(ciede2000(labs[i], labs[j]), kinds[i][0], kinds[j][0]) for i in range(len(kinds)) for j in range(i + 1, len(kinds))]
        d, a, b = min(pairs)
        mean = sum(p[0] for p in pairs) / len(pairs)
        print(f"| {v} | {a} / {b} | {d:.1f} | {mean:.1f} |")

if __name__ == "__main__":
    args = sys.argv[1:]
    kinds = [(a.split("=")[0], a.split("=")[1], "") for a in args] if args else shipped()
    table(kinds)
