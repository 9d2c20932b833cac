#!/usr/bin/env python3
"""Writes the daily challenge's figures, its screens and the leaderboard rules the backend ships with.

- content/data/Daily/DailyFigures.json: the ranges the day's seed picks the daily slide's shape, field and
  pickups from, the coins the first finish of a day pays on top of the race's own, and the boards' names.
- backend/data/leaderboards.json: the deployment's leaderboard rules. Day boards ("daily-YYYYMMDD") and the
  best-ever boards per park ("best-PARK") rank the lowest time first and refuse a time below the fastest a
  daily race can be, worked out here from the same figures: the shortest slide the ranges allow (every piece
  at its shortest and bent as far as it may, measured as a straight chord, which no curve undercuts) over the
  fastest rider the game can field (the best ride ratings the code allows, boosted all the way, on the
  fastest track factor), less a tenth for safety. A test checks the figure against the game's own code.
- content/templates/ui/daily.json, placed in the race scene after the menus: the daily card on the start
  screen (right, under the park strip: today's date, the device's best of the day, whether the day's coins
  are still to be had, DAILY and BOARDS), the daily result beside the end-of-race figures, and the
  leaderboard window (today, yesterday, the best ever per park; top ten and the player's own standing) on a
  canvas above the menus, as a navigation layer.

Run from the repository root: python3 tools/make_daily_content.py
"""
import json
import math
import os

from make_hud_content import (BLUE, CARD, CYAN, GOLD, NAVY, ORANGE, button, image, label, place, slab, stretch, text)
from make_menu_content import DARK

HERE = os.path.dirname(__file__)
CONTENT = os.path.join(HERE, "..", "content")
BACKEND_DATA = os.path.join(HERE, "..", "backend", "data")

FIGURES = {
    "type": "DailyFigures",
    "comment": "The daily challenge's ranges; each day's seed picks from them. Written by tools/make_daily_content.py.",
    "chunksLow": 36, "chunksHigh": 48,
    "maxBendLow": 0.35, "maxBendHigh": 0.6,
    "minLength": 0.35,
    "maxLengthLow": 1.0, "maxLengthHigh": 1.2,
    "longBiasChance": 0.3,
    "maxDistanceFromStart": 65,
    "contendersLow": 5, "contendersHigh": 8,
    "contendSpeedLowLow": 30.0, "contendSpeedLowHigh": 31.5,
    "contendSpreadLow": 1.5, "contendSpreadHigh": 2.5,
    "speedMultiplierLow": 1.0, "speedMultiplierHigh": 1.1,
    "bonusCoins": 100,
    "dayBoardPrefix": "daily-",
    "bestBoardPrefix": "best-",
    "keepDays": 30,
}

# the fastest rider the code allows (SlideRiderPhysics.SetPlayerStrength with both ride ratings at 100)
FASTEST_BASE_SPEED = 30 + 5.0
FASTEST_BOOST = 1.15 + 0.24
SAFETY = 0.9
SLOWEST_KEPT_MS = 3600 * 1000


def fastest_daily_ms(f):
    shortest_piece = 40 * f["minLength"] + 5
    # the chord of a piece bent by the widest yaw (180 x bend degrees) is its length times the cosine of half of it
    chord = shortest_piece * math.cos(math.radians(90 * f["maxBendHigh"]))
    slide = f["chunksLow"] * chord
    speed = FASTEST_BASE_SPEED * FASTEST_BOOST * f["speedMultiplierHigh"]
    return int(math.floor(SAFETY * 1000 * slide / speed))


def rules(f):
    fastest = fastest_daily_ms(f)
    why = (f"no daily race can be finished in under {fastest} ms: {f['chunksLow']} pieces of at least "
           f"{40 * f['minLength'] + 5:g} units bent at most {180 * f['maxBendHigh']:g} degrees, ridden at "
           f"{FASTEST_BASE_SPEED:g} x {FASTEST_BOOST:g} x {f['speedMultiplierHigh']:g} units/s, less {round((1 - SAFETY) * 100)} %")
    return {
        "comment": "Leaderboard rules of the shipped service. Written by tools/make_daily_content.py from the daily race's figures: " + why,
        "boards": [
            {"prefix": f["dayBoardPrefix"], "order": "ascending", "dated": True, "keepDays": f["keepDays"],
             "minScore": fastest, "maxScore": SLOWEST_KEPT_MS},
            {"prefix": f["bestBoardPrefix"], "order": "ascending", "minScore": fastest, "maxScore": SLOWEST_KEPT_MS},
        ],
    }


def card():
    """Top right, under the park strip and above the right-hand promotion tile."""
    kids = [
        label("title", place((0, 0), (0, 0), (14, 6), (272, 30)), "DAILY CHALLENGE", 22, color="#FFE680", align="MiddleLeft", shadow="#00000066"),
        {"id": "daily-date", "name": "date", "components": [place((0, 0), (0, 0), (14, 36), (272, 24)),
                                                             text("", 18, color="#E1F5FE", align="MiddleLeft", bold=False, shadow="#00000066", shadow_offset=(1, 2))]},
        {"id": "daily-best", "name": "best", "components": [place((0, 0), (0, 0), (14, 60), (272, 24)),
                                                             text("", 19, align="MiddleLeft", shadow="#00000066", shadow_offset=(1, 2))]},
        {"id": "daily-coins", "name": "coins", "components": [place((0, 0), (0, 0), (14, 84), (272, 24)),
                                                               text("", 17, color="#FFE680", align="MiddleLeft", bold=False, shadow="#00000066", shadow_offset=(1, 2))]},
        button("DailyButton", place((0, 0), (0, 0), (12, 114), (134, 56)), ORANGE, "DAILY", 26, "#daily-card", "OpenDaily",
               obj_id="daily-go", takes_selection=False, more=[{"type": "ButtonAudio"}]),
        button("BoardsButton", place((0, 0), (0, 0), (154, 114), (134, 56)), CYAN, "BOARDS", 26, "#daily-card", "OpenBoards",
               obj_id="daily-boards", takes_selection=False, more=[{"type": "ButtonAudio"}]),
    ]
    return {"id": "daily-card", "name": "DailyCard",
            "components": [place((1, 0), (1, 0), (-16, 188), (300, 180)), image("#0D3B66D0", 24),
                           {"type": "UIDailyCard", "txtDate": "#daily-date:Text", "txtBest": "#daily-best:Text", "txtCoins": "#daily-coins:Text",
                            "txtDaily": "#daily-go/face/caption:Text", "leaderboards": "#boards:UILeaderboards"}],
            "children": kids}


def result():
    """Left of the end-of-race figures, while a daily race's finish screen shows."""
    kids = [
        label("title", place((0.5, 0), (0.5, 0), (0, 10), (260, 30)), "DAILY CHALLENGE", 22, color="#E65100", shadow=None),
        {"id": "daily-result-time", "name": "time", "components": [place((0.5, 0), (0.5, 0), (0, 42), (260, 56)), text("", 46, color=NAVY, shadow="#0D3B6622")]},
        {"id": "daily-result-best", "name": "best", "components": [place((0.5, 0), (0.5, 0), (0, 100), (260, 28)), text("", 20, color="#3A6A94", shadow=None)]},
        {"id": "daily-result-coins", "name": "coins", "components": [place((0.5, 0), (0.5, 0), (0, 130), (260, 28)), text("", 20, color="#B26A00", shadow=None)]},
        {"id": "daily-result-posted", "name": "posted", "components": [place((0.5, 0), (0.5, 0), (0, 160), (260, 44)),
                                                                        {**text("", 17, color="#3A6A94", bold=False, shadow=None), "wrap": True}]},
    ]
    panel = slab("card", stretch(), CARD, 28, edge=8, outline=4, children=kids, obj_id="daily-result-panel", active=False)
    # below the race HUD's position card; the holder stays active so its controller runs
    return {"id": "daily-result", "name": "DailyResult",
            "components": [place((0, 0), (0, 0), (24, 222), (280, 214)),
                           {"type": "UIDailyResult", "root": "#daily-result-panel", "txtTime": "#daily-result-time:Text", "txtBest": "#daily-result-best:Text",
                            "txtCoins": "#daily-result-coins:Text", "txtPosted": "#daily-result-posted:Text"}],
            "children": [panel]}


ROWS = 10
TABS = ["TODAY", "YESTERDAY", "PARK 1", "PARK 2", "PARK 3", "PARK 4"]


def leaderboard_window():
    w, h = 980, 640
    tab_w, gap = 146, 8
    x0 = (w - len(TABS) * tab_w - (len(TABS) - 1) * gap) / 2
    tabs = []
    for i, caption in enumerate(TABS):
        b = button(f"tab-{i}", place((0, 0), (0, 0), (x0 + i * (tab_w + gap), 50), (tab_w, 52)), DARK, caption, 20, "#boards", "ShowTab",
                   obj_id=f"tab-{i}", takes_selection=False, more=[{"type": "ButtonAudio"}])
        b["components"][2]["onClick"][0]["arg"] = i
        tabs.append(b)
    rows = []
    for i in range(ROWS):
        y = 150 + i * 36
        rid = f"board-row-{i}"
        rows.append({"id": rid, "name": rid, "active": False,
                     "components": [place((0, 0), (0, 0), (40, y), (w - 80, 34)), image("#FFFFFF00", 8)],
                     "children": [
                         {"id": rid + "-rank", "name": "rank", "components": [place((0, 0), (0, 0), (6, 0), (64, 34)), text("", 22, color="#3A6A94", align="MiddleRight", shadow=None)]},
                         {"id": rid + "-name", "name": "name", "components": [place((0, 0), (0, 0), (96, 0), (560, 34)),
                                                                              {**text("", 22, color=NAVY, align="MiddleLeft", shadow=None), "truncate": True}]},
                         {"id": rid + "-time", "name": "time", "components": [place((1, 0), (1, 0), (-14, 0), (200, 34)), text("", 22, color="#E65100", align="MiddleRight", shadow=None)]},
                     ]})
    kids = [
        slab("ribbon", place((0.5, 0), (0.5, 0.5), (0, 0), (440, 70)), GOLD, 35, edge=7, outline=4,
             children=[label("text", stretch(), "LEADERBOARDS", 38, shadow="#8A5A0088")]),
    ] + tabs + [
        {"id": "board-title", "name": "title", "components": [place((0, 0), (0, 0), (40, 110), (w - 80, 36)), text("", 26, color=NAVY, align="MiddleLeft", shadow=None)]},
        {"name": "rule", "components": [place((0, 0), (0, 0), (40, 146), (w - 80, 3)), image("#BBDDF2", 1)]},
    ] + rows + [
        {"id": "board-status", "name": "status", "components": [place((0.5, 0), (0.5, 0), (0, 250), (w - 160, 120)),
                                                                 {**text("", 26, color="#3A6A94", shadow=None), "wrap": True}]},
        {"name": "mine", "components": [place((0, 0), (0, 0), (40, 512), (w - 80, 40)), image("#E3F4FF", 12)],
         "children": [{"id": "board-mine", "name": "text", "components": [stretch(16, 0, 16, 0), text("", 24, color=NAVY, align="MiddleLeft", shadow=None)]}]},
        button("CloseButton", place((0.5, 1), (0.5, 1), (0, -14), (300, 66)), BLUE, "CLOSE", 34, "#boards", "Close", obj_id="boards-close",
               takes_selection=False, more=[{"type": "CancelClicks"}, {"type": "ButtonAudio"}]),
    ]
    board_card = slab("card", place((0.5, 0.5), (0.5, 0.5), (0, 18), (w, h)), CARD, 40, edge=12, outline=5, children=kids)
    return {"id": "boards-window", "name": "Window", "active": False,
            "components": [stretch(), image("#0B2A4A99", hit=True), {"type": "NavigationLayer", "firstSelected": "#tab-0:Button"}],
            "children": [board_card]}


def leaderboards():
    c = {"type": "UILeaderboards", "rootWindow": "#boards-window", "txtTitle": "#board-title:Text", "txtStatus": "#board-status:Text",
         "txtMine": "#board-mine:Text",
         "rows": [f"#board-row-{i}" for i in range(ROWS)],
         "rowRank": [f"#board-row-{i}-rank:Text" for i in range(ROWS)],
         "rowName": [f"#board-row-{i}-name:Text" for i in range(ROWS)],
         "rowTime": [f"#board-row-{i}-time:Text" for i in range(ROWS)],
         "rowBack": [f"#board-row-{i}:Image" for i in range(ROWS)],
         "tabs": [f"#tab-{i}" for i in range(len(TABS))],
         "tabFaces": [f"#tab-{i}/face:Image" for i in range(len(TABS))],
         "tabCaptions": [f"#tab-{i}/face/caption:Text" for i in range(len(TABS))],
         "tabColor": DARK[0], "tabBottomColor": DARK[1], "tabActiveColor": "#FFB300"}
    return {"id": "boards", "name": "Leaderboards",
            "components": [{"type": "Canvas", "sortOrder": 30, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                           {"type": "RectTransform"}, {"type": "UICanvasFit"}, c],
            "children": [leaderboard_window()]}


def daily_template():
    # the card is part of the start screen: it draws under the start menus (12), so a menu window that slides
    # down over it covers it; the daily result comes at a race's end, over the HUD and the menus
    card_screen = {"name": "DailyCard",
                   "components": [{"type": "Canvas", "sortOrder": 11, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                                  {"type": "RectTransform"}, {"type": "UICanvasFit"}, {"type": "UIStartMenus", "menus": "#daily-card"}],
                   "children": [card()]}
    screen = {"name": "DailyScreen",
              "components": [{"type": "Canvas", "sortOrder": 13, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                             {"type": "RectTransform"}, {"type": "UICanvasFit"}],
              "children": [result()]}
    return {"name": "Daily", "comment": "The daily challenge's card, result and leaderboard window. Written by tools/make_daily_content.py.",
            "children": [card_screen, screen, leaderboards()]}


def place_in_scene():
    path = os.path.join(CONTENT, "scenes", "game.json")
    with open(path) as f:
        game = json.load(f)
    objects = game["objects"]
    objects[:] = [o for o in objects if o.get("name") != "Daily"]
    objects.insert(next(i + 1 for i, o in enumerate(objects) if o.get("name") == "Menus"),
                   {"name": "Daily", "comment": "The daily challenge's card, result and leaderboard window.", "template": "templates/ui/daily"})
    with open(path, "w") as f:
        json.dump(game, f, indent=2)
        f.write("\n")


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    write(os.path.join(CONTENT, "data", "Daily", "DailyFigures.json"), FIGURES)
    write(os.path.join(BACKEND_DATA, "leaderboards.json"), rules(FIGURES))
    write(os.path.join(CONTENT, "templates", "ui", "daily.json"), daily_template())
    place_in_scene()


if __name__ == "__main__":
    main()
