#!/usr/bin/env python3
"""Writes the sources of the seasonal race update under content-updates/season/:

  assets/  the dependency bundle: festive scenery for every park and the character "snowman1"
  scene/   the scene bundle: the race scene "game", derived from the shipped content/scenes/game.json with the
           festive scenery added to each park and one contender riding as the new character

The parks, their tracks and their order stay exactly as shipped, so saves mean the same with or without the
update. Pack them with
  dotnet app/bin/Release/net10.0/app.dll build-bundle content-updates/season/assets backend/content/bundles/season-assets
  dotnet app/bin/Release/net10.0/app.dll build-bundle content-updates/season/scene backend/content/bundles/season-scene --depends season-assets
(tools/make_season_bundles.sh runs all three steps). Run it again whenever content/scenes/game.json changes.
"""
import copy
import json
import math
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content-updates", "season")

PARKS = {
    # park object name: (lantern glow, gift colours)
    "lagoon": ("#FFD54F", ["#E53935", "#43A047", "#1E88E5"]),
    "palm": ("#FFB74D", ["#8E24AA", "#FDD835", "#00ACC1"]),
    "volcano": ("#FF8A65", ["#FFFFFF", "#FFCA28", "#D81B60"]),
    "storm": ("#80DEEA", ["#E53935", "#FFFFFF", "#3949AB"]),
}


def write(path, data):
    full = os.path.join(OUT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def mesh(shape, color, **extra):
    return [
        dict({"type": "ProceduralMesh", "Shape": shape}, **extra),
        {"type": "MeshRenderer", "Materials": [{"Color": color}]},
    ]


def decor(park, glow, gifts):
    children = []
    # a ring of lantern posts around the slide tower, between the tower and the islands
    for i in range(10):
        a = math.tau * i / 10 + 0.2
        x, z = round(math.cos(a) * 95, 1), round(math.sin(a) * 95, 1)
        children.append({
            "name": f"lantern-{i}", "position": [x, 0, z],
            "children": [
                {"name": "pole", "position": [0, 6, 0], "scale": [0.6, 12, 0.6],
                 "components": mesh("Cylinder", "#5D4037", Radius=0.5, Height=1, Segments=8)},
                {"name": "light", "position": [0, 13, 0], "scale": 2.6,
                 "components": mesh("Sphere", glow, Radius=1, Segments=8)},
            ],
        })
    # gift boxes floating in the pool water
    for i in range(8):
        a = math.tau * i / 8
        x, z = round(math.cos(a) * 120, 1), round(math.sin(a) * 120, 1)
        size = 3 + (i % 3)
        children.append({
            "name": f"gift-{i}", "position": [x, size / 2 - 1, z], "rotation": [0, i * 37 % 90, 0], "scale": size,
            "components": mesh("Box", gifts[i % len(gifts)], Size=[1, 1, 1]),
            "children": [
                {"name": "ribbon", "position": [0, 0.52, 0], "scale": [1.02, 0.04, 0.2],
                 "components": mesh("Box", "#FFFFFF", Size=[1, 1, 1])},
            ],
        })
    return {"name": f"season-decor-{park}",
            "comment": "Festive scenery of the seasonal update (written by tools/make_season_content.py).",
            "children": children}


def snowman():
    with open(os.path.join(ROOT, "content", "templates", "Characters", "robot1.json"), encoding="utf-8") as f:
        t = json.load(f)
    t["name"] = "snowman1"
    t["comment"] = "Character 'snowman1' of the seasonal update: the robot's ragdoll dressed in snow white with a carrot nose (tools/make_season_content.py)."
    recolor = {"#B8C4CE": "#F5F9FF", "#6C7A89": "#E3F2FD", "#39424E": "#263238", "#FF3B30": "#FF7043"}

    def walk(node):
        if isinstance(node, dict):
            for k, v in node.items():
                if k == "Color" and isinstance(v, str) and v.upper() in recolor:
                    node[k] = recolor[v.upper()]
                else:
                    walk(v)
        elif isinstance(node, list):
            for v in node:
                walk(v)
    walk(t)
    return t


def season_scene():
    with open(os.path.join(ROOT, "content", "scenes", "game.json"), encoding="utf-8") as f:
        scene = json.load(f)
    scene = copy.deepcopy(scene)
    found = set()

    def walk(obj):
        name = obj.get("name")
        for c in obj.get("components", []):
            if c.get("type") == "SceneryGenerator" and name in PARKS:
                c["staticInner"] = f"templates/season/decor-{name}"
                found.add(name)
        s = obj.get("set")
        if name == "contender-3" and isinstance(s, dict):
            s["SlideRiderPhysics.prefabCharacter"] = "Characters/snowman1"
            found.add("contender-3")
        for ch in obj.get("children", []):
            walk(ch)
    for o in scene["objects"]:
        walk(o)
    missing = (set(PARKS) | {"contender-3"}) - found
    if missing:
        raise SystemExit(f"content/scenes/game.json has no {', '.join(sorted(missing))}: update this tool")
    scene["comment"] = "The race scene with the seasonal update (derived from content/scenes/game.json by tools/make_season_content.py)."
    return scene


def main():
    for park, (glow, gifts) in PARKS.items():
        write(f"assets/templates/season/decor-{park}.json", decor(park, glow, gifts))
    write("assets/templates/Characters/snowman1.json", snowman())
    write("scene/scenes/game.json", season_scene())
    print("wrote", OUT)


if __name__ == "__main__":
    main()
