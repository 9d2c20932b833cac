#!/usr/bin/env python3
"""Writes the race scene's screens: content/templates/ui/race-hud.json.

One template holds the race HUD controller, its event system and one screen-space canvas with every
screen of the race: start screen and logo overlay, new-park preview, race HUD with the tips, finish
screen with the end-of-race view and reload overlay (the coin shop is with the menus, tools/make_menu_content.py). Panels are chunky rounded shapes
with a darker lower edge (a pressable look), text is bold with a soft shadow, laid out for 1280x720 and
scaled with the window. The start and continue controls are wired to the race manager by the scene that
places the template. Run from the repository root: python3 tools/make_hud_content.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
BOLD = "fonts/DejaVuSans-Bold"

NAVY = "#0D3B66"
SHADOW = "#0B2A4A66"

# face top, face bottom, lower edge
ORANGE = ("#FFB74D", "#F57C00", "#A84A00")
GREEN = ("#7CE86B", "#2EAA3A", "#17702A")
GOLD = ("#FFE680", "#FFB300", "#A86F00")
RED = ("#FF6B6B", "#D32F2F", "#7F1A1A")
BLUE = ("#42A5F5", "#1565C0", "#0A3470")
CYAN = ("#4DD0E1", "#0097A7", "#005B66")
CARD = ("#FFFFFF", "#E3F4FF", "#6FA8D6")


def place(anchor, pivot, pos, size):
    return {"type": "RectTransform", "anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def stretch(left=0, top=0, right=0, bottom=0):
    return {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
            "anchoredPosition": [(left - right) / 2, (top - bottom) / 2], "sizeDelta": [-(left + right), -(top + bottom)]}


def image(color, radius=0, bottom=None, outline=0, outline_color="#FFFFFF", hit=False):
    c = {"type": "Image", "color": color, "raycastTarget": hit}
    if radius:
        c["cornerRadius"] = radius
    if bottom:
        c["bottomColor"] = bottom
    if outline:
        c["outlineWidth"] = outline
        c["outlineColor"] = outline_color
    return c


def text(value, size, color="#FFFFFF", align="MiddleCenter", bold=True, shadow=SHADOW, shadow_offset=(2, 3)):
    c = {"type": "Text", "text": value, "fontSize": size, "color": color, "alignment": align, "wrap": False}
    if bold:
        c["font"] = BOLD
    if shadow:
        c["shadowColor"] = shadow
        c["shadowOffset"] = list(shadow_offset)
    return c


def label(name, rect, value, size, **kw):
    return {"name": name, "components": [rect, text(value, size, **kw)]}


def slab(name, rect, colours, radius, edge=8, outline=4, children=(), extra=(), obj_id=None, active=True, face_id=None):
    """A rounded panel standing on a darker lower edge; children go on the face."""
    top, bottom, edge_colour = colours
    face = {"name": "face", "components": [stretch(bottom=edge), image(top, radius, bottom, outline)], "children": list(children)}
    if face_id:
        face["id"] = face_id
    o = {"name": name, "components": [rect, image(edge_colour, radius)] + list(extra), "children": [face]}
    if obj_id:
        o["id"] = obj_id
    if not active:
        o["active"] = False
    return o


def button(name, rect, colours, caption, size, target, method, radius=None, obj_id=None, audio=None, pulse=False, takes_selection=True, more=()):
    """A pressable slab; the click goes to target.method (target may be empty: the scene wires it).
    A pulsing button gently breathes to say "press me"."""
    h = rect["sizeDelta"][1]
    radius = radius or h / 2
    bid = obj_id or name.lower()
    calls = [{"target": target, "method": method}] if target else []
    btn = {"type": "Button", "targetGraphic": f"#{bid}/face:Image",
           "colors": {"normalColor": "#F2F2F2", "highlightedColor": "#FFFFFF", "pressedColor": "#B8B8B8",
                      "selectedColor": "#FFFFFF", "disabledColor": "#9E9E9E80", "fadeDuration": 0.08},
           "onClick": calls}
    # the control takes the keyboard/pad selection when its screen shows; gaze dwell gives it feedback
    extra = [btn] + ([{"type": "SelectOnEnable"}] if takes_selection else []) + [{"type": "GazeInteraction"}] + list(more)
    if audio:
        extra.append({"type": "AudioSource", "Clip": audio, "Volume": 0.8})
    if pulse:
        extra.append({"type": "Animation", "PlayAutomatically": True, "Clips": [
            {"Name": "pulse", "Wrap": "Loop", "Length": 1.2,
             "Curves": [{"Property": "Scale", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.6, "Value": [1.05]}, {"Time": 1.2, "Value": [1]}]}]}]})
    o = slab(name, rect, colours, radius, edge=10, outline=4, obj_id=bid,
             children=[label("caption", stretch(), caption, size, shadow="#00000055")], extra=extra)
    o["components"][1]["raycastTarget"] = True
    return o


def coin(rect, size=40):
    """A gold coin: a ring with a letter."""
    return {"name": "coin", "components": [rect, image("#FFD54F", size / 2, "#FFA000", 3, "#FFF3C4")],
            "children": [label("mark", stretch(), "C", int(size * 0.55), color="#B26A00", shadow=None)]}


def clip(name, keys, length=None):
    """A scale clip on the animated object itself: keys are (time, scale)."""
    c = {"Name": name, "Wrap": "Once",
         "Curves": [{"Property": "Scale", "Keys": [{"Time": t, "Value": [s]} for t, s in keys]}]}
    if length:
        c["Length"] = length
    return c


def animation(*clips):
    return {"type": "Animation", "PlayAutomatically": False, "Clips": list(clips)}


POP_IN = [(0, 0.01), (0.22, 1.12), (0.34, 0.96), (0.42, 1)]
POP_OUT = [(0, 1), (0.14, 1.08), (0.5, 0.01)]


def delayed(keys, delay):
    return [(0, keys[0][1])] + [(t + delay, s) for t, s in keys]


# ---- screens

def start_screen():
    title = {"name": "title", "components": [place((0.5, 0), (0.5, 0), (0, 36), (760, 170)), animation(clip("out", POP_OUT))],
             "children": [
                 label("logo", place((0.5, 0), (0.5, 0), (0, 0), (760, 110)), "SLIDE SPLASH", 92, shadow="#0D3B66AA", shadow_offset=(3, 5)),
                 slab("ribbon", place((0.5, 0), (0.5, 0), (0, 112), (420, 56)), CYAN, 28, edge=6, outline=3,
                      children=[label("text", stretch(), "RACE TO THE POOL!", 28, shadow="#00000044")]),
             ]}
    hint = slab("hint", place((0.5, 1), (0.5, 1), (0, -20), (640, 56)), ("#0D3B66D9", "#0B2A4AD9", "#0B2A4A66"), 28, edge=5, outline=0,
                children=[label("text", stretch(left=24, right=24), "Swing up the walls to steer  \u2022  smash the others off!", 24,
                                shadow="#00000066")],
                extra=[animation(clip("out", delayed(POP_OUT, 0.1)))])
    start = {"name": "StartButton", "components": [place((0.5, 1), (0.5, 1), (0, -90), (400, 116)),
                                                   animation(clip("out", [(0, 1), (0.1, 0.88), (0.26, 1.12), (0.6, 0.01)]))],
             "children": [button("button", stretch(), ORANGE, "START", 62, "", "StartRace", radius=58, obj_id="start-button", pulse=True)]}
    # VR on and off from the menu (shown only where the runtime has VR); the start control keeps the selection
    vr = button("VRButton", place((1, 1), (1, 1), (-28, -28), (150, 84)), CYAN, "VR", 40, "#vr-button", "Toggle",
                obj_id="vr-button", takes_selection=False, more=[{"type": "VRToggleButton"}, animation(clip("out", POP_OUT))])
    return {"id": "start", "name": "Start", "components": [stretch()], "children": [title, hint, start, vr, sync_badge()] + promo_tiles()}


def sync_badge():
    """Top right: where the progress stands with the cloud (a coloured dot and a short line)."""
    dot = {"id": "sync-dot", "name": "dot", "components": [place((0, 0.5), (0, 0.5), (16, 0), (18, 18)), image("#B3BCCC", 9, outline=2)]}
    line = {"id": "sync-label", "name": "label",
            "components": [stretch(left=44, right=12), text("Offline", 24, align="MiddleLeft", bold=False, shadow="#00000066", shadow_offset=(1, 2))]}
    return {"name": "SyncBadge",
            "components": [place((1, 0), (1, 0), (-16, 10), (320, 44)), image("#0D3B66B3", 22),
                           {"type": "SyncIndicator", "label": "#sync-label:Text", "dot": "#sync-dot:Image"},
                           animation(clip("out", delayed(POP_OUT, 0.05)))],
            "children": [dot, line]}


def promo_tiles():
    """"More games" tiles low on both sides, the right one above the VR control (templates/ui/promo-tile,
    tools/make_promo_content.py); each hides itself when there is nothing to promote."""
    right = {"RectTransform.anchorMin": [1, 1], "RectTransform.anchorMax": [1, 1], "RectTransform.pivot": [1, 1],
             "RectTransform.anchoredPosition": [-28, -124], "header/RectTransform.anchorMin": [1, 0],
             "header/RectTransform.anchorMax": [1, 0], "header/RectTransform.pivot": [1, 1]}
    # the left one sits lower than the template's place: the menu buttons' column ends just above it
    left = {"RectTransform.anchoredPosition": [28, -34]}
    return [{"name": "MoreGamesLeft", "template": "templates/ui/promo-tile", "set": left},
            {"name": "MoreGamesRight", "template": "templates/ui/promo-tile", "set": right}]


def backdrop():
    """Sky to deep water, with a band of waves and a few rising bubbles."""
    bubbles = []
    for i, (x, y, d, delay) in enumerate([(150, 520, 46, 0), (260, 600, 26, 0.4), (1060, 540, 38, 0.2), (1160, 470, 22, 0.7), (980, 630, 30, 0.5)]):
        bubbles.append({"name": f"bubble-{i}", "components": [place((0, 0), (0.5, 0.5), (x, y), (d, d)),
                                                              image("#FFFFFF33", d / 2, outline=3, outline_color="#FFFFFF99"),
                                                              {"type": "Animation", "PlayAutomatically": True, "Clips": [
                                                                  {"Name": "bob", "Wrap": "PingPong", "Length": 1.1 + delay,
                                                                   "Curves": [{"Property": "Scale", "Keys": [{"Time": 0, "Value": [0.8]}, {"Time": 1.1 + delay, "Value": [1.15]}]}]}]}]})
    waves = [{"name": f"wave-{i}", "components": [place((0, 1), (0.5, 0.5), (x, -10), (360, 180)), image("#4FC3F755", 90)]}
             for i, x in enumerate(range(0, 1500, 300))]
    return [{"name": "waves", "components": [stretch()], "children": waves}, {"name": "bubbles", "components": [stretch()], "children": bubbles}]


def start_logo():
    # a layer without controls: nothing beneath it can be reached until the slide is ready
    return {"id": "start-logo", "name": "StartLogo", "components": [stretch(), image("#6DD5FA", bottom="#0A79C9", hit=True), {"type": "NavigationLayer"}],
            "children": backdrop() + [
                label("logo", place((0.5, 0.5), (0.5, 0.5), (0, -30), (900, 140)), "SLIDE SPLASH", 110, shadow="#0D3B66AA", shadow_offset=(3, 6)),
                label("wait", place((0.5, 0.5), (0.5, 0.5), (0, 70), (600, 50)), "Getting the slide ready\u2026", 32, color="#E1F5FE"),
            ]}


def preview():
    card = slab("card", place((0.5, 0.5), (0.5, 0.5), (0, 10), (760, 420)), CARD, 40, edge=12, outline=5, children=[
        slab("ribbon", place((0.5, 0), (0.5, 0.5), (0, 0), (460, 86)), GOLD, 43, edge=8, outline=4,
             children=[label("text", stretch(), "NEW PARK!", 48, shadow="#8A5A0088")]),
        label("park-name", place((0.5, 0), (0.5, 0), (0, 86), (700, 96)), "", 68, color=NAVY, shadow="#0D3B6622") | {"id": "park-name"},
        label("note", place((0.5, 0), (0.5, 0), (0, 190), (700, 44)), "New slides, new scenery: ready to race?", 28, color="#3A6A94", shadow=None),
        button("ContinueButton", place((0.5, 1), (0.5, 1), (0, -34), (400, 108)), GREEN, "CONTINUE", 50, "", "SkipNewParkPreview", obj_id="continue-button", pulse=True),
    ])
    return {"id": "preview", "name": "Preview", "active": False,
            "components": [stretch(), image("#0B2A4A88", hit=True), {"type": "NavigationLayer", "firstSelected": "#continue-button:Button"}],
            "children": [card]}


def race_hud():
    position = slab("Position", place((0, 0), (0, 0), (32, 28), (210, 176)), CARD, 36, edge=10, outline=5, children=[
        label("caption", place((0.5, 0), (0.5, 0), (0, 10), (200, 36)), "POSITION", 26, color="#3A6A94", shadow=None),
        {"id": "position-text", "name": "value", "components": [place((0.5, 0), (0.5, 0), (0, 40), (200, 116)),
                                                                  text("1", 100, color=NAVY, shadow="#0D3B6633", shadow_offset=(3, 4))]},
    ], extra=[animation(clip("in", POP_IN))])

    winner = slab("Winner", place((0, 0), (0, 0), (24, 216), (276, 80)), GOLD, 40, edge=8, outline=5, obj_id="winner", active=False,
                  children=[label("text", stretch(), "\u2605 WINNER! \u2605", 38, shadow="#8A5A0099", shadow_offset=(3, 4))])
    wipe = slab("WipeOut", place((0.5, 0.5), (0.5, 0.5), (0, -110), (660, 150)), RED, 50, edge=12, outline=5, obj_id="wipe-out", active=False,
                children=[label("text", place((0.5, 0), (0.5, 0), (0, 14), (640, 80)), "WIPED OUT!", 76, shadow="#5A000099", shadow_offset=(3, 5)),
                          label("sub", place((0.5, 0), (0.5, 0), (0, 92), (640, 36)), "Too high on the wall \u2013 try again", 26, color="#FFE0E0", shadow=None)])
    notices = {"name": "Notices", "components": [stretch(), animation(clip("in", POP_IN))], "children": [winner, wipe]}

    steer = slab("SlideToSteer", place((0.5, 1), (0.5, 1), (0, -48), (720, 112)), BLUE, 56, edge=10, outline=5, obj_id="tip-steer", active=False,
                 children=[label("text", stretch(), "\u2190  SLIDE TO STEER  \u2192", 50, shadow="#00000055")])
    left = slab("SmashLeft", place((0, 0.5), (0, 0.5), (36, 40), (360, 120)), ORANGE, 60, edge=10, outline=5, obj_id="tip-left", active=False,
                children=[label("text", stretch(), "\u25C0 SMASH!", 58, shadow="#00000055")])
    right = slab("SmashRight", place((1, 0.5), (1, 0.5), (-36, 40), (360, 120)), ORANGE, 60, edge=10, outline=5, obj_id="tip-right", active=False,
                 children=[label("text", stretch(), "SMASH! \u25B6", 58, shadow="#00000055")])
    tips = {"name": "Tips", "components": [stretch(), animation(clip("in", delayed(POP_IN, 0.25)))], "children": [steer, left, right]}

    return {"id": "race", "name": "Race", "active": False, "components": [stretch()], "children": [position, notices, tips]}


def figure_row(name, caption, y, value_id, size=40, colour=NAVY, money=True, audio=None):
    value = {"id": value_id, "name": "value", "components": [place((1, 0.5), (1, 0.5), (-62, 0), (260, 56)),
                                                               text("0", size, color=colour, align="MiddleRight", shadow=None)]}
    if audio:
        value["components"].append({"type": "AudioSource", "Clip": audio, "Loop": True, "Volume": 0.7})
    children = [label("caption", place((0, 0.5), (0, 0.5), (20, 0), (300, 50)), caption, 32, color="#3A6A94", align="MiddleLeft", shadow=None), value]
    if money:
        children.append(coin(place((1, 0.5), (1, 0.5), (-14, 0), (40, 40))))
    return {"name": name, "components": [place((0.5, 0), (0.5, 0), (0, y), (560, 60))], "children": children}


def finish_screen():
    top = slab("Top", place((0.5, 0), (0.5, 0), (0, 24), (560, 108)), CYAN, 54, edge=10, outline=5, obj_id="finish-top", active=False,
               children=[label("text", stretch(), "FINISHED!", 70, shadow="#003A4099", shadow_offset=(3, 5))])
    total_row = figure_row("total", "TOTAL", 262, "total-money", size=52, colour="#E65100", audio="sounds/coin-count")
    total_row["children"][0]["components"][1].update({"fontSize": 38, "color": NAVY})
    card = slab("card", place((0.5, 0), (0.5, 0), (0, 150), (640, 352)), CARD, 40, edge=12, outline=5, children=[
        figure_row("prize", "Prize money", 26, "prize-money"),
        figure_row("smashes", "Smashes", 92, "smash-count", money=False),
        figure_row("smash-money", "Smash money", 158, "smash-money"),
        {"name": "rule", "components": [place((0.5, 0), (0.5, 0), (0, 236), (560, 4)), image("#BBDDF2", 2)]},
        total_row,
    ])
    claim_button = button("ClaimButton", place((0.5, 0), (0.5, 0), (0, 526), (420, 118)), GREEN, "CLAIM", 62, "#end-view", "Claim", obj_id="claim-button", pulse=True)
    balance = slab("Balance", place((1, 0), (1, 0), (-32, 28), (300, 84)), BLUE, 42, edge=8, outline=4, children=[
        coin(place((0, 0.5), (0, 0.5), (12, 0), (56, 56)), 56),
        {"id": "balance", "name": "value", "components": [place((1, 0.5), (1, 0.5), (-24, 0), (200, 60)),
                                                          text("0", 44, align="MiddleRight", shadow="#00000055"),
                                                          {"type": "AudioSource", "Clip": "sounds/coin-count", "Loop": True, "Volume": 0.7}]},
    ])
    claim = {"id": "claim", "name": "Claim", "active": False,
             "components": [stretch(), {"type": "AudioSource", "Clip": "sounds/claim", "Volume": 0.9}],
             "children": [card, claim_button, balance]}
    view = {"id": "end-view", "name": "EndRaceView", "components": [
        stretch(),
        {"type": "UIEndRaceView", "txtCoinsPlayer": "#balance:Text", "txtAmoutPrizeMoney": "#prize-money:Text",
         "txtAmoutKills": "#smash-count:Text", "txtAmoutKillsMoney": "#smash-money:Text", "txtAmoutTotalMoney": "#total-money:Text",
         "rootTop": "#finish-top", "rootClaim": "#claim"}], "children": [top, claim]}
    return {"id": "finish", "name": "Finish", "active": False, "components": [stretch()], "children": [view]}


def reload_overlay():
    return {"id": "reload", "name": "Reload", "active": False,
            "components": [stretch(), image("#6DD5FA", bottom="#0A79C9", hit=True), {"type": "NavigationLayer"},
                           {"type": "AudioSource", "Clip": "sounds/reload", "PlayOnAwake": True}],
            "children": backdrop() + [
                label("title", place((0.5, 0.5), (0.5, 0.5), (0, -30), (900, 130)), "NEXT RACE", 104, shadow="#0D3B66AA", shadow_offset=(3, 6)),
                {"name": "wait", "components": [place((0.5, 0.5), (0.5, 0.5), (0, 70), (600, 50)), text("Loading\u2026", 34, color="#E1F5FE"),
                                                {"type": "Animation", "PlayAutomatically": True, "Clips": [
                                                    {"Name": "pulse", "Wrap": "PingPong", "Length": 0.6,
                                                     "Curves": [{"Property": "Scale", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.6, "Value": [1.08]}]}]}]}]},
            ]}


def race_hud_template():
    return {
        "name": "RaceHUD",
        "comment": "The race scene's screens and their controller. Written by tools/make_hud_content.py.",
        "components": [{"type": "UISlideGameManager",
                        "txtPosition": "#position-text:Text", "rootWinner": "#winner", "rootStart": "#start", "rootRace": "#race",
                        "rootPreview": "#preview", "rootFinish": "#finish", "rootReload": "#reload",
                        "rootStartLogo": "#start-logo", "slideToSteerTip": "#tip-steer", "smashLeftTip": "#tip-left",
                        "smashRightTip": "#tip-right", "txtParkName": "#park-name:Text", "rootWipeOut": "#wipe-out"}],
        "children": [
            {"name": "EventSystem", "components": [{"type": "EventSystem", "firstSelectedGameObject": "#start-button"}, {"type": "StandaloneInputModule"}]},
            {"name": "Canvas", "components": [{"type": "Canvas", "sortOrder": 10, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                                              {"type": "RectTransform"}, {"type": "UICanvasFit"}],
             "children": [race_hud(), finish_screen(), start_screen(), preview(), start_logo(), reload_overlay()]},
        ],
    }


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    write(os.path.join(ROOT, "templates", "ui", "race-hud.json"), race_hud_template())
