#!/usr/bin/env python3
"""Writes the cross-promotion content: the promotion server's entries and tile pictures (backend/content/promo),
the native-ad network's pictures, the tile's stock picture and sprite, the "more games" tile template placed
on the start screen, and the in-scene ad cube with its fallback poster.

The promoted titles are invented. Pictures are drawn here pixel by pixel (gradients, discs, waves) and written
as PNG with the standard library only. Run from the repository root: python3 tools/make_promo_content.py
"""
import json
import math
import os
import struct
import zlib

REPO = os.path.join(os.path.dirname(__file__), "..")
CONTENT = os.path.join(REPO, "content")
PROMO = os.path.join(REPO, "backend", "content", "promo")
BOLD = "fonts/DejaVuSans-Bold"


# ---- pictures

def write_png(path, w, h, pixel):
    """pixel(x, y) -> (r, g, b) in 0..1; written as 8-bit RGB."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b)))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v * 255))))


def hexc(s):
    s = s.lstrip("#")
    return tuple(int(s[i:i + 2], 16) / 255 for i in (0, 2, 4))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def disc(x, y, cx, cy, r, soft=1.5):
    """Coverage of a disc with a soft edge."""
    d = math.hypot(x - cx, y - cy)
    return max(0.0, min(1.0, (r - d) / soft + 0.5))


def lava_lanes(w, h):
    top, bottom, glow = hexc("#2B0A3D"), hexc("#C62828"), hexc("#FFB300")
    def px(x, y):
        c = mix(top, bottom, y / h)
        # a glowing river winding across the lower half
        river = h * 0.68 + math.sin(x / w * math.pi * 3) * h * 0.08
        c = mix(c, glow, max(0.0, 1 - abs(y - river) / (h * 0.07)))
        # a volcano cone on the left
        if y > h * 0.25 + abs(x - w * 0.3) * 0.9 and y < river - h * 0.05:
            c = mix(c, hexc("#4E342E"), 0.9)
        for cx, cy, r in ((w * 0.3, h * 0.2, h * 0.06), (w * 0.36, h * 0.12, h * 0.04), (w * 0.75, h * 0.35, h * 0.1)):
            c = mix(c, glow if r < h * 0.08 else hexc("#FF7043"), disc(x, y, cx, cy, r))
        return c
    return px


def penguin_post(w, h):
    sky, snow, ice = hexc("#81D4FA"), hexc("#FFFFFF"), hexc("#4FC3F7")
    def px(x, y):
        c = mix(sky, hexc("#E1F5FE"), y / h)
        if y > h * 0.62 + math.sin(x / w * 6) * 6:
            c = mix(snow, ice, (y - h * 0.62) / (h * 0.5))
        # a penguin: black body, white belly, orange beak
        cx, cy = w * 0.5, h * 0.55
        c = mix(c, hexc("#263238"), disc(x, y, cx, cy, h * 0.22))
        c = mix(c, hexc("#263238"), disc(x, y, cx, cy - h * 0.25, h * 0.13))
        c = mix(c, snow, disc(x, y, cx, cy + h * 0.03, h * 0.15))
        c = mix(c, snow, disc(x, y, cx - h * 0.05, cy - h * 0.27, h * 0.035))
        c = mix(c, snow, disc(x, y, cx + h * 0.05, cy - h * 0.27, h * 0.035))
        c = mix(c, hexc("#FF9800"), disc(x, y, cx, cy - h * 0.2, h * 0.03))
        # a red letter box beside it
        if w * 0.72 < x < w * 0.84 and h * 0.38 < y < h * 0.66:
            c = hexc("#E53935")
        return c
    return px


def reef_runner(w, h):
    deep, shallow, sand = hexc("#00695C"), hexc("#26C6DA"), hexc("#FFE0B2")
    def px(x, y):
        c = mix(shallow, deep, y / h)
        for i in range(5):
            ray = abs((x - w * (0.1 + i * 0.22)) + (y * 0.4)) < 8
            if ray:
                c = mix(c, hexc("#E0F7FA"), 0.15)
        if y > h * 0.8 + math.sin(x / 18) * 4:
            c = sand
        # fish: an ellipse with a tail, in three colours
        for fx, fy, col in ((w * 0.3, h * 0.4, "#FF7043"), (w * 0.62, h * 0.3, "#FFEE58"), (w * 0.7, h * 0.62, "#AB47BC")):
            e = ((x - fx) / (h * 0.12)) ** 2 + ((y - fy) / (h * 0.07)) ** 2
            tail = fx + h * 0.1 < x < fx + h * 0.2 and abs(y - fy) < (x - fx - h * 0.1) * 0.8
            if e < 1 or tail:
                c = hexc(col)
            c = mix(c, hexc("#212121"), disc(x, y, fx - h * 0.06, fy - h * 0.015, h * 0.015))
        return c
    return px


def orbit_bakery(w, h):
    space, planet, ring = hexc("#1A237E"), hexc("#F8BBD0"), hexc("#FFF59D")
    def px(x, y):
        c = mix(space, hexc("#4A148C"), (x + y) / (w + h))
        # stars
        if (x * 7 + y * 13) % 97 == 0:
            c = hexc("#FFFFFF")
        cx, cy, r = w * 0.55, h * 0.5, h * 0.28
        # the ring behind and in front of a round planet made of cake layers
        e = ((x - cx) / (r * 1.9)) ** 2 + ((y - cy) / (r * 0.45)) ** 2
        if 0.75 < e < 1.0 and y < cy:
            c = ring
        d = disc(x, y, cx, cy, r)
        if d > 0:
            layer = hexc("#8D6E63") if int((y - cy + r) / (r / 3)) % 2 else planet
            c = mix(c, layer, d)
        if 0.75 < e < 1.0 and y >= cy:
            c = ring
        c = mix(c, hexc("#E53935"), disc(x, y, cx, cy - r - 4, 10))
        return c
    return px


def kite_harbour(w, h):
    def px(x, y):
        c = mix(hexc("#FFCC80"), hexc("#4FC3F7"), y / h)
        if y > h * 0.7:
            c = mix(hexc("#0277BD"), hexc("#01579B"), (y - h * 0.7) / (h * 0.3))
        # a diamond kite with its string
        kx, ky = w * 0.62, h * 0.32
        if abs(x - kx) / (h * 0.14) + abs(y - ky) / (h * 0.2) < 1:
            c = hexc("#E91E63") if (x < kx) == (y < ky) else hexc("#FFEB3B")
        if abs((y - ky - h * 0.2) - (x - kx) * -1.2) < 1.5 and y > ky + h * 0.2:
            c = hexc("#FFFFFF")
        return c
    return px


def moss_golf(w, h):
    def px(x, y):
        c = mix(hexc("#AED581"), hexc("#33691E"), y / h)
        if y > h * 0.55 + math.sin(x / w * math.pi * 2) * h * 0.06:
            c = mix(hexc("#689F38"), hexc("#1B5E20"), (y - h * 0.55) / (h * 0.45))
        c = mix(c, hexc("#212121"), disc(x, y, w * 0.7, h * 0.75, h * 0.05))
        if abs(x - w * 0.7) < 2 and h * 0.35 < y < h * 0.75:
            c = hexc("#FAFAFA")
        if w * 0.7 < x < w * 0.8 and h * 0.35 < y < h * 0.35 + (w * 0.8 - x) * 0.6:
            c = hexc("#F44336")
        c = mix(c, hexc("#FFFFFF"), disc(x, y, w * 0.3, h * 0.72, h * 0.045))
        return c
    return px


def stock(w, h):
    """The picture a tile shows before its own arrives: four rounded squares, 'more games'."""
    def px(x, y):
        c = mix(hexc("#4DD0E1"), hexc("#0097A7"), y / h)
        s = h * 0.22
        for i, col in enumerate(("#FFB74D", "#7CE86B", "#FF6B6B", "#FFFFFF")):
            cx = w / 2 + (-1 if i % 2 == 0 else 1) * s * 0.62
            cy = h * 0.45 + (-1 if i < 2 else 1) * s * 0.62
            if abs(x - cx) < s / 2 and abs(y - cy) < s / 2:
                c = hexc(col)
        return c
    return px


def poster(w, h):
    """The ad cube's fallback: the same four squares on a sunny stripe pattern."""
    inner = stock(w, h)
    def px(x, y):
        if ((x + y) // 24) % 2 == 0 and (x < 18 or y < 18 or x > w - 19 or y > h - 19):
            return hexc("#FFFFFF")
        return inner(x, y)
    return px


# ---- the promotion server's feed

FEED = [
    # file, drawing, size, title, store id, hint, customer
    ("lava-lanes.png", lava_lanes, (360, 240), "Lava Lanes", "com.halvek.lavalanes", "New!", ""),
    ("penguin-post.png", penguin_post, (360, 240), "Penguin Post", "com.halvek.penguinpost", "", ""),
    # wider than 3:2 on purpose: the tile crops the middle
    ("reef-runner.png", reef_runner, (480, 240), "Reef Runner", "com.halvek.reefrunner", "Dive in", ""),
    ("orbit-bakery.png", orbit_bakery, (360, 240), "Orbit Bakery", "com.tincanstudio.orbitbakery", "Partner", "tincan"),
]
NATIVE = [("kite-harbour.png", kite_harbour), ("moss-golf.png", moss_golf)]


def feed_xml():
    lines = ['<?xml version="1.0" encoding="utf-8"?>',
             "<!-- Promotion entries served to the game (written by tools/make_promo_content.py). Pictures are under img/;",
             "     a store id becomes a store link with attribution parameters on the device. -->",
             "<ads>"]
    for file, _, _, title, store, hint, customer in FEED:
        attrs = [("title", title), ("image", file), ("url", store), ("hint", hint), ("customer", customer), ("appid", store)]
        lines.append("  <ad " + " ".join(f'{k}="{v}"' for k, v in attrs if v) + " />")
    lines.append("</ads>")
    return "\n".join(lines) + "\n"


# ---- the tile template

def rect(anchor_min, anchor_max, pivot, pos, size):
    return {"type": "RectTransform", "anchorMin": list(anchor_min), "anchorMax": list(anchor_max), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def stretch():
    return rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0))


def text(value, size, color="#FFFFFF", align="MiddleCenter"):
    return {"type": "Text", "text": value, "fontSize": size, "color": color, "alignment": align, "wrap": False,
            "font": BOLD, "bestFit": True, "minSize": 24, "maxSize": size, "shadowColor": "#00000066", "shadowOffset": [1, 2]}


def tile_template():
    """One tile, 264x176 (3:2), anchored bottom-left by default, above the corner where the VR control shows; scenes move it with "set" overrides.
    Child 0 is the title strip (it also holds the VR badge), child 1 the hint ribbon; the rest is decoration."""
    badge = {"id": "badge", "name": "notification", "active": False,
             "components": [rect((0, 0), (1, 0), (0.5, 1), (0, -10), (0, 96)),
                            {"type": "Image", "color": "#0D3B66F0", "cornerRadius": 16, "outlineWidth": 3, "outlineColor": "#FFFFFF"}],
             "children": [
                 {"id": "badge-text", "name": "text", "components": [rect((0, 0), (1, 0.6), (0.5, 0.5), (0, 0), (-16, 0)), text("Notification Sent", 24)]},
                 {"id": "badge-play", "name": "store-android", "components": [rect((0.5, 0.6), (0.5, 0.6), (0.5, 0), (0, 0), (170, 34)),
                                                                              {"type": "Image", "color": "#2EAA3A", "cornerRadius": 17}],
                  "children": [{"name": "label", "components": [stretch(), text("ON PHONE", 24)]}]},
                 {"id": "badge-apple", "name": "store-apple", "active": False,
                  "components": [rect((0.5, 0.6), (0.5, 0.6), (0.5, 0), (0, 0), (170, 34)), {"type": "Image", "color": "#212121", "cornerRadius": 17}],
                  "children": [{"name": "label", "components": [stretch(), text("ON PHONE", 24)]}]},
             ]}
    title = {"name": "title", "components": [rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 42)),
                                             {"type": "Image", "color": "#0D3B66CC", "raycastTarget": False}],
             # a title from the feed may be of any length: it shrinks, wraps onto a second line and is cut at the strip
             "children": [{"id": "tile-title", "name": "text", "components": [rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-20, -4)),
                                                                              {**text("", 24), "wrap": True, "minSize": 14, "truncate": True, "clipToRect": True}]},
                          badge]}
    hint = {"name": "hint", "components": [rect((0, 0), (0, 0), (0, 0), (-8, 10), (116, 36)),
                                           {"type": "Image", "color": "#FFB300", "bottomColor": "#F57C00", "cornerRadius": 18, "raycastTarget": False}],
            "children": [{"id": "tile-hint", "name": "text", "components": [stretch(), text("TRY IT", 24)]}]}
    header = {"name": "header", "components": [rect((0, 0), (0, 0), (0, 1), (0, -6), (220, 38)),
                                               {"type": "Image", "color": "#0D3B66D9", "cornerRadius": 19, "raycastTarget": False}],
              "children": [{"name": "text", "components": [stretch(), text("MORE GAMES", 24)]}]}
    frame = {"name": "frame", "components": [stretch(), {"type": "Image", "color": "#FFFFFF00", "cornerRadius": 10, "outlineWidth": 5,
                                                         "outlineColor": "#FFFFFF", "raycastTarget": False}]}
    return {
        "id": "tile", "name": "MoreGamesTile",
        "comment": "A cross-promotion tile (written by tools/make_promo_content.py): the stock picture shows until the entry's own arrives.",
        "components": [
            rect((0, 1), (0, 1), (0, 1), (28, -124), (264, 176)),
            {"type": "Image", "sprite": "sprites/promo-stock", "color": "#FFFFFF", "raycastTarget": True},
            {"type": "Button", "targetGraphic": "#tile:Image",
             "colors": {"normalColor": "#FFFFFF", "highlightedColor": "#FFFFFF", "pressedColor": "#C8C8C8", "selectedColor": "#FFFFFF",
                        "disabledColor": "#FFFFFF", "fadeDuration": 0.08}},
            {"type": "GazeInteraction"},
            # leaves with the start screen, as its other parts do
            {"type": "Animation", "PlayAutomatically": False, "Clips": [
                {"Name": "out", "Wrap": "Once", "Curves": [{"Property": "Scale", "Keys": [
                    {"Time": 0, "Value": [1]}, {"Time": 0.14, "Value": [1.08]}, {"Time": 0.5, "Value": [0.01]}]}]}]},
            {"type": "UITileAd", "imgTile": "#tile:Image", "txtTitle": "#tile-title:Text", "txtHint": "#tile-hint:Text",
             "notificationRoot": "#badge", "txtNotification": "#badge-text:Text", "imgGooglePlay": "#badge-play:Image",
             "imgAppStore": "#badge-apple:Image"},
        ],
        "children": [title, hint, header, frame],
    }


# ---- the ad cube

def ad_cube_template():
    """A cube marker on a post; while no cube provider serves it, the poster on its faces is what players see."""
    return {
        "id": "cube", "name": "ad-cube",
        "comment": "An in-scene ad cube (written by tools/make_promo_content.py). No provider is registered, so it fails at once and shows the poster.",
        "components": [
            {"type": "InSceneAdCube", "showWhileLoading": ["#loading"], "OnFailed": [{"target": "#cube", "method": "Show", "component": "AdCubeFallback"}],
             "OnLoaded": [{"target": "#cube", "method": "Hide", "component": "AdCubeFallback"}]},
            {"type": "AdCubeFallback", "content": "#poster"},
        ],
        "children": [
            {"name": "dummy", "components": [{"type": "ProceduralMesh", "Shape": "Box", "Size": [1, 1, 1]}, {"type": "MeshRenderer", "Materials": [{"Color": "#FF00FF"}]}]},
            {"id": "loading", "name": "loading", "active": False, "scale": 3,
             "components": [{"type": "ProceduralMesh", "Shape": "Box", "Size": [1, 1, 1]}, {"type": "MeshRenderer", "Materials": [{"Color": "#B0BEC5"}]}]},
            {"id": "poster", "name": "poster", "active": False, "scale": 3,
             "components": [{"type": "ProceduralMesh", "Shape": "Box", "Size": [1, 1, 1]},
                            {"type": "MeshRenderer", "Materials": [{"Color": "#FFFFFF", "Texture": "textures/promo-poster"}]}]},
            {"name": "post", "position": [0, -3.5, 0],
             "components": [{"type": "ProceduralMesh", "Shape": "Cylinder", "Radius": 0.25, "Height": 4, "Segments": 10},
                            {"type": "MeshRenderer", "Materials": [{"Color": "#E9EEF2"}]}]},
        ],
    }


def write_json(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def main():
    for file, draw, (w, h), *_ in FEED:
        write_png(os.path.join(PROMO, "img", file), w, h, draw(w, h))
    for file, draw in NATIVE:
        write_png(os.path.join(PROMO, "img", file), 360, 240, draw(360, 240))
    with open(os.path.join(PROMO, "ads.xml"), "w") as f:
        f.write(feed_xml())
    write_png(os.path.join(CONTENT, "textures", "ui", "promo-stock.png"), 360, 240, stock(360, 240))
    write_png(os.path.join(CONTENT, "textures", "promo-poster.png"), 256, 256, poster(256, 256))
    write_json(os.path.join(CONTENT, "data", "sprites", "promo-stock.json"),
               {"comment": "The tiles' stock picture (content/textures/ui/promo-stock.png, tools/make_promo_content.py).",
                "type": "Sprite", "texture": "textures/ui/promo-stock"})
    write_json(os.path.join(CONTENT, "templates", "ui", "promo-tile.json"), tile_template())
    write_json(os.path.join(CONTENT, "templates", "promo", "ad-cube.json"), ad_cube_template())


if __name__ == "__main__":
    main()
