#!/usr/bin/env python3
"""Writes the race's rider, character, ride and pickup content files.

Characters are the ragdoll template with a chunky look on every limb, so the parts you see are the
bodies that fly when a rider wipes out. Run from the repository root: python3 tools/make_race_content.py
"""
import copy
import json
import math
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")

# per character: colours of skin, shirt, shorts, sleeves, hair/hat, and extras on the head
CHARACTERS = {
    "festival1": dict(skin="#F2C29B", shirt="#FF4FA3", shorts="#2E5BFF", arms="skin", legs="skin", hat="#FFD23F", extra="crown"),
    "fox1": dict(skin="#FF8A1F", shirt="#FF8A1F", shorts="#FFFFFF", arms="#FF8A1F", legs="#3B2A20", hat=None, extra="ears"),
    "surfer1": dict(skin="#C98B5E", shirt="#1FC8E3", shorts="#FF6B35", arms="skin", legs="skin", hat="#FFE066", extra="hair"),
    "lifeguard_female1": dict(skin="#E8B48E", shirt="#E63946", shorts="#E63946", arms="skin", legs="skin", hat="#5A3825", extra="ponytail"),
    "mermaid_female1": dict(skin="#F5CBA7", shirt="#9B5DE5", shorts="#00BBA7", arms="skin", legs="#00BBA7", hat="#F15BB5", extra="ponytail"),
    "robot1": dict(skin="#B8C4CE", shirt="#6C7A89", shorts="#39424E", arms="#B8C4CE", legs="#B8C4CE", hat="#FF3B30", extra="antenna"),
    "diver1": dict(skin="#D9A066", shirt="#1B1B3A", shorts="#1B1B3A", arms="#1B1B3A", legs="#1B1B3A", hat="#FFD23F", extra="hair"),
    "astronaut1": dict(skin="#F4F4F4", shirt="#FFFFFF", shorts="#D0D7DE", arms="#FFFFFF", legs="#FFFFFF", hat="#FF6B35", extra="antenna"),
}

LIMB_COLOUR = {
    "pelvis": "shorts", "chest": "shirt", "head": "skin",
    "upper-arm-l": "arms", "upper-arm-r": "arms", "lower-arm-l": "arms", "lower-arm-r": "arms",
    "thigh-l": "legs", "thigh-r": "legs", "shin-l": "legs", "shin-r": "legs",
}

CHUNKY = 1.25


def colour(spec, key):
    c = spec[key]
    return spec["skin"] if c == "skin" else c


def mesh_child(name, pos, shape, color, **dims):
    comp = {"type": "ProceduralMesh", "Shape": shape, "Segments": dims.pop("Segments", 12)}
    comp.update(dims)
    return {"name": name, "position": pos, "components": [comp, {"type": "MeshRenderer", "Materials": [{"Color": color}]}]}


def dress(limb, spec):
    """Adds a visible mesh matching the limb's collider, a little fatter for a toy-like look."""
    name = limb["name"]
    # the ragdoll template's own plain look gives way to the character's
    limb["children"] = [c for c in limb.get("children", []) if c.get("name") != "mesh"]
    for c in limb.get("components", []):
        t = c["type"]
        centre = c.get("Center", [0, 0, 0])
        col = colour(spec, LIMB_COLOUR.get(name, "skin"))
        if t == "BoxCollider":
            sx, sy, sz = c["Size"]
            look = mesh_child("look", centre, "Capsule" if name == "pelvis" else "Box", col,
                              Size=[sx * CHUNKY, sy * CHUNKY, sz * CHUNKY], Radius=sx * 0.6, Height=sy * 1.6)
            if name == "chest":
                look = mesh_child("look", centre, "Capsule", col, Radius=sx * 0.62, Height=sy * 1.25, Segments=14)
            limb.setdefault("children", []).append(look)
        elif t == "SphereCollider":
            r = c["Radius"] * CHUNKY * 1.15
            limb.setdefault("children", []).append(mesh_child("look", centre, "Sphere", col, Radius=r, Segments=16))
            head_extras(limb, spec, centre, r)
        elif t == "CapsuleCollider":
            limb.setdefault("children", []).append(
                mesh_child("look", centre, "Capsule", col, Radius=c["Radius"] * CHUNKY, Height=c["Height"] * 1.05))
    for ch in limb.get("children", []):
        if ch.get("name") != "look" and not ch.get("name", "").startswith("x-"):
            dress(ch, spec)


def head_extras(head, spec, centre, r):
    cx, cy, cz = centre
    kids = head.setdefault("children", [])
    # eyes look forward (+Z)
    for side in (-1, 1):
        kids.append(mesh_child(f"x-eye-{'l' if side < 0 else 'r'}", [cx + side * r * 0.38, cy + r * 0.15, cz + r * 0.88], "Sphere", "#1B1B1B", Radius=r * 0.14, Segments=8))
    e = spec["extra"]
    hat = spec["hat"]
    if e == "crown":
        kids.append(mesh_child("x-hat", [cx, cy + r * 0.85, cz], "Cylinder", hat, Radius=r * 0.75, Height=r * 0.5, Segments=12))
    elif e == "ears":
        for side in (-1, 1):
            ear = mesh_child(f"x-ear-{'l' if side < 0 else 'r'}", [cx + side * r * 0.55, cy + r * 0.95, cz], "Capsule", spec["skin"], Radius=r * 0.25, Height=r * 0.9, Segments=8)
            ear["rotation"] = [0, 0, -side * 20]
            kids.append(ear)
        kids.append(mesh_child("x-snout", [cx, cy - r * 0.1, cz + r * 0.9], "Sphere", "#FFFFFF", Radius=r * 0.38, Segments=10))
    elif e == "hair":
        kids.append(mesh_child("x-hair", [cx, cy + r * 0.45, cz - r * 0.1], "Sphere", hat, Radius=r * 0.95, Segments=12))
    elif e == "ponytail":
        kids.append(mesh_child("x-hair", [cx, cy + r * 0.4, cz - r * 0.15], "Sphere", hat, Radius=r * 0.98, Segments=12))
        tail = mesh_child("x-tail", [cx, cy + r * 0.1, cz - r * 1.05], "Capsule", hat, Radius=r * 0.28, Height=r * 1.4, Segments=8)
        tail["rotation"] = [35, 0, 0]
        kids.append(tail)
    elif e == "antenna":
        kids.append(mesh_child("x-antenna", [cx, cy + r * 1.2, cz], "Cylinder", "#39424E", Radius=r * 0.06, Height=r * 0.8, Segments=6))
        kids.append(mesh_child("x-bulb", [cx, cy + r * 1.65, cz], "Sphere", hat, Radius=r * 0.16, Segments=8))


def characters():
    with open(os.path.join(ROOT, "templates", "ragdoll.json")) as f:
        ragdoll = json.load(f)
    out = os.path.join(ROOT, "templates", "Characters")
    os.makedirs(out, exist_ok=True)
    for cid, spec in CHARACTERS.items():
        c = copy.deepcopy(ragdoll)
        c["name"] = cid
        c["comment"] = f"Character '{cid}': the ragdoll with a look on every limb (written by tools/make_race_content.py)."
        pelvis = c["children"][0]["children"][0]
        dress(pelvis, spec)
        write(os.path.join(out, cid + ".json"), c)


RIDES = {
    "default_ride": dict(color="#FFD23F", label="Sunny ring"),
    "red_racer": dict(color="#FF3B30", label="Red racer"),
    "blue_wave": dict(color="#1E90FF", label="Blue wave"),
    "flamingo": dict(color="#FF7EB6", label="Flamingo"),
    "banana_boat": dict(color="#FFE135", label="Banana boat"),
    "rocket_tube": dict(color="#7B2FF7", label="Rocket tube"),
}


def rides():
    out = os.path.join(ROOT, "data", "Rides")
    os.makedirs(out, exist_ok=True)
    for rid, r in RIDES.items():
        write(os.path.join(out, rid + ".json"), {
            "type": "MaterialAsset",
            "comment": f"Material of the ride '{rid}' ({r['label']}).",
            "material": {"Name": rid, "Color": r["color"]},
        })


def particle(name, **p):
    comp = {"type": "ParticleSystem", "PlayOnAwake": False}
    comp.update(p)
    return {"name": name, "components": [comp]}


def rider():
    """One rider: body on a cart, the swing pivot, the swinging target with the ride model, the ring and side detectors."""
    ring = {"name": "ring", "components": [
        {"type": "ProceduralMesh", "Shape": "Torus", "Radius": 0.62, "Height": 0.3, "Segments": 20},
        {"type": "MeshRenderer", "Materials": [{"Name": "ring", "Color": "#FFD23F"}]}]}
    overrides = {"name": "model-overrides", "children": [
        {"name": "flamingo", "active": False, "children": [
            {"name": "float", "components": [{"type": "ProceduralMesh", "Shape": "Torus", "Radius": 0.62, "Height": 0.32, "Segments": 20},
                                             {"type": "MeshRenderer", "Materials": [{"Color": "#FF7EB6"}]}]},
            {"name": "neck", "position": [0, 0.45, 0.62], "rotation": [-15, 0, 0],
             "components": [{"type": "ProceduralMesh", "Shape": "Capsule", "Radius": 0.09, "Height": 0.8, "Segments": 8},
                            {"type": "MeshRenderer", "Materials": [{"Color": "#FF7EB6"}]}]},
            {"name": "head", "position": [0, 0.88, 0.75],
             "components": [{"type": "ProceduralMesh", "Shape": "Sphere", "Radius": 0.15, "Segments": 10},
                            {"type": "MeshRenderer", "Materials": [{"Color": "#FF7EB6"}]}]}]},
        {"name": "red_racer", "active": False, "children": [
            {"name": "sled", "position": [0, 0, 0.1], "components": [{"type": "ProceduralMesh", "Shape": "Capsule", "Radius": 0.42, "Height": 1.9, "Segments": 14},
                                                                     {"type": "MeshRenderer", "Materials": [{"Color": "#FF3B30"}]}],
             "rotation": [90, 0, 0], "scale": [1, 1, 0.45]}]},
        {"name": "banana_boat", "active": False, "children": [
            {"name": "banana", "position": [0, 0, 0.1], "components": [{"type": "ProceduralMesh", "Shape": "Capsule", "Radius": 0.4, "Height": 2.3, "Segments": 14},
                                                                       {"type": "MeshRenderer", "Materials": [{"Color": "#FFE135"}]}],
             "rotation": [90, 0, 0], "scale": [1, 1, 0.55]},
            {"name": "tip", "position": [0, 0.15, 1.2], "components": [{"type": "ProceduralMesh", "Shape": "Sphere", "Radius": 0.12, "Segments": 8},
                                                                        {"type": "MeshRenderer", "Materials": [{"Color": "#5A3825"}]}]}]},
    ]}
    model = {"id": "model", "name": "model", "layer": 8,
             "components": [{"type": "AnimeDashShake", "Magnitude": 0.05},
                            {"type": "ProceduralMesh", "Shape": "Torus", "Radius": 0.62, "Height": 0.3, "Segments": 20},
                            {"type": "MeshRenderer", "Materials": [{"Name": "ride", "Color": "#FFD23F"}]}],
             "children": [
                 {"name": "@@character@@", "position": [0, -0.5, -0.05]},
                 {"name": "@@character-female@@", "position": [0, -0.5, -0.05]},
                 overrides,
                 {"name": "torus", "layer": 8, "components": [{"type": "CapsuleCollider", "Radius": 0.72, "Height": 1.44, "Center": [0, 0.35, 0]}]},
             ]}
    side = lambda n, x: {"id": n, "name": f"{n}-trigger", "layer": 11, "position": [x, 0.4, 0],
                         "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.3, 1.6, 2.6]}, {"type": "SideTrigger"}]}
    effects = [
        {"id": "boost", "name": "boost-effect", "position": [0, 0.2, -0.9], "components": [
            {"type": "ParticleSystem", "EmissionRate": 40, "Lifetime": 0.5, "StartSpeed": 3, "SpreadAngle": 25, "Direction": [0, 0.3, -1],
             "StartSize": 0.35, "EndSize": 0.05, "StartColor": "#FFE066", "EndColor": "#FF6B3500", "PlayOnAwake": False, "Seed": 5},
            {"type": "EffectHandler", "particles": ["#boost"]}]},
        {"id": "ripple", "name": "race-ripple", "position": [0, -0.1, -0.6], "components": [
            {"type": "ParticleSystem", "EmissionRate": 30, "Lifetime": 0.7, "StartSpeed": 2.2, "SpreadAngle": 35, "Direction": [0, 0.6, -1],
             "StartSize": 0.3, "EndSize": 0.6, "StartColor": "#FFFFFFCC", "EndColor": "#BFF6FF00", "Gravity": 1, "PlayOnAwake": False, "Seed": 7},
            {"type": "EffectHandler", "particles": ["#ripple"]}]},
        {"id": "startripple", "name": "start-ripple", "position": [0, -0.1, 0], "components": [
            {"type": "ParticleSystem", "EmissionRate": 12, "Lifetime": 1.2, "StartSpeed": 0.8, "SpreadAngle": 80, "Direction": [0, 1, 0],
             "StartSize": 0.25, "EndSize": 0.7, "StartColor": "#FFFFFFAA", "EndColor": "#BFF6FF00", "PlayOnAwake": False, "Seed": 9},
            {"type": "EffectHandler", "particles": ["#startripple"]}]},
    ]
    target = {"id": "target", "name": "target", "position": [0, 0.45, 0],
              "children": [model, side("left", -1.35), side("right", 1.35)] + effects}
    return {
        "name": "rider", "layer": 8,
        "comment": "A rider: its body rides a cart down the slide; 'target' swings around 'center' (the slide's axis) to climb the walls. Written by tools/make_race_content.py.",
        "components": [
            {"type": "PhysicsBody", "Mass": 70, "UseGravity": False, "Drag": 0, "AngularDrag": 0},
            {"type": "Cart", "Height": 0},
            {"type": "SlideRiderPhysics", "center": "#center", "target": "#target", "model": "#model",
             "left": "#left:SideTrigger", "right": "#right:SideTrigger",
             "boostEffect": "#boost:EffectHandler", "raceRippleEffect": "#ripple:EffectHandler", "startRippleEffect": "#startripple:EffectHandler",
             "prefabCharacter": "Characters/festival1", "ahClip": "sounds/ah"},
            {"type": "SlideRiderController", "ai": True},
        ],
        "children": [
            {"id": "center", "name": "center", "position": [0, 2.45, 0]},
            target,
        ],
    }


# The rider's swing: its target hangs SWING_RADIUS below the pivot, which sits PIVOT_HEIGHT above the slide's
# bottom (see rider()). A pickup's lanes sit where a rider's ring passes at that swing.
PIVOT_HEIGHT, SWING_RADIUS = 2.45, 2.0
# the pickup's lanes: up the left and right walls (well below the 60 degrees where the water ends), so a
# pickup is earned by swinging for it; one in the slide's bottom too handed a rider who never steers a third
# of them (docs/race-balance.md)
PICKUP_LANES = [-50, 50]
# a lane's trigger: a ball where a rider's ring collider sits at that swing, small enough that a rider in
# the next lane (its ring collider a 0.72 ball RING_CENTRE above its target) passes clear of it
RING_CENTRE, RING_REACH = 0.35, 0.45


def lane_pose(angle):
    """Where a rider's target is at a swing of `angle` degrees (negative: the left wall), and its tilt."""
    a = math.radians(angle)
    return [round(SWING_RADIUS * math.sin(a), 4), round(PIVOT_HEIGHT - SWING_RADIUS * math.cos(a), 4), 0], [0, 0, angle]


def speed_boost():
    slots = []
    looks = [("#7CFFCB", "#00BBA7"), ("#FF7EB6", "#9B5DE5")]
    for i, ((c1, c2), angle) in enumerate(zip(looks, PICKUP_LANES, strict=True)):
        position, rotation = lane_pose(angle)
        # the slot's frame is the rider's target's at that swing: the look floats where the ring passes,
        # and the slot's own trigger (gone while the slot is hidden) is what a rider touches
        # on the trigger layer the lane's ball looks at riders only, not at the slide's mesh it rides along
        slots.append({"id": f"slot{i}", "name": f"look-{i}", "layer": 11, "position": position, "rotation": rotation, "components": [
            {"type": "SphereCollider", "IsTrigger": True, "Radius": RING_REACH, "Center": [0, RING_CENTRE, 0]}], "children": [
            {"name": "arrow", "position": [0, 0.05, 0], "rotation": [90, 0, 0],
             "components": [{"type": "ProceduralMesh", "Shape": "Cylinder", "Radius": 0.5, "Height": 0.12, "Segments": 3},
                            {"type": "MeshRenderer", "Materials": [{"Color": c1, "Lit": False}]}]},
            {"name": "glow", "position": [0, 0.05, 0],
             "components": [{"type": "ProceduralMesh", "Shape": "Torus", "Radius": 0.62, "Height": 0.1, "Segments": 16},
                            {"type": "MeshRenderer", "Materials": [{"Color": c2, "Lit": False}]},
                            {"type": "Animation", "PlayAutomatically": True, "Clips": [{"Name": "spin", "Wrap": "Loop", "Length": 1,
                              "Curves": [{"Property": "Rotation", "Smooth": False, "Keys": [{"Time": 0, "Value": [0, 0, 0]}, {"Time": 0.5, "Value": [0, 180, 0]}, {"Time": 1, "Value": [0, 360, 0]}]}]}]}]},
        ]})
    return {
        "name": "speed-boost", "layer": 0,
        "comment": "A speed-boost pickup: its own body on a cart and a lane up each wall of which one shows; the shown lane's trigger is what riders touch. Written by tools/make_race_content.py.",
        "components": [
            {"type": "PhysicsBody", "Mass": 1, "UseGravity": False, "Drag": 0, "AngularDrag": 0},
            {"type": "Cart", "Height": 0},
            {"type": "SpeedBooster", "prefabPickUpParticle": "templates/pickup-burst", "slots": [f"#slot{i}" for i in range(len(PICKUP_LANES))]},
        ],
        # trigger volumes never see each other: this solid probe, on a layer that only triggers see, is
        # what the finish line finds to remove the pickup
        "children": slots + [{"name": "probe", "layer": 16, "components": [{"type": "SphereCollider", "Radius": 0.3, "Center": [0, 0.6, 0]}]}],
    }


def pickup_burst():
    return {"name": "pickup-burst", "comment": "Sparkles on a rider that took a speed boost.",
            "components": [{"type": "ParticleSystem", "EmissionRate": 0, "Lifetime": 0.8, "StartSpeed": 4, "SpreadAngle": 70, "Direction": [0, 1, 0],
                            "StartSize": 0.3, "EndSize": 0.05, "StartColor": "#FFF3A0", "EndColor": "#FF9F1C00", "Gravity": 0.6,
                            "Bursts": [{"Time": 0, "Count": 30}], "PlayOnAwake": True, "Seed": 13},
                           {"type": "SelfDestruct", "delay": 1.5}]}


def write(path, data):
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    characters()
    rides()
    write(os.path.join(ROOT, "templates", "rider.json"), rider())
    write(os.path.join(ROOT, "templates", "speed-boost.json"), speed_boost())
    write(os.path.join(ROOT, "templates", "pickup-burst.json"), pickup_burst())
