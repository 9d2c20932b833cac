#!/usr/bin/env python3
"""Writes the ad network's house ads: backend/content/ads/campaigns.json and the pictures in backend/content/ads/img/.

Three invented titles of the studio, each a painted backdrop (640x360, shown on the 1280x720 frame) and a
hero picture with transparency, plus a short animated sequence: the backdrop drifts in, the hero pops up
and bobs, the title and tagline fade in, an end card asks to play. Everything is drawn here from shapes;
nothing comes from elsewhere. Run from the repository root: python3 tools/make_ad_creatives.py
"""
import json
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "backend", "content", "ads")


def png(path, w, h, pixels):
    """pixels: rows of (r, g, b, a) tuples, 0..255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def hexc(s):
    s = s.lstrip("#")
    return tuple(int(s[i:i + 2], 16) for i in (0, 2, 4))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def smooth(edge, d):
    """Coverage of a shape whose signed distance is d (negative inside), antialiased over one pixel."""
    return max(0.0, min(1.0, 0.5 - d / edge))


class Canvas:
    def __init__(self, w, h, clear=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [[list(clear) for _ in range(w)] for _ in range(h)]

    def paint(self, fn):
        """fn(x, y) -> (rgb, alpha) or None; laid over what is there."""
        for y in range(self.h):
            row = self.px[y]
            for x in range(self.w):
                got = fn(x, y)
                if not got:
                    continue
                rgb, a = got
                if a <= 0:
                    continue
                p = row[x]
                da = p[3] / 255.0
                oa = a + da * (1 - a)
                for i in range(3):
                    p[i] = (rgb[i] * a + p[i] * da * (1 - a)) / oa if oa > 0 else 0
                p[3] = oa * 255

    def circle(self, cx, cy, r, colour, alpha=1.0):
        x0, x1, y0, y1 = int(cx - r - 2), int(cx + r + 2), int(cy - r - 2), int(cy + r + 2)
        for y in range(max(0, y0), min(self.h, y1 + 1)):
            for x in range(max(0, x0), min(self.w, x1 + 1)):
                cov = smooth(1.0, math.hypot(x + 0.5 - cx, y + 0.5 - cy) - r) * alpha
                if cov > 0:
                    self._over(x, y, colour, cov)

    def ellipse(self, cx, cy, rx, ry, colour, alpha=1.0):
        for y in range(max(0, int(cy - ry - 2)), min(self.h, int(cy + ry + 3))):
            for x in range(max(0, int(cx - rx - 2)), min(self.w, int(cx + rx + 3))):
                dx, dy = (x + 0.5 - cx) / rx, (y + 0.5 - cy) / ry
                d = (math.hypot(dx, dy) - 1) * min(rx, ry)
                cov = smooth(1.0, d) * alpha
                if cov > 0:
                    self._over(x, y, colour, cov)

    def _over(self, x, y, rgb, a):
        p = self.px[y][x]
        da = p[3] / 255.0
        oa = a + da * (1 - a)
        for i in range(3):
            p[i] = (rgb[i] * a + p[i] * da * (1 - a)) / oa if oa > 0 else 0
        p[3] = oa * 255

    def save(self, path):
        png(path, self.w, self.h, [[tuple(int(round(max(0, min(255, v)))) for v in p) for p in row] for row in self.px])


def backdrop(sky_top, sky_bottom, ground, ground_far, sun, ridge):
    """A sky gradient, a sun with a glow, two rows of ridges drawn by the given height function."""
    w, h = 640, 360
    c = Canvas(w, h, (0, 0, 0, 255))
    top, bottom, near, far, sun_c = hexc(sky_top), hexc(sky_bottom), hexc(ground), hexc(ground_far), hexc(sun)

    def sky(x, y):
        rgb = mix(top, bottom, y / (h * 0.75))
        glow = max(0.0, 1 - math.hypot(x - 470, y - 110) / 230)
        return mix(rgb, sun_c, glow * glow * 0.6), 1.0

    c.paint(sky)
    c.circle(470, 110, 46, sun_c)
    c.paint(lambda x, y: (far, smooth(1.0, ridge(x, 0) - y)) if y > ridge(x, 0) - 2 else None)
    c.paint(lambda x, y: (mix(near, far, 0.15 * math.sin(x / 9.0)), smooth(1.0, ridge(x, 1) - y)) if y > ridge(x, 1) - 2 else None)
    return c


def gecko():
    c = Canvas(256, 256)
    green, dark, belly = hexc("#5BD15B"), hexc("#2C8A3A"), hexc("#C9F7A8")
    c.ellipse(128, 190, 70, 18, (0, 0, 0), 0.18)                      # shadow
    for i in range(9):                                                 # tail curling to the left
        a = i / 8.0
        c.circle(90 - 40 * a + 20 * math.sin(a * 3), 170 - 25 * a, 22 - 14 * a, dark)
    c.ellipse(128, 150, 58, 40, dark)
    c.ellipse(128, 146, 54, 36, green)
    c.ellipse(128, 158, 30, 18, belly)
    c.circle(150, 96, 40, green)                                       # head
    for ex in (132, 170):
        c.circle(ex, 80, 14, (255, 255, 255))
        c.circle(ex + 3, 81, 7, (20, 30, 40))
        c.circle(ex + 5, 78, 2.5, (255, 255, 255))
    c.ellipse(152, 112, 16, 5, dark)                                   # grin
    for fx, fy in ((86, 178), (170, 180), (80, 130), (176, 128)):      # feet
        c.circle(fx, fy, 11, dark)
    c.ellipse(128, 40, 12, 30, hexc("#FF7043"))                        # the rocket pack's flame
    c.ellipse(128, 36, 6, 18, hexc("#FFE082"))
    return c


def boat():
    c = Canvas(256, 256)
    hull, stripe, sail, mast = hexc("#E53935"), hexc("#FFFFFF"), hexc("#FFF8E1"), hexc("#6D4C41")
    c.ellipse(128, 210, 90, 14, (0, 0, 0), 0.16)
    c.paint(lambda x, y: (mast, 1.0) if 124 <= x <= 131 and 40 <= y <= 170 else None)
    c.paint(lambda x, y: (sail, smooth(1.0, (x - 132) - (y - 44) * 0.62)) if 132 <= x and 44 <= y <= 160 and (x - 132) < (y - 44) * 0.62 + 1 else None)
    c.paint(lambda x, y: (hexc("#42A5F5"), smooth(1.0, (122 - x) - (y - 60) * 0.45)) if x <= 122 and 60 <= y <= 160 and (122 - x) < (y - 60) * 0.45 + 1 else None)

    def hull_shape(x, y):
        if not 160 <= y <= 205:
            return None
        half = 100 - (y - 160) * 1.1
        d = abs(x - 128) - half
        if d > 1:
            return None
        colour = stripe if 172 <= y <= 178 else hull
        return colour, smooth(1.0, d)

    c.paint(hull_shape)
    for px in (96, 128, 160):
        c.circle(px, 188, 6, hexc("#FFE082"))
    return c


def ferry():
    c = Canvas(256, 256)
    cloud, shade, cabin, window = hexc("#FFFFFF"), hexc("#CFE3F5"), hexc("#FFB74D"), hexc("#4FC3F7")
    for cx, cy, r in ((70, 170, 40), (118, 150, 54), (170, 160, 46), (205, 178, 32), (128, 190, 50)):
        c.circle(cx, cy + 4, r, shade)
    for cx, cy, r in ((70, 166, 40), (118, 146, 54), (170, 156, 46), (205, 174, 32), (128, 186, 50)):
        c.circle(cx, cy, r, cloud)
    c.paint(lambda x, y: (cabin, 1.0) if 92 <= x <= 170 and 76 <= y <= 122 else None)
    c.paint(lambda x, y: (hexc("#E65100"), 1.0) if 86 <= x <= 176 and 68 <= y <= 78 else None)
    for wx in (104, 126, 148):
        c.paint(lambda x, y, wx=wx: (window, 1.0) if wx <= x <= wx + 14 and 88 <= y <= 106 else None)
    c.circle(190, 70, 10, hexc("#B0BEC5"), 0.8)
    c.circle(204, 52, 14, hexc("#CFD8DC"), 0.6)
    return c


CAMPAIGNS = [
    {
        "id": "rocket-gecko", "title": "Rocket Gecko", "tagline": "Climb the canyon. Mind the cactus.",
        "click": "https://games.slide-splash.example/rocket-gecko",
        "bg": ("#FF8A50", "#FFD180", "#B5542C", "#D9864A", "#FFF3C4",
               lambda x, row: (250 - 40 * math.sin(x / 70.0) - 30 * (x % 160 < 70)) if row == 0 else (300 - 18 * math.sin(x / 33.0 + 1))),
        "hero": gecko, "colour": "#FFFFFF", "card": "#2E7D32",
    },
    {
        "id": "harbour-hop", "title": "Harbour Hop", "tagline": "Sail between a hundred islands.",
        "click": "https://games.slide-splash.example/harbour-hop",
        "bg": ("#4FC3F7", "#E1F5FE", "#0277BD", "#4DB6AC", "#FFFDE7",
               lambda x, row: (240 - 26 * math.exp(-((x - 160) / 60.0) ** 2) - 40 * math.exp(-((x - 420) / 80.0) ** 2)) if row == 0 else (268 + 3 * math.sin(x / 11.0))),
        "hero": boat, "colour": "#0D3B66", "card": "#1565C0",
    },
    {
        "id": "cloud-ferry", "title": "Cloud Ferry", "tagline": "Deliver the post above the weather.",
        "click": "https://games.slide-splash.example/cloud-ferry",
        "bg": ("#7E57C2", "#FFCCBC", "#FFFFFF", "#D1C4E9", "#FFF59D",
               lambda x, row: (270 - 24 * abs(math.sin(x / 45.0))) if row == 0 else (310 - 20 * abs(math.sin(x / 30.0 + 2)))),
        "hero": ferry, "colour": "#FFFFFF", "card": "#6A1B9A",
    },
]

DURATION = 10
SKIP_AFTER = 5


def creative(c):
    img = f"files/ads/img/{c['id']}"
    return {
        "title": c["title"], "tagline": c["tagline"], "duration": DURATION, "skipAfter": SKIP_AFTER,
        "clickUrl": c["click"], "background": "#000000",
        "images": [{"id": "backdrop", "url": img + "-backdrop.png"}, {"id": "hero", "url": img + "-hero.png"}],
        "layers": [
            {"image": "backdrop", "keys": [{"t": 0, "scale": 1.18, "alpha": 0}, {"t": 0.8, "alpha": 1}, {"t": DURATION, "scale": 1.0}]},
            {"image": "hero", "x": 360, "y": 430, "w": 420, "h": 420,
             "keys": [{"t": 0, "y": 820, "scale": 0.6}, {"t": 1.2, "y": 430, "scale": 1.05}, {"t": 1.6, "scale": 1.0},
                      {"t": 4, "y": 400}, {"t": 6.5, "y": 440}, {"t": 8, "x": 360}, {"t": 9, "x": 300, "scale": 0.8}]},
            {"text": c["title"], "size": 88, "color": c["colour"], "x": 860, "y": 250, "w": 760, "h": 120,
             "keys": [{"t": 0, "alpha": 0, "scale": 0.8}, {"t": 1.6, "alpha": 0}, {"t": 2.4, "alpha": 1, "scale": 1.0}]},
            {"text": c["tagline"], "size": 34, "color": c["colour"], "x": 860, "y": 340, "w": 760, "h": 60,
             "keys": [{"t": 0, "alpha": 0}, {"t": 2.8, "alpha": 0}, {"t": 3.6, "alpha": 1}]},
            {"text": "Free to play — tap Learn more", "size": 40, "color": "#FFFFFF", "x": 860, "y": 470, "w": 760, "h": 70,
             "keys": [{"t": 0, "alpha": 0, "scale": 0.9}, {"t": 7.2, "alpha": 0, "scale": 0.9}, {"t": 7.8, "alpha": 1, "scale": 1.0}]},
        ],
    }


def main():
    img_dir = os.path.join(OUT, "img")
    campaigns = []
    for c in CAMPAIGNS:
        top, bottom, near, far, sun, ridge = c["bg"]
        backdrop(top, bottom, near, far, sun, ridge).save(os.path.join(img_dir, c["id"] + "-backdrop.png"))
        c["hero"]().save(os.path.join(img_dir, c["id"] + "-hero.png"))
        campaigns.append({"id": c["id"], "placements": ["video", "rewardedVideo"], "creative": creative(c)})
    with open(os.path.join(OUT, "campaigns.json"), "w") as f:
        json.dump({"comment": "House ads of the studio's other titles. Written by tools/make_ad_creatives.py.", "campaigns": campaigns},
                  f, indent=1, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    main()
