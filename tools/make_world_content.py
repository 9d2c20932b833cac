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
PIECE_DRAG = 0.1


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
         "components": [{"type": "PhysicsBody", "Mass": mass, "Drag": PIECE_DRAG, "AngularDrag": 0.2}, collider] + look}
    if rotation:
        p["rotation"] = rotation
    return p


def crate(name, x, y, size, color):
    return piece(name, [x, y, 0], {"type": "BoxCollider", "Size": [size] * 3}, mesh("Box", color, Size=[size] * 3), 4)


def crate_stack():
    """Crates stacked in the chute's bottom, one on top: a rider at the bottom smashes through, one who
    climbs either wall to about 50 degrees passes beside them."""
    s = 0.62
    xs = (-0.33, 0.33)
    base = max(lowest_y(x, s / 2) for x in xs) + s / 2
    kids = [crate(f"crate-{i}", x, base, s, ["#C8843A", "#B5722E"][i]) for i, x in enumerate(xs)]
    kids.append(crate("crate-top-0", 0, base + s + 0.04, s, "#E0A65C"))
    return {"name": "crate-stack", "comment": "Crates stacked in the slide's bottom (written by tools/make_world_content.py).", "children": kids}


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
    """Barrels standing in the chute's bottom one behind another, a little apart: a long stretch to climb past."""
    kids = []
    for i, x in enumerate((-0.5, 0, 0.5)):
        y = lowest_y(x, 0.3) + 0.45
        kids.append(piece(f"barrel-{i}", [x, y, i * 0.9], {"type": "CapsuleCollider", "Radius": 0.3, "Height": 0.9},
                          mesh("Cylinder", ["#2A9D8F", "#E9C46A", "#F4A261"][i], Radius=0.3, Height=0.9, Segments=10), 5,
                          rotation=[0, 0, 0]))
    return {"name": "barrel-row", "comment": "Upright barrels staggered along the slide's bottom (written by tools/make_world_content.py).", "children": kids}


OBSTACLES = {
    "obstacles/crate-stack": crate_stack,
    "obstacles/buoy-curtain-left": lambda: buoy_curtain("left"),
    "obstacles/buoy-curtain-right": lambda: buoy_curtain("right"),
    "obstacles/barrel-row": barrel_row,
}


# Seconds between obstacle drops per park, one (low, high) pair per track in order (ObstaclePace); a park's
# later tracks drop more often (denser drops in the first park were tried and cost a climbing rider as
# much as one who never steers, docs/race-balance.md). The storm park's tracks
# are long and its contenders fast, so its pace stays moderate: more drops there knocked out a third of the
# field a race (bench -- obstacles).
OBSTACLE_PACE = {
    "lagoon": [(8, 12), (7, 11), (6, 10), (5, 9)],
    "palm": [(6, 10), (6, 9), (5, 9), (5, 8), (4, 8)],
    "volcano": [(5, 9), (5, 8), (4, 8), (4, 7), (4, 7)],
    "storm": [(7, 11), (7, 10), (6, 10), (6, 10), (6, 9), (5, 9)],
}


# Contenders per track and the range their base speeds are drawn from, one (count, low, high) per track
# in order; the player's first ride runs at 31.1 units/s. Each park stays faster than the one before.
CONTENDERS = {
    "lagoon": [(3, 29.0, 31.8), (4, 30.3, 32.1), (5, 30.4, 32.2), (5, 30.5, 32.3)],
    "palm": [(5, 29.5, 31.5), (6, 30, 32), (6, 30, 32.5), (7, 30.5, 32.5), (7, 30.5, 33)],
    "volcano": [(6, 29, 31.5), (7, 29.5, 32), (7, 30, 32.5), (8, 30.5, 33), (8, 30.5, 33.5)],
    "storm": [(8, 31, 33), (8, 31.5, 33.5), (8, 32, 34), (8, 32.5, 34.5), (8, 33, 35), (8, 33.5, 35.5)],
}

# Rider values the scene sets on the player and on every contender (the rest keep the rider's defaults).
# A contender's power-up (a pickup, or the runner-up's catch-up boost while the player leads) is mild, so
# a lead once taken holds; a harder slow-down for the player's hits was tried and hurt every style alike.
# The player's power-up lasts 5 s before the ride's own addition: every pickup sits up a wall, so a longer
# one rewards only a player who steers for them.
PLAYER_SET = {"powerUpSpeedMultiplierDuration": 5.0}

# Seconds between speed pickups. A pickup shows in one of two lanes up the walls and only a rider in that
# lane takes it, so pickups reward a player who steers for them; one who never steers takes none.
SPEED_BOOST_INTERVAL = 1.5
CONTENDER_SET = {"powerUpSpeedMultiplier": 1.06, "powerUpSpeedMultiplierDuration": 2.0}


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



# ---------------------------------------------------------------- parks

def obj(name, pos=(0, 0, 0), comps=(), kids=(), scale=None, rotation=None, layer=None, active=None):
    o = {"name": name}
    if any(pos):
        o["position"] = [round(v, 3) for v in pos]
    if rotation:
        o["rotation"] = rotation
    if scale is not None:
        o["scale"] = scale if isinstance(scale, (int, float)) else [round(v, 3) for v in scale]
    if layer is not None:
        o["layer"] = layer
    if active is not None:
        o["active"] = active
    if comps:
        o["components"] = list(comps)
    if kids:
        o["children"] = list(kids)
    return o


def shape(name, shape_, color, pos=(0, 0, 0), scale=None, rotation=None, lit=True, **dims):
    dims.setdefault("Segments", 8)
    mat = {"Color": color}
    if not lit:
        mat["Lit"] = False
    comps = [dict({"type": "ProceduralMesh", "Shape": shape_}, **dims), {"type": "MeshRenderer", "Materials": [mat]}]
    return obj(name, pos, comps, scale=scale, rotation=rotation)


def palm(trunk="#8B5A2B", leaves="#2FA84F"):
    kids = [shape("trunk", "Cylinder", trunk, (0, 3.5, 0), Radius=0.28, Height=7, Segments=6)]
    for k in range(5):
        a = k * 72
        kids.append(shape(f"leaf-{k}", "Sphere", leaves, (0, 7.1, 0), scale=[0.7, 0.18, 2.6], rotation=[18, a, 0], Radius=1))
    kids.append(shape("nut", "Sphere", "#6B4226", (0.25, 6.8, 0.2), Radius=0.3, Segments=6))
    return kids


def isle(color, r=5, h=1.6):
    return shape("isle", "Sphere", color, (0, -h * 0.35, 0), scale=[r, h, r * 0.85], Radius=1, Segments=10)


def umbrella(canopy):
    return [shape("pole", "Cylinder", "#FFFFFF", (0, 1.3, 0), Radius=0.07, Height=2.6, Segments=5),
            shape("canopy", "Cylinder", canopy, (0, 2.6, 0), Radius=1.6, Height=0.25, Segments=10),
            shape("top", "Sphere", "#FFFFFF", (0, 2.8, 0), Radius=0.18, Segments=6)]


def hut(wall, roof):
    return [shape("walls", "Box", wall, (0, 1.4, 0), Size=[4, 2.8, 3.4]),
            shape("roof", "Box", roof, (0, 3.2, 0), rotation=[0, 0, 45], Size=[2.6, 2.6, 3.8]),
            shape("door", "Box", "#5A3825", (0, 0.9, 1.72), Size=[0.9, 1.8, 0.1])]


def cactus():
    g = "#4E9A3E"
    return [shape("stem", "Capsule", g, (0, 2.2, 0), Radius=0.45, Height=4.4),
            shape("arm-l", "Capsule", g, (-0.8, 2.6, 0), Radius=0.3, Height=1.6),
            shape("arm-r", "Capsule", g, (0.8, 3.1, 0), Radius=0.3, Height=1.4)]


def mesa(color, r, h):
    return [shape("mesa", "Cylinder", color, (0, h / 2 - 0.5, 0), Radius=r, Height=h, Segments=9),
            shape("cap", "Cylinder", "#E08A5B", (0, h - 0.4, 0), Radius=r * 0.92, Height=0.3, Segments=9)]


def pine(snow=True):
    kids = [shape("trunk", "Cylinder", "#5B4030", (0, 1, 0), Radius=0.3, Height=2, Segments=6)]
    for k, (y, r) in enumerate(((2.4, 2.0), (4.0, 1.5), (5.4, 1.0))):
        kids.append(shape(f"crown-{k}", "Sphere", "#1F5E3A", (0, y, 0), scale=[r, r * 0.9, r], Radius=1, Segments=7))
    if snow:
        kids.append(shape("snow", "Sphere", "#F4F8FB", (0, 6.1, 0), scale=[0.6, 0.35, 0.6], Radius=1, Segments=6))
    return kids


def rock(color, sx=2.2, sy=1.4, sz=1.8):
    return [shape("rock", "Sphere", color, (0, sy * 0.4, 0), scale=[sx, sy, sz], Radius=1, Segments=7)]


def lava_rock():
    return rock("#2B2522", 2.6, 1.6, 2.2) + [shape("glow", "Sphere", "#FF6A1A", (0, 1.2, 0), scale=[1.1, 0.5, 1.0], lit=False, Radius=1, Segments=6)]


def spire(color, h):
    return [shape("spire", "Capsule", color, (0, h / 2, 0), scale=[1, 1, 1], Radius=0.9, Height=h)]


def ember_vent():
    return [shape("vent", "Cylinder", "#3B302B", (0, 0.6, 0), Radius=1.2, Height=1.2, Segments=8),
            obj("smoke", (0, 1.3, 0), [{"type": "ParticleSystem", "EmissionRate": 4, "Lifetime": 4, "StartSpeed": 1.5, "SpreadAngle": 15,
                                          "StartSize": 1.2, "EndSize": 4, "StartColor": "#55504CAA", "EndColor": "#8A858000", "Gravity": -0.05, "Seed": 3, "MaxParticles": 24}])]


def cabin():
    return hut("#7A5234", "#EEF3F7")


def lamp(color):
    return [shape("post", "Cylinder", "#3A3A3A", (0, 2, 0), Radius=0.1, Height=4, Segments=5),
            shape("light", "Sphere", color, (0, 4.1, 0), lit=False, Radius=0.35, Segments=6)]


def prop(name, kids, base=None):
    return {"name": name, "comment": "A park prop (written by tools/make_world_content.py).", "children": ([base] if base else []) + kids}


def gate(frame, spray):
    """Spray arch over the slide: riders pass through the curtain; contenders' look-ahead sees it as harmless."""
    return {"name": "spray-gate", "comment": "An arch with a water curtain across the slide; the curtain is on the harmless layer (written by tools/make_world_content.py).",
            "children": [
                shape("post-l", "Cylinder", frame, (-2.9, 1.8, 0), Radius=0.18, Height=3.8, Segments=6),
                shape("post-r", "Cylinder", frame, (2.9, 1.8, 0), Radius=0.18, Height=3.8, Segments=6),
                shape("bar", "Box", frame, (0, 3.7, 0), Size=[6.2, 0.3, 0.35]),
                obj("curtain", (0, 2.0, 0), [
                    {"type": "ProceduralMesh", "Shape": "Box", "Size": [5.4, 3.2, 0.08]},
                    {"type": "MeshRenderer", "Materials": [{"Color": spray, "Transparent": True}]},
                    {"type": "BoxCollider", "Size": [5.4, 3.2, 0.3]}], layer=HARMLESS_LAYER),
            ]}


HARMLESS_LAYER = 14


def support(column, bracket, radius=0.5):
    """The tower under each piece: a column down past the water and a bracket up to the slide's bottom."""
    return {"name": "support", "rotation": [-8, 0, 0], "position": [0, -0.35, 0],
            "comment": "turns the piece's slope back out so the column below stands upright",
            "children": [
                {"name": "column", "position": [0, -200, 0], "components": [
                    {"type": "ProceduralMesh", "Shape": "Cylinder", "Radius": radius, "Height": 400, "Segments": 6},
                    {"type": "MeshRenderer", "Materials": [{"Color": column}]}]},
                {"name": "bracket", "position": [0, -0.3, 0], "components": [
                    {"type": "ProceduralMesh", "Shape": "Box", "Size": [3.2, 0.35, 0.6]},
                    {"type": "MeshRenderer", "Materials": [{"Color": bracket}]}]},
            ]}


def underwater_set(name, floor, bits):
    return {"name": name, "comment": "A park's own underwater pieces, set into the underwater slot (written by tools/make_world_content.py).",
            "children": [shape("floor-patch", "Cylinder", floor, (0, 0.05, 8), Radius=9, Height=0.2, Segments=12)] + bits}


def coral(color, pos, h):
    return shape("coral", "Capsule", color, pos, Radius=0.35, Height=h, Segments=6)


PARKS = {
    "lagoon": dict(
        column="#F4F1E8", bracket="#FFFFFF", gate=("#FFFFFF", "#BFF6FFAA"),
        props=dict(palm=lambda: prop("palm-isle", palm(), isle("#F2D89B")),
                   umbrella=lambda: prop("umbrella-isle", umbrella("#FF4F79") + [shape("towel", "Box", "#1FC8E3", (1.4, 0.05, 0.4), Size=[1, 0.05, 2])], isle("#F4E1A8", 4, 1.2)),
                   umbrella2=lambda: prop("umbrella-isle-2", umbrella("#FFD23F"), isle("#F4E1A8", 3.5, 1.2)),
                   hut=lambda: prop("beach-hut", hut("#FFF4DC", "#E07A3F"), isle("#F2D89B", 6, 1.4)),
                   rock=lambda: prop("lagoon-rock", rock("#9AA3A8"))),
        underwater=[coral("#FF6B8B", (-4, 1, 10), 2.2), coral("#FFB347", (3, 0.8, 12), 1.6), coral("#B46BFF", (5, 1, 6), 2),
                    shape("starfish", "Cylinder", "#FF8A3D", (-2, 0.2, 4), Radius=0.6, Height=0.12, Segments=5)],
        clouds=None, useStockClouds=True),
    "palm": dict(
        column="#C65D3B", bracket="#F2C79B", gate=("#7A3B22", "#CFF2FFAA"),
        props=dict(mesa=lambda: prop("red-mesa", mesa("#B5482E", 6, 16)),
                   mesa2=lambda: prop("red-mesa-low", mesa("#C9603A", 9, 8)),
                   cactus=lambda: prop("cactus-sand", cactus(), isle("#E7B77E", 3, 1)),
                   palm=lambda: prop("canyon-palm", palm("#7A4A26", "#3C9A3F"), isle("#E7B77E", 4, 1.2)),
                   rock=lambda: prop("canyon-rock", rock("#A8452C", 3, 2, 2.4))),
        underwater=[shape("red-rock", "Sphere", "#8E3A24", (-5, 1, 9), scale=[2.5, 1.8, 2], Radius=1, Segments=7),
                    coral("#3FB66B", (4, 1.2, 10), 2.6), coral("#3FB66B", (4.8, 0.9, 11), 1.8)],
        clouds=None, useStockClouds=True),
    "volcano": dict(
        column="#2E2A28", bracket="#FF7A2A", gate=("#3B302B", "#FFD2A0AA"),
        props=dict(lava=lambda: prop("lava-rock", lava_rock()),
                   spire=lambda: prop("obsidian-spire", spire("#1E1B1A", 12)),
                   vent=lambda: prop("ember-vent", ember_vent()),
                   lamp=lambda: prop("torch", lamp("#FFB03A"), isle("#3B302B", 2.5, 1)),
                   rock=lambda: prop("ash-rock", rock("#4A4341", 3, 1.8, 2.6))),
        underwater=[shape("vent-glow", "Sphere", "#FF6A1A", (-3, 0.4, 9), scale=[1.2, 0.4, 1.2], lit=False, Radius=1, Segments=6),
                    shape("basalt", "Cylinder", "#2B2522", (4, 1.5, 11), Radius=1.2, Height=3, Segments=6),
                    shape("basalt-2", "Cylinder", "#2B2522", (5.6, 1, 10), Radius=0.9, Height=2, Segments=6)],
        clouds="ash", useStockClouds=False),
    "storm": dict(
        column="#7F8E99", bracket="#D7E2EA", gate=("#5C6B76", "#E6F4FFAA"),
        props=dict(pine=lambda: prop("snowy-pine", pine(), isle("#F4F8FB", 3, 1)),
                   pine2=lambda: prop("pine-pair", pine() + [dict(shape("small", "Sphere", "#1F5E3A", (2, 1.6, 1), scale=[1.2, 1.4, 1.2], Radius=1, Segments=7))], isle("#EEF3F7", 4, 1.2)),
                   cabin=lambda: prop("cabin", cabin(), isle("#EEF3F7", 6, 1.3)),
                   lamp=lambda: prop("storm-lamp", lamp("#FFF3B0"), isle("#DDE6EC", 2, 0.8)),
                   rock=lambda: prop("snow-rock", rock("#6E7B85", 2.6, 1.6, 2) + [shape("snowcap", "Sphere", "#F4F8FB", (0, 1.1, 0), scale=[1.8, 0.5, 1.4], Radius=1, Segments=6)])),
        underwater=[shape("ice", "Box", "#CFEFFF", (-4, 1, 9), rotation=[20, 30, 10], Size=[2, 2, 2]),
                    shape("ice-2", "Box", "#BFE6FA", (4, 0.7, 11), rotation=[-10, 60, 25], Size=[1.4, 1.4, 1.4])],
        clouds="storm", useStockClouds=False),
}


def ash_clouds():
    kids = []
    for i in range(8):
        a = i * 45 + 20
        x, z = 260 * math.cos(math.radians(a)), 260 * math.sin(math.radians(a))
        kids.append(shape(f"plume-{i}", "Sphere", "#5A5552", (x, 60 + (i % 3) * 20, z), scale=[40, 14, 30], Radius=1, Segments=8))
    return {"name": "ash-clouds", "comment": "Dark ash plumes and a smoky haze (written by tools/make_world_content.py).",
            "components": [{"type": "ParkAtmosphere", "Fog": True, "FogColor": "#D9B8A0", "FogStart": 200, "FogEnd": 1200,
                            "AmbientSky": "#C8A890", "AmbientGround": "#5A4038", "SkyTop": "#6E4A3A", "SkyHorizon": "#E8B890"}],
            "children": kids}


def storm_clouds():
    kids = []
    for i in range(10):
        a = i * 36
        x, z = 220 * math.cos(math.radians(a)), 220 * math.sin(math.radians(a))
        kids.append(shape(f"cloud-{i}", "Sphere", "#8C97A0", (x, 140 + (i % 4) * 15, z), scale=[50, 12, 36], Radius=1, Segments=8))
    kids.append(obj("rain", (0, 330, 0), [{"type": "ParticleSystem", "EmissionRate": 160, "Lifetime": 9, "StartSpeed": 40, "SpreadAngle": 3,
                                           "Direction": [0.1, -1, 0], "ShapeRadius": 70, "StartSize": 0.25, "EndSize": 0.25,
                                           "StartColor": "#DDEBFFCC", "EndColor": "#DDEBFF66", "Gravity": 0, "Seed": 11, "MaxParticles": 1500}]))
    return {"name": "storm-clouds", "comment": "Heavy grey clouds, rain over the slide and a grey sky (written by tools/make_world_content.py).",
            "components": [{"type": "ParkAtmosphere", "Fog": True, "FogColor": "#A9B6C0", "FogStart": 150, "FogEnd": 900,
                            "AmbientSky": "#9AA8B4", "AmbientGround": "#5E6A72", "SkyTop": "#4A5866", "SkyHorizon": "#AEBBC6"}],
            "children": kids}


CLOUDS = {"ash": ash_clouds, "storm": storm_clouds}


def parks():
    """Writes each park's templates and returns its scenery generator settings."""
    settings = {}
    for park, spec in PARKS.items():
        names = []
        for key, make in spec["props"].items():
            path = f"templates/parks/{park}/{key}"
            write(path + ".json", make())
            names.append(path)
        write(f"templates/parks/{park}/gate.json", gate(*spec["gate"]))
        write(f"templates/parks/{park}/inner.json", {
            "name": f"{park}-surroundings",
            "comment": "Props around this park's slide, placed where the slide leaves room, and spray gates over it (written by tools/make_world_content.py).",
            "components": [{"type": "TrackSideScenery", "props": names, "gate": f"templates/parks/{park}/gate", "count": 70, "seed": len(park)}]})
        write(f"templates/parks/{park}/underwater.json", underwater_set(f"{park}-underwater", "#E8D9A8" if park != "volcano" else "#3B3330", spec["underwater"]))
        s = {"staticInner": f"templates/parks/{park}/inner", "underwater": f"templates/parks/{park}/underwater", "useStockClouds": spec["useStockClouds"]}
        if spec["clouds"]:
            write(f"templates/parks/{park}/clouds.json", CLOUDS[spec["clouds"]]())
            s["clouds"] = f"templates/parks/{park}/clouds"
        settings[park] = s
        # every piece of the park's slide is a clone of its start piece, so its support stands under every piece
        start = load(f"templates/track/start-{park}.json")
        start["children"] = [c for c in start.get("children", []) if c.get("name") != "support"] + [support(spec["column"], spec["bracket"])]
        write(f"templates/track/start-{park}.json", start)
    return settings


def stock_underwater():
    """The scene's underwater set: a sandy floor with rocks and weed, bubbles, a sound, and the park's slot."""
    kids = [shape("floor", "Cylinder", "#C9B98A", (0, 0, 6), Radius=34, Height=0.4, Segments=20)]
    for i, (x, z, s) in enumerate(((-9, 14, 2.6), (8, 18, 3.2), (-14, 2, 2), (12, 4, 2.4), (0, 26, 3.6))):
        kids.append(shape(f"rock-{i}", "Sphere", "#6F7F86", (x, 0.8, z), scale=[s, s * 0.7, s * 0.9], Radius=1, Segments=7))
    for i in range(9):
        x = -12 + i * 3
        kids.append(shape(f"weed-{i}", "Capsule", "#2F9E62" if i % 2 else "#3CB371", (x, 1.4 + (i % 3) * 0.4, 20 + (i % 4)), Radius=0.18, Height=2.8 + (i % 3), Segments=5))
    kids.append(obj("bubbles", (0, 0.5, 8), [{"type": "ParticleSystem", "EmissionRate": 14, "Lifetime": 4, "StartSpeed": 1.6, "SpreadAngle": 30, "ShapeRadius": 8,
                                               "StartSize": 0.18, "EndSize": 0.3, "StartColor": "#FFFFFFCC", "EndColor": "#FFFFFF00", "Gravity": -0.2, "Seed": 21, "MaxParticles": 80}]))
    kids.append(obj("explosion", (0, 1, 10), [{"type": "ParticleSystem", "EmissionRate": 0, "Lifetime": 2, "StartSpeed": 5, "SpreadAngle": 80,
                                                "Bursts": [{"Time": 0, "Count": 60}], "StartSize": 0.4, "EndSize": 0.1, "StartColor": "#FFFFFF",
                                                "EndColor": "#BFF6FF00", "Gravity": -0.4, "Seed": 23}], active=False))
    kids.append({"id": "uw-slot", "name": "park-slot"})
    return {"id": "underwater", "name": "underwater", "active": False,
            "comment": "The underwater set, stood under the splash point when the player's view goes under water (written by tools/make_world_content.py).",
            "components": [{"type": "AudioSource", "Clip": "sounds/underwater", "Loop": True, "Volume": 0.7},
                           {"type": "Underwater_Explosion", "underwaterExplosion": "#uw-explosion"}],
            "children": [dict(k, id="uw-explosion") if k["name"] == "explosion" else k for k in kids]}


def underwater_manager():
    return {"name": "Underwater", "comment": "Turns the view to under water when the player splashes into the pool (written by tools/make_world_content.py).",
            "components": [{"type": "UnderwaterManager", "slotCustomScenery": "#uw-slot", "underwaterScenery": "#underwater",
                            "deactivates": ["#clouds", "#ground-water"], "landingParticles": "#landing-splash"},
                           {"type": "AudioSource", "Clip": "sounds/splash", "Volume": 0.9}],
            "children": [dict(id="landing-splash", **obj("landing-splash", comps=[{"type": "ParticleSystem", "EmissionRate": 0, "Lifetime": 1.4, "StartSpeed": 3, "SpreadAngle": 70,
                                                     "Bursts": [{"Time": 0, "Count": 40}], "StartSize": 0.3, "EndSize": 0.05, "StartColor": "#FFFFFF",
                                                     "EndColor": "#BFF6FF00", "Gravity": -0.3, "Seed": 31}], active=False))]}
                                                     

def performance_manager():
    return {"name": "Performance", "comment": "Measures the frame rate at the start and switches off heavy scenery on slow machines (written by tools/make_world_content.py).",
            "components": [{"type": "PerformanceManager", "autoOptimize": True, "displayDebugFPS": False}]}



def water_texture(path="textures/water-flow.png", size=64, seed=3):
    """Soft streaks running along V (down the slide) for the water films; a plain RGBA PNG."""
    import random
    import struct
    import zlib
    rnd = random.Random(seed)
    streaks = [(rnd.uniform(0, size), rnd.uniform(1.5, 4), rnd.uniform(0.3, 1)) for _ in range(9)]
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            v = 0.0
            for sx, w, a in streaks:
                dx = min(abs(x - sx), size - abs(x - sx))
                dx = abs(dx - math.sin((y / size) * 2 * math.pi * 2 + sx) * 1.5)
                v += a * math.exp(-(dx / w) ** 2) * (0.6 + 0.4 * math.sin((y / size) * 2 * math.pi * 3 + sx * 0.7))
            v = min(1.0, v)
            c = int(255 * (0.75 + 0.25 * v))
            row += bytes([c, c, 255, int(255 * (0.72 + 0.28 * v))])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b""))
    with open(os.path.join(ROOT, path), "wb") as f:
        f.write(png)


def slide_water():
    return {"name": "SlideWater", "comment": "Lays the flowing water film and its shadow along every piece (written by tools/make_world_content.py).",
            "components": [{"type": "SlideWaterManager", "waterMesh": "track/water", "shadowMesh": "track/shadow",
                            "waterMaterial": {"Name": "slide-water", "Color": "#FFFFFFFF", "Transparent": False, "Texture": "textures/water-flow"},
                            "waterShadowMaterial": {"Name": "slide-water-shadow", "Color": "#D8FAFF40", "Transparent": True, "Texture": "textures/water-flow",
                                                    "TextureScale": [1, 0.7]}}]}


def music():
    return {"name": "Music", "comment": "The race music (tools/make_music.py), on while the music switch is on (written by tools/make_world_content.py).",
            "components": [{"type": "AudioSource", "Clip": "sounds/race-music", "Loop": True, "PlayOnAwake": True, "Volume": 0.45},
                           {"type": "MusicSource"}]}


# ---------------------------------------------------------------- loading indicators

def ui_rect(size, pos=(0, 0)):
    return {"type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def ui_image(name, size, color, radius, pos=(0, 0), id_=None):
    o = {"name": name, "components": [ui_rect(size, pos), {"type": "Image", "color": color, "cornerRadius": radius, "raycastTarget": False}]}
    if id_:
        o["id"] = id_
    return o


def ui_label(pos):
    return {"id": "label", "name": "loading-text", "components": [ui_rect((260, 40), pos),
            {"type": "Text", "text": "LOADING", "fontSize": 24, "color": "#FFFFFF", "alignment": "MiddleCenter", "font": "fonts/DejaVuSans-Bold", "wrap": False}]}


LOADING_COLOURS = ["#1FC8E3", "#FFD23F", "#FF4F79", "#7CE86B"]


def loading_indicators():
    rotor = {"name": "loading-rotor", "comment": "Two rounded squares turning one inside the other (written by tools/make_world_content.py).",
             "components": [ui_rect((160, 200)),
                            {"type": "RotorLoading", "_outsideIcon": "#outer:Image", "_insideIcon": "#inner:Image", "_loadingText": "#label:Text",
                             "_transitiveColors": LOADING_COLOURS}],
             "children": [ui_image("outer", (96, 96), "#FFFFFF", 22, (0, 20), "outer"), ui_image("inner", (48, 48), "#FFFFFF", 10, (0, 20), "inner"), ui_label((0, -70))]}
    ticks = {"name": "loading-ticks", "comment": "A dial that ticks round in steps (written by tools/make_world_content.py).",
             "components": [ui_rect((160, 200)),
                            {"type": "SimpleRotation", "_mainIcon": "#dial:Image", "_loadingText": "#label:Text", "_transitiveColors": LOADING_COLOURS}],
             "children": [ui_image("dial", (90, 90), "#FFFFFF", 14, (0, 20), "dial"), ui_label((0, -70))]}
    ripple = {"name": "loading-ripple", "comment": "A drop that spreads out like a ripple and fades (written by tools/make_world_content.py).",
              "components": [ui_rect((160, 200)),
                             {"type": "SpreadOutLoading", "_mainIcon": "#drop:Image", "_loadingText": "#label:Text", "_switchClors": LOADING_COLOURS}],
              "children": [ui_image("drop", (110, 110), "#FFFFFF", 55, (0, 20), "drop"), ui_label((0, -70))]}
    for t in (rotor, ticks, ripple):
        write(f"templates/ui/{t['name']}.json", t)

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
    upsert(game["objects"], underwater_manager(), after="obstacle-spawner")
    upsert(game["objects"], performance_manager(), after="Underwater")
    upsert(game["objects"], slide_water(), after="Performance")
    upsert(game["objects"], music(), after="SlideWater")
    stock = next(o for o in game["objects"] if o["name"] == "StockScenery")
    upsert(stock["children"], stock_underwater())
    settings = parks()
    tm = next(o for o in game["objects"] if o["name"] == "TrackManager")
    for park in tm["children"]:
        sg = next(c for c in park["components"] if c["type"] == "SceneryGenerator")
        for k in ("staticInner", "underwater", "clouds", "useStockClouds"):
            sg.pop(k, None)
        sg.update(settings[park["name"]])
        for track, (low, high), (count, slow, fast) in zip(park["children"], OBSTACLE_PACE[park["name"]], CONTENDERS[park["name"]], strict=True):
            track["components"] = [c for c in track["components"] if c["type"] != "ObstaclePace"]
            track["components"].append({"type": "ObstaclePace", "spawnIntervalLow": low, "spawnIntervalHigh": high})
            gen = next(c for c in track["components"] if c["type"] == "TrackGenerator")
            gen.update(contenders=count, contendSpeedLow=slow, contendSpeedHigh=fast)
    race = next(o for o in game["objects"] if o["name"] == "Race")
    next(c for c in race["components"] if c["type"] == "SlideGameManager")["speedBoostInterval"] = SPEED_BOOST_INTERVAL
    carts = next(o for o in game["objects"] if o["name"] == "@@Carts@@")
    for rider in carts["children"]:
        rider.setdefault("set", {}).update({f"SlideRiderPhysics.{k}": v for k, v in (PLAYER_SET if rider["name"] == "player" else CONTENDER_SET).items()})
    with open(path, "w") as f:
        json.dump(game, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    water_texture()
    loading_indicators()
    for path, make in OBSTACLES.items():
        write(f"templates/{path}.json", make())
    scene()
