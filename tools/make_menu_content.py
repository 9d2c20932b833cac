#!/usr/bin/env python3
"""Writes the start screen's menus: content/templates/ui/menus.json, the park icons, the click sound
resource and the localisation key configuration.

The template holds the coin counter, the park progress strip, the column of window openers and the panel
that drops in from the top with one window at a time: characters, rides, profile (with the account
window), sound and options. Prices and unlock goals are chosen so that the first purchase comes within
the first two or three races (a win pays 100 coins, a smash 10, a rewarded video 200) and the last ones
take a few dozen races. Run from the repository root: python3 tools/make_menu_content.py
"""
import json
import os
import shutil
import struct
import zlib

from make_hud_content import (BLUE, CARD, CYAN, GOLD, GREEN, NAVY, ORANGE, RED, ROOT, button, coin, image, label, place, slab,
                              stretch, text, write)

# id, name, price, wins, races, smashes
CHARACTERS = [
    ("festival1", "Festival", 0, 0, 0, 0),
    ("fox1", "Fox", 0, 0, 0, 0),
    ("surfer1", "Surfer", 150, 0, 0, 0),
    ("lifeguard_female1", "Lifeguard", 400, 0, 5, 0),
    ("mermaid_female1", "Mermaid", 900, 5, 0, 0),
    ("robot1", "Robot", 1600, 0, 0, 25),
    ("diver1", "Diver", 2800, 0, 40, 0),
    ("astronaut1", "Astronaut", 5000, 20, 0, 0),
]
# id, name, price, wins, races, smashes, speed, boost
RIDES = [
    ("default_ride", "Sunny ring", 0, 0, 0, 0, 0.15, 0.15),
    ("red_racer", "Red racer", 250, 0, 0, 0, 0.35, 0.2),
    ("blue_wave", "Blue wave", 600, 0, 8, 0, 0.3, 0.45),
    ("flamingo", "Flamingo", 1200, 6, 0, 0, 0.5, 0.4),
    ("banana_boat", "Banana boat", 2200, 0, 0, 30, 0.45, 0.7),
    ("rocket_tube", "Rocket tube", 4500, 15, 0, 0, 0.8, 0.6),
]
CHAR_COLOURS = {"festival1": "#FF4FA3", "fox1": "#FF8A1F", "surfer1": "#1FC8E3", "lifeguard_female1": "#E63946",
                "mermaid_female1": "#9B5DE5", "robot1": "#6C7A89", "diver1": "#1B1B3A", "astronaut1": "#D0D7DE"}
RIDE_COLOURS = {"default_ride": "#FFD23F", "red_racer": "#FF3B30", "blue_wave": "#1E90FF", "flamingo": "#FF7EB6",
                "banana_boat": "#FFE135", "rocket_tube": "#7B2FF7"}
PARKS = [("lagoon", "#29B6F6", "waves"), ("palm", "#43A047", "palm"), ("volcano", "#E64A19", "peak"), ("storm", "#5C6BC0", "bolt")]
MAX_TRACKS = 4
PANEL_HEIGHT = 448
WINDOWS = ["CHARACTERS", "RIDES", "PROFILE", "SOUND", "OPTIONS"]
DARK = ("#1E4E7A", "#0D3B66", "#06223D")


def wrapped(obj):
    """Lets a label's text run over several lines (the shared helper keeps one line)."""
    for c in obj["components"]:
        if c["type"] == "Text":
            c["wrap"] = True
    return obj


def audio_button(b):
    """Every menu control clicks on the shared effects source."""
    b["components"].append({"type": "ButtonAudio"})
    return b


def call(name, rect, colours, caption, size, target, method, arg=None, **kw):
    b = button(name, rect, colours, caption, size, target, method, takes_selection=False, **kw)
    if arg is not None:
        b["components"][2]["onClick"][0]["arg"] = arg
    return audio_button(b)


def fill_bar(name, rect, colour, bid, amount=0.0):
    return {"name": name, "components": [rect, image("#0B2A4A33", rect["sizeDelta"][1] / 2)],
            "children": [{"id": bid, "name": "fill", "components": [stretch(), {"type": "Image", "color": colour, "imageType": "Filled",
                                                                               "fillMethod": "Horizontal", "fillAmount": amount,
                                                                               "cornerRadius": rect["sizeDelta"][1] / 2, "raycastTarget": False}]}]}


def item_button(kind, item, x, y, w, h):
    """One picker button with its four faces; the select and buy controls are the faces themselves."""
    iid, name = item[0], item[1]
    price, wins, races, kills = item[2:6]
    bid = f"{kind}-{iid}"
    colour = (CHAR_COLOURS if kind == "char" else RIDE_COLOURS)[iid]
    swatch = {"name": "swatch", "components": [place((0, 0), (0, 0), (14, 14), (56, 56)), image(colour, 28, outline=3)]}
    title = label("name", place((0, 0), (0, 0), (80, 10), (w - 90, 40)), name, 26, color=NAVY, align="MiddleLeft", shadow=None)
    kids = [swatch, title]
    if kind == "ride":
        kids += [label("speed-label", place((0, 0), (0, 0), (80, 50), (80, 22)), "SPEED", 16, color="#3A6A94", align="MiddleLeft", shadow=None),
                 fill_bar("speed", place((0, 0), (0, 0), (160, 54), (w - 176, 14)), "#FF9800", f"{bid}-speed", item[6]),
                 label("boost-label", place((0, 0), (0, 0), (80, 72), (80, 22)), "BOOST", 16, color="#3A6A94", align="MiddleLeft", shadow=None),
                 fill_bar("boost", place((0, 0), (0, 0), (160, 76), (w - 176, 14)), "#00BCD4", f"{bid}-boost", item[7])]
    fy = h - 64
    face_rect = place((0, 0), (0, 0), (10, fy), (w - 20, 54))
    selected = {"id": f"{bid}-sel", "name": "selected", "components": [face_rect, image("#2EAA3A", 27)],
                "children": [label("text", stretch(), "\u2713 SELECTED", 24, shadow="#00000044")]}
    owned = call("select", face_rect, BLUE, "SELECT", 24, f"#{bid}", "OnSelect", obj_id=f"{bid}-own")
    buy = call("buy", face_rect, GOLD, "", 24, f"#{bid}", "OnBuy", obj_id=f"{bid}-buy")
    buy["children"][0]["children"] = [coin(place((0.5, 0.5), (1, 0.5), (-6, 0), (34, 34)), 34),
                                      {"id": f"{bid}-price", "name": "price",
                                       "components": [place((0.5, 0.5), (0, 0.5), (2, 0), (160, 40)),
                                                      text(str(price), 26, align="MiddleLeft", shadow="#8A5A0088")]}]
    # a ride's ratings fill the middle of its button, so its lock notice sits lower and tighter
    ly, nh, by, bh = (fy - 30, 30, 36, 22) if kind == "char" else (fy - 4, 22, 28, 18)
    locked = {"id": f"{bid}-lock", "name": "locked", "components": [place((0, 0), (0, 0), (10, ly), (w - 20, by + bh + 4))],
              "children": [
                  {"id": f"{bid}-need", "name": "need", "components": [place((0, 0), (0, 0), (0, 0), (w - 20, nh)),
                                                                       {**text("", 17, color="#7A4A00", shadow=None), "wrap": False, "bestFit": True, "minSize": 11, "maxSize": 17}]},
                  fill_bar("bar", place((0, 0), (0, 0), (0, by), (w - 90, bh)), "#FFB300", f"{bid}-bar"),
                  {"id": f"{bid}-done", "name": "done", "components": [place((0, 0), (0, 0), (w - 84, by - 6), (64, bh + 12)),
                                                                       text("0", 22, color=NAVY, align="MiddleRight", shadow=None)]}]}
    comp = {"type": "UICharacterButton" if kind == "char" else "UIRideButton", "id": iid, "price": price, "wins": wins, "races": races, "kills": kills,
            "rootSelected": f"#{bid}-sel", "rootUnSelected": f"#{bid}-own", "rootBuy": f"#{bid}-buy", "rootLocked": f"#{bid}-lock",
            "txtLocked": f"#{bid}-need:Text", "txtLockedDone": f"#{bid}-done:Text", "imgFillLocked": f"#{bid}-bar:Image",
            "txtPrice": f"#{bid}-price:Text"}
    if kind == "ride":
        comp = {**comp, "speed": item[6], "boost": item[7], "imgFillSpeed": f"#{bid}-speed:Image", "imgFillBoost": f"#{bid}-boost:Image"}
    return {"id": bid, "name": iid, "components": [place((0, 0), (0, 0), (x, y), (w, h)), image("#FFFFFF", 22, "#E3F4FF", 3, "#6FA8D6"), comp],
            "children": kids + [selected, owned, buy, locked]}


PREVIEW_WIDTH = 236


def grid(kind, items, cols, w, h, top=74, gap=16):
    # the grid fills the card left of the preview
    left = (1200 - PREVIEW_WIDTH - 16 - cols * w - (cols - 1) * gap) / 2
    return [item_button(kind, it, left + (i % cols) * (w + gap), top + (i // cols) * (h + gap), w, h) for i, it in enumerate(items)]


def window(wid, title, children):
    return {"id": wid, "name": wid, "components": [stretch()],
            "children": [label("title", place((0, 0), (0, 0), (30, 14), (700, 50)), title, 36, color=NAVY, align="MiddleLeft", shadow=None)] + children}


def preview(kind):
    """The selected character on the selected ride, drawn by a camera into this frame's inside."""
    # the view is a raycast target so the preview can tell when something else covers it
    inner = {"name": "view", "components": [stretch(8, 8, 8, 8), image("#E3F5FF", 16, hit=True), {"type": "UIRiderPreview"}]}
    return {"id": f"preview-{kind}", "name": "preview",
            "components": [place((0, 0), (0, 0), (1200 - PREVIEW_WIDTH - 16, 74), (PREVIEW_WIDTH, 348)), image("#FFFFFF", 22, "#E3F4FF", 3, "#6FA8D6")],
            "children": [inner]}


def characters_window():
    return window("win-characters", "CHARACTERS", grid("char", CHARACTERS, 4, 222, 166, gap=12) + [preview("char")])


def rides_window():
    return window("win-rides", "RIDES", grid("ride", RIDES, 3, 300, 166) + [preview("ride")])


def figure(name, caption, x, bid):
    return {"name": name, "components": [place((0, 0), (0, 0), (x, 150), (170, 96)), image("#E3F4FF", 18)],
            "children": [label("caption", place((0, 0), (0, 0), (0, 6), (170, 30)), caption, 18, color="#3A6A94", shadow=None),
                         {"id": bid, "name": "value", "components": [place((0, 0), (0, 0), (0, 36), (170, 54)), text("0", 36, color=NAVY, shadow=None)]}]}


def field(fid, rect, placeholder, limit, password=False):
    comp = {"type": "InputField", "textComponent": f"#{fid}/text", "placeholder": f"#{fid}/placeholder", "characterLimit": limit,
            "colors": {"normalColor": "#F5F5F5", "highlightedColor": "#FFFFFF", "pressedColor": "#B8B8B8", "selectedColor": "#FFFFFF",
                       "disabledColor": "#9E9E9E80", "fadeDuration": 0.08}}
    if password:
        comp["contentType"] = "Password"
    return {"id": fid, "name": fid, "components": [rect, image("#FFFFFF", 14, outline=3, outline_color="#4FC3F7", hit=True), comp],
            "children": [{"name": "text", "components": [stretch(16, 0, 16, 0), text("", 26, color=NAVY, align="MiddleLeft", bold=False, shadow=None)]},
                         {"name": "placeholder", "components": [stretch(16, 0, 16, 0), text(placeholder, 24, color="#90A4AE", align="MiddleLeft", bold=False, shadow=None)]}]}


def profile_window():
    # no limit in the field: the game state cuts a long name to 50 whole letters
    nick = field("nick", place((0, 0), (0, 0), (200, 76), (520, 58)), "Your nickname", 0)
    nick["components"][2]["onEndEdit"] = [{"target": "#win-profile", "method": "UpdateNickname"}]
    kids = [label("nick-label", place((0, 0), (0, 0), (30, 76), (170, 58)), "NAME", 26, color="#3A6A94", align="MiddleLeft", shadow=None), nick,
            figure("races", "RACES", 30, "stat-races"), figure("wins", "WINS", 216, "stat-wins"),
            figure("smashes", "SMASHES", 402, "stat-kills"), figure("crashes", "WIPE-OUTS", 588, "stat-crashes")]
    w = window("win-profile", "PROFILE", kids + [account_window()])
    w["components"].append({"type": "UIUserProfile", "nickName": "#nick:InputField", "txtRaces": "#stat-races:Text", "txtWins": "#stat-wins:Text",
                            "txtKills": "#stat-kills:Text", "txtCrashes": "#stat-crashes:Text"})
    return w


def account_window():
    """Right half of the profile: link, restore, reset; the restore warning covers it until answered."""
    x = 780
    kids = [label("heading", place((0, 0), (0, 0), (x, 14), (400, 44)), "ACCOUNT", 28, color=NAVY, align="MiddleLeft", shadow=None),
            wrapped({"id": "acc-linked", "name": "linked", "components": [place((0, 0), (0, 0), (x, 50), (420, 36)), text("", 15, color="#3A6A94", align="MiddleLeft", bold=False, shadow=None)]}),
            field("acc-email", place((0, 0), (0, 0), (x, 88), (400, 54)), "E-mail address", 254),
            field("acc-password", place((0, 0), (0, 0), (x, 150), (400, 54)), "Password (6 or more)", 128, password=True),
            call("link", place((0, 0), (0, 0), (x, 214), (196, 62)), GREEN, "LINK", 26, "#account", "Link", obj_id="acc-link"),
            call("restore", place((0, 0), (0, 0), (x + 204, 214), (196, 62)), ORANGE, "RESTORE", 26, "#account", "AskRestore", obj_id="acc-restore"),
            call("reset", place((0, 0), (0, 0), (x, 284), (400, 50)), BLUE, "FORGOT PASSWORD", 22, "#account", "ResetPassword", obj_id="acc-reset"),
            wrapped({"id": "acc-status", "name": "status", "components": [place((0, 0), (0, 0), (x, 340), (400, 64)),
                                                                           text("", 18, color="#B3261E", align="UpperLeft", bold=True, shadow=None)]})]
    confirm = {"id": "acc-confirm", "name": "confirm", "components": [place((0, 0), (0, 0), (x - 10, 80), (420, 250)), image("#FFF3E0", 20, outline=4, outline_color="#F57C00", hit=True),
                                                                      {"type": "NavigationLayer", "firstSelected": "#acc-no:Button"}],
               "children": [wrapped(label("warning", place((0, 0), (0, 0), (16, 12), (388, 140)),
                                          "Restoring replaces ALL progress on this device with the account's progress. Go on?", 22, color="#7A2E00", shadow=None)),
                            call("yes", place((0, 0), (0, 0), (16, 170), (180, 62)), RED, "RESTORE", 24, "#account", "ConfirmRestore", obj_id="acc-yes"),
                            call("no", place((0, 0), (0, 0), (224, 170), (180, 62)), BLUE, "CANCEL", 24, "#account", "CancelRestore", obj_id="acc-no")]}
    return {"id": "account", "name": "Account", "components": [stretch(),
            {"type": "UIAccount", "email": "#acc-email:InputField", "password": "#acc-password:InputField", "txtStatus": "#acc-status:Text",
             "txtLinked": "#acc-linked:Text", "rootConfirmRestore": "#acc-confirm"}], "children": kids + [confirm]}


def toggle(tid, y, caption):
    return {"id": tid, "name": tid, "components": [place((0, 0), (0, 0), (360, y), (480, 84)), image("#E3F4FF", 24, hit=True),
                                                   {"type": "Toggle", "isOn": True, "graphic": f"#{tid}/box/check", "targetGraphic": f"#{tid}/box:Image",
                                                    "colors": {"normalColor": "#E8E8E8", "highlightedColor": "#FFFFFF", "pressedColor": "#B8B8B8",
                                                               "selectedColor": "#FFFFFF", "disabledColor": "#9E9E9E80", "fadeDuration": 0.08},
                                                    "onValueChanged": [{"target": "#win-sound", "method": "OnChangeSound"}]},
                                                   {"type": "ButtonAudio"}],
            "children": [{"name": "box", "components": [place((0, 0.5), (0, 0.5), (20, 0), (56, 56)), image("#FFFFFF", 12, outline=4, outline_color="#29B6F6")],
                          "children": [{"name": "check", "components": [stretch(), text("\u2713", 44, color="#2EAA3A", shadow=None)]}]},
                         label("label", stretch(96, 0, 0, 0), caption, 34, color=NAVY, align="MiddleLeft", shadow=None)]}


def sound_window():
    w = window("win-sound", "SOUND", [toggle("music", 110, "MUSIC"), toggle("sound", 214, "SOUND EFFECTS")])
    w["components"].append({"type": "UISoundSettings", "music": "#music:Toggle", "sound": "#sound:Toggle"})
    return w


def options_window():
    kids = [label("text", place((0, 0), (0, 0), (30, 90), (1140, 80)), "Contact us, privacy choices and more games.", 28, color="#3A6A94", shadow=None),
            call("open", place((0.5, 0), (0.5, 0), (0, 190), (420, 96)), BLUE, "OPEN OPTIONS", 34, "#options", "ClickOptions", obj_id="options-go"),
            # the window's own button opens the panel and takes the keys back when it closes: the template's
            # small OPTIONS button would sit on top of it
            {"id": "options", "name": "EasyOptions", "template": "templates/ui/options",
             "set": {"EasyOptions.buttonOptions": "#options-go:Button", "open/active": False}}]
    return window("win-options", "OPTIONS", kids)


def panel():
    windows = [characters_window(), rides_window(), profile_window(), sound_window(), options_window()]
    close = call("CloseButton", place((1, 1), (1, 0.5), (-24, 0), (200, 70)), RED, "CLOSE", 30, "#panel", "Close", obj_id="panel-close")
    card = slab("card", stretch(40, 0, 40, 0), CARD, 36, edge=12, outline=5, children=windows)
    return {"id": "panel", "name": "Panel",
            "components": [place((0.5, 0), (0.5, 0), (0, -PANEL_HEIGHT), (1280, PANEL_HEIGHT)),
                           {"type": "UIMenuGroupManager", "expandSound": "sounds/splash", "closeButton": "#panel-close", "settings": "#openers",
                            "uiWindows": [f"#{w['id']}" for w in windows]},
                           # the open panel holds the keys (its manager switches this on while open)
                           {"type": "NavigationLayer", "Enabled": False},
                           {"type": "Animation", "PlayAutomatically": False, "Clips": [
                               {"Name": "open", "Wrap": "Once", "Length": 0.35,
                                "Curves": [{"Property": "AnchoredPosition", "Keys": [{"Time": 0, "Value": [0, -PANEL_HEIGHT]}, {"Time": 0.25, "Value": [0, 14]},
                                                                                      {"Time": 0.35, "Value": [0, 0]}]}]}]}],
            "children": [card, close]}


def openers():
    kids = [call(f"open-{n.lower()}", place((0, 0), (0, 0), (0, i * 74), (250, 64)), DARK if i else ORANGE, n, 24, "#panel", "Expand", arg=i,
                 obj_id=f"open-{n.lower()}") for i, n in enumerate(WINDOWS)]
    return {"id": "openers", "name": "Openers", "components": [place((0, 0), (0, 0), (20, 100), (250, 5 * 74))], "children": kids}


def coins_counter():
    pill = call("Coins", place((0, 0), (0, 0), (20, 20), (250, 64)), DARK, "", 30, "#coins", "OpenShop", obj_id="coins")
    pill["components"].append({"type": "UICoins", "txtAmount": "#coins-amount:Text"})
    pill["children"][0]["children"] = [coin(place((0, 0.5), (0, 0.5), (12, 0), (44, 44)), 44),
                                       {"id": "coins-amount", "name": "amount", "components": [stretch(64, 0, 56, 0), text("0", 30, color="#FFE680", align="MiddleLeft")]},
                                       {"name": "plus", "components": [place((1, 0.5), (1, 0.5), (-10, 0), (40, 40)), image("#2EAA3A", 20)],
                                        "children": [label("text", stretch(), "+", 32)]}]
    return pill


def park_strip():
    """Current park, one marker per track (connectors between), next park; the player's marker on the track to race."""
    kids = [{"id": "park-icon-now", "name": "icon-now", "components": [place((0, 0), (0, 0), (12, 12), (64, 64)), {"type": "Image", "color": "#FFFFFF", "cornerRadius": 32, "raycastTarget": False}]},
            {"id": "park-icon-next", "name": "icon-next", "components": [place((1, 0), (1, 0), (-12, 12), (64, 64)), {"type": "Image", "color": "#FFFFFFAA", "cornerRadius": 32, "raycastTarget": False}]},
            {"id": "park-now", "name": "now", "components": [place((0, 0), (0, 0), (8, 80), (160, 30)), text("", 18, align="MiddleLeft", shadow="#00000066")]},
            {"id": "park-next", "name": "next", "components": [place((1, 0), (1, 0), (-8, 80), (160, 30)), text("", 18, color="#E1F5FE", align="MiddleRight", shadow="#00000066")]}]
    step = 36
    x0 = 96
    lines, cubes, players = [], [], []
    for i in range(MAX_TRACKS):
        x = x0 + i * step
        kids.append({"name": f"slot-{i}", "components": [place((0, 0), (0.5, 0.5), (x, 44), (22, 22)), image("#FFFFFF55", 11)]})
        lines.append({"id": f"park-line-{i}", "name": f"line-{i}", "components": [place((0, 0), (0, 0.5), (x + 10, 44), (step - 20, 6)), image("#FFE680", 3)]})
        cubes.append({"id": f"park-cube-{i}", "name": f"cube-{i}", "components": [place((0, 0), (0.5, 0.5), (x, 44), (22, 22)), image("#FFB300", 6, outline=2)]})
        players.append({"id": f"park-player-{i}", "name": f"player-{i}", "components": [place((0, 0), (0.5, 0.5), (x, 44), (32, 32)), image("#FF4FA3", 16, outline=3)]})
    kids += lines + cubes + players
    return {"name": "ParkProgress",
            "components": [place((1, 0), (1, 0), (-16, 64), (300, 116)), image("#0D3B66B3", 24),
                           {"type": "UIParkProgress", "lines": [f"#{o['id']}" for o in lines], "cubes": [f"#{o['id']}" for o in cubes],
                            "players": [f"#{o['id']}" for o in players], "imgCurrent": "#park-icon-now:Image", "imgNext": "#park-icon-next:Image",
                            "txtCurrent": "#park-now:Text", "txtNext": "#park-next:Text"}],
            "children": kids}


def coin_shop():
    counter = {"id": "shop-coins", "name": "balance", "components": [place((0.5, 0), (0.5, 0), (0, 84), (340, 80)), image("#0D3B66", 40),
                                                                   {"type": "UICoins", "txtAmount": "#shop-amount:Text"}],
               "children": [coin(place((0, 0.5), (0, 0.5), (14, 0), (56, 56)), 56),
                            {"id": "shop-amount", "name": "amount", "components": [stretch(80, 0, 16, 0), text("0", 40, color="#FFE680", align="MiddleLeft"),
                                                                                   {"type": "UITextAmountEffect"},
                                                                                   {"type": "AudioSource", "Clip": "sounds/coin-count", "Loop": True}]}]}
    video = button("FreeCoins", place((0.5, 0), (0.5, 0), (0, 184), (520, 104)), GREEN, "WATCH A VIDEO: +200", 36, "#coin-shop", "ClickAd",
                   obj_id="free-coins", more=[{"type": "ButtonAudio"}])
    card = slab("card", place((0.5, 0.5), (0.5, 0.5), (0, 0), (680, 500)), CARD, 40, edge=12, outline=5, children=[
        slab("ribbon", place((0.5, 0), (0.5, 0.5), (0, 0), (440, 86)), GOLD, 43, edge=8, outline=4,
             children=[label("text", stretch(), "COIN SHOP", 48, shadow="#8A5A0088")]),
        counter,
        dict(label("note", place((0.5, 0), (0.5, 0), (0, 300), (620, 40)), "Gifts of coins arrive here too.", 24, color="#3A6A94", shadow=None),
             id="shop-note"),
        video,
        button("CloseButton", place((0.5, 1), (0.5, 1), (0, -30), (360, 96)), BLUE, "CLOSE", 44, "#coin-shop", "Close", obj_id="close-button",
               more=[{"type": "CancelClicks"}, {"type": "ButtonAudio"}]),
    ])
    return {"id": "coin-shop", "name": "CoinShop", "active": False,
            "components": [stretch(), image("#0B2A4A99", hit=True),
                           {"type": "UICoinShop", "rootFreeCoinsButton": "#free-coins", "coins": "#shop-coins:UICoins",
                            "txtGift": "#shop-note:Text"},
                           {"type": "NavigationLayer"}], "children": [card]}


def menus_template():
    # a canvas of its own above the race HUD and its readouts; the coin shop is its last child, so it covers the panel
    menus = {"id": "start-menus", "name": "start", "components": [stretch()],
             "children": [coins_counter(), park_strip(), openers(), panel()]}
    return {"name": "Menus", "comment": "The start screen's menus and the coin shop. Written by tools/make_menu_content.py.",
            "components": [{"type": "Canvas", "sortOrder": 12, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                           {"type": "RectTransform"}, {"type": "UICanvasFit"}, {"type": "UIStartMenus", "menus": "#start-menus"}],
            "children": [{"name": "@@sound-effects@@", "components": [{"type": "AudioSource"}]}, menus, coin_shop()]}


# ---- small pictures and resources


def png(path, size, pixel):
    raw = b"".join(b"\x00" + b"".join(struct.pack("BBBB", *pixel(x, y)) for x in range(size)) for y in range(size))
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def park_icon(name, colour, motif):
    size = 64
    r, g, b = (int(colour[i:i + 2], 16) for i in (1, 3, 5))

    def inside(x, y):
        u, v = (x - 32) / 32, (y - 32) / 32
        if motif == "waves":
            import math
            return abs(v - 0.25 * math.sin(u * 6)) < 0.12 or abs(v - 0.4 - 0.25 * math.sin(u * 6)) < 0.1
        if motif == "palm":
            return (abs(u) < 0.08 and v > -0.2) or (v < -0.1 and abs(v + 0.25 + 0.5 * u * u) < 0.1 and abs(u) < 0.7)
        if motif == "peak":
            return v > -0.45 + 1.4 * abs(u) and v < 0.6
        return abs(u + v * 0.4) < 0.14 and abs(v) < 0.6 or (abs(v) < 0.1 and abs(u) < 0.3)

    def pixel(x, y):
        d = ((x - 31.5) ** 2 + (y - 31.5) ** 2) ** 0.5
        if d > 31:
            return (0, 0, 0, 0)
        if d > 28:
            return (255, 255, 255, 255)
        return (255, 255, 255, 255) if inside(x, y) else (r, g, b, 255)

    png(os.path.join(ROOT, "textures", "parks", name + ".png"), size, pixel)


def scene():
    """Places the menus in the race scene after the HUD and gives each park its icon."""
    path = os.path.join(ROOT, "scenes", "game.json")
    with open(path) as f:
        game = json.load(f)
    objects = game["objects"]
    menus = {"name": "Menus", "comment": "The start screen's menus and the coin shop.", "template": "templates/ui/menus"}
    objects[:] = [o for o in objects if o.get("name") != "Menus"]
    objects.insert(next(i + 1 for i, o in enumerate(objects) if o.get("name") == "HUD"), menus)
    tm = next(o for o in objects if o["name"] == "TrackManager")
    icons = dict(zip(["Sunny Lagoon", "Palm Canyon", "Volcano Falls", "Storm Peak"], [p[0] for p in PARKS]))
    for park in tm["children"]:
        sg = next(c for c in park["components"] if c["type"] == "SceneryGenerator")
        sg["icon"] = "textures/parks/" + icons[sg["parkName"]]
    with open(path, "w") as f:
        json.dump(game, f, indent=2)
        f.write("\n")


def main():
    write(os.path.join(ROOT, "templates", "ui", "menus.json"), menus_template())
    scene()
    for p in PARKS:
        park_icon(*p)
    os.makedirs(os.path.join(ROOT, "data", "Sounds"), exist_ok=True)
    shutil.copyfile(os.path.join(ROOT, "sounds", "click.wav"), os.path.join(ROOT, "data", "Sounds", "Click.wav"))
    keys = {"menus": [f"menus/{w.lower()}" for w in WINDOWS],
            "characters": [f"characters/{c[0]}" for c in CHARACTERS],
            "rides": [f"rides/{r[0]}" for r in RIDES],
            "account": ["account/link", "account/restore", "account/reset", "account/confirm-restore"]}
    write(os.path.join(ROOT, "data", "Config", "LocalizationKeysConfig.json"), {"type": "LocalizationKeys", "keys": keys})


if __name__ == "__main__":
    main()
