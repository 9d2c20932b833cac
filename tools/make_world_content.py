#!/usr/bin/env python3
"""Writes the race's world: obstacle templates and the spawner in the race scene.

Obstacles are groups of loose pieces (each its own body on the obstacle layer) laid out in the slide's
own frame: x across, y up from the slide's bottom, z along. Pieces are lifted clear of the half-pipe's
surface so that a freshly dropped obstacle hangs without touching the slide. Run from the repository
root: python3 tools/make_world_content.py
"""
import json
import math
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
OBSTACLE_LAYER = 12
SPAWNER_LAYER = 10
# the spawner drops an obstacle this high above the slide's bottom (ObstacleManager adds it)
DROP_LIFT = 0.08


def load(path):
    with open(os.path.join(ROOT, path)) as f:
        return json.load(f)


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


SLIDE = load("data/track/slide.json")["Points"]


def surface_height(x):
    """Height of the half-pipe's inner surface at x (the chute between the rims)."""
    inner = [p for p in SLIDE[10:29]]  # from the left rim's inside to the right rim's inside
    x = abs(x)
    best = None
    for (x0, y0), (x1, y1) in zip(inner, inner[1:]):
        lo, hi = sorted((x0, x1))
        if lo <= x <= hi and hi > lo:
            y = y0 + (y1 - y0) * (x - x0) / (x1 - x0)
            best = y if best is None else max(best, y)
    return best if best is not None else 2.9


def lowest_y(x, half):
    """The lowest a piece of half-width `half` centred at x may sit (its centre height) without touching the slide."""
    return max(surface_height(x - half), surface_height(x + half), surface_height(x)) + 0.12 - DROP_LIFT


def mesh(shape, color, **dims):
    comp = {"type": "ProceduralMesh", "Shape": shape}
    comp.update(dims)
    return [comp, {"type": "MeshRenderer", "Materials": [{"Color": color}]}]


def piece(name, pos, collider, look, mass, rotation=None):
    p = {"name": name, "layer": OBSTACLE_LAYER, "position": [round(v, 3) for v in pos],
         "components": [{"type": "PhysicsBody", "Mass": mass, "Drag": 0.1, "AngularDrag": 0.2}, collider] + look}
    if rotation:
        p["rotation"] = rotation
    return p


def crate(name, x, y, size, color):
    return piece(name, [x, y, 0], {"type": "BoxCollider", "Size": [size] * 3}, mesh("Box", color, Size=[size] * 3), 4)


def crate_stack():
    """A low wall of crates across the chute's bottom, two on top: a rider at the bottom smashes through."""
    s = 0.62
    xs = (-0.66, 0, 0.66)
    base = max(lowest_y(x, s / 2) for x in xs) + s / 2
    kids = [crate(f"crate-{i}", x, base, s, ["#C8843A", "#B5722E", "#D8944A"][i]) for i, x in enumerate(xs)]
    kids += [crate(f"crate-top-{i}", x, base + s + 0.04, s, "#E0A65C") for i, x in enumerate((-0.33, 0.33))]
    return {"name": "crate-stack", "comment": "Crates stacked across the slide's bottom (written by tools/make_world_content.py).", "children": kids}


def buoy_curtain(side):
    """Buoys hanging in a column down one half of the chute: riders on that side must climb the other wall."""
    kids = []
    sign = -1 if side == "left" else 1
    r = 0.34
    for i, x in enumerate((0.25, 0.95, 1.55)):
        x *= sign
        base = lowest_y(x, r) + r
        for j in range(2):
            color = "#E63946" if (i + j) % 2 == 0 else "#FFFFFF"
            kids.append(piece(f"buoy-{i}-{j}", [x, base + j * (2 * r + 0.06), 0], {"type": "SphereCollider", "Radius": r},
                              mesh("Sphere", color, Radius=r, Segments=10), 2))
    return {"name": f"buoy-curtain-{side}", "comment": f"Red and white buoys hanging over the {side} half of the slide (written by tools/make_world_content.py).",
            "children": kids}


def barrel_row():
    """Barrels lying across the whole chute one behind another, a little apart: a hit anywhere but high on a wall."""
    kids = []
    for i, x in enumerate((-1.1, 0, 1.1)):
        y = lowest_y(x, 0.45) + 0.3
        kids.append(piece(f"barrel-{i}", [x, y, i * 0.9], {"type": "CapsuleCollider", "Radius": 0.3, "Height": 0.9},
                          mesh("Cylinder", ["#2A9D8F", "#E9C46A", "#F4A261"][i], Radius=0.3, Height=0.9, Segments=10), 5,
                          rotation=[0, 0, 0]))
    return {"name": "barrel-row", "comment": "Upright barrels staggered across the slide (written by tools/make_world_content.py).", "children": kids}


OBSTACLES = {
    "obstacles/crate-stack": crate_stack,
    "obstacles/buoy-curtain-left": lambda: buoy_curtain("left"),
    "obstacles/buoy-curtain-right": lambda: buoy_curtain("right"),
    "obstacles/barrel-row": barrel_row,
}


def spawner():
    return {
        "name": "obstacle-spawner", "layer": SPAWNER_LAYER,
        "comment": "Rides the slide unseen at 50 units/s from the start and drops obstacles ahead of the field (written by tools/make_world_content.py).",
        "components": [
            {"type": "PhysicsBody", "Mass": 1, "UseGravity": False, "Drag": 0, "AngularDrag": 0},
            {"type": "SphereCollider", "Radius": 0.2},
            {"type": "Cart", "Height": 0},
            {"type": "ObstacleManager", "initialInterval": 1, "spawnIntervalLow": 4, "spawnIntervalHigh": 8,
             "obstacles": ["templates/" + k for k in OBSTACLES]},
        ],
    }


def upsert(objects, obj, after=None):
    """Replaces the scene's object of that name, or adds it after the named one (at the end without one)."""
    for i, o in enumerate(objects):
        if o.get("name") == obj["name"]:
            objects[i] = obj
            return
    idx = next((i + 1 for i, o in enumerate(objects) if o.get("name") == after), len(objects))
    objects.insert(idx, obj)


def scene():
    path = os.path.join(ROOT, "scenes", "game.json")
    with open(path) as f:
        game = json.load(f)
    upsert(game["objects"], spawner(), after="@@Carts@@")
    with open(path, "w") as f:
        json.dump(game, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    for path, make in OBSTACLES.items():
        write(f"templates/{path}.json", make())
    scene()
