#!/usr/bin/env python3
"""Writes the options panel and the designer-components sample scene.

content/templates/ui/options.json: an options button and the panel it opens (contact, privacy, more games,
back) on a canvas of its own, driven by EasyOptions; an EasyUiSelect gives the keyboard or pad the panel's
first entry when it opens. A menu places the template and points "EasyOptions.rootMainUI" at its own UI.

content/scenes/designer-sample.json: every condition as a row of facts that turns green when it holds, a
looping countdown bound to a clock label, a bar and a "hurry" sign (through a bound-value check), an idle
countdown that loads another scene, play-service buttons, and the options panel.
Run from the repository root: python3 tools/make_designer_content.py
"""
import os

from make_hud_content import BLUE, CYAN, GREEN, NAVY, ORANGE, ROOT, button, image, label, stretch, write
from make_hud_content import place as place_from_top

WHITE = "#FFFFFF"


def place(anchor, pivot, pos, size):
    """Anchors and offsets measured upward from the bottom, as these layouts were drawn; the UI counts down from the top."""
    return place_from_top((anchor[0], 1 - anchor[1]), (pivot[0], 1 - pivot[1]), (pos[0], -pos[1]), size)

GREY = "#9EA3AD"
PANEL_SPRITE = "sprites/ui-panel"


def entry(bid, caption, y, method):
    b = button(bid, place((0.5, 1), (0.5, 1), (0, y), (420, 72)), CYAN if bid != "options-back" else ORANGE,
               caption, 28, "#options", method, obj_id=bid, takes_selection=False)
    return b


def options_template():
    card = {"id": "options-card", "name": "panel", "components": [
        place((0.5, 0.5), (0.5, 0.5), (0, 0), (560, 490)),
        {"type": "Image", "color": "#FFFFFF", "imageType": "Sliced", "raycastTarget": True},
        {"type": "EasyUiSelect", "firstSelected": "#options-contact", "conditionalHighlight": True},
        {"type": "NavigationLayer", "firstSelected": "#options-contact:Button"}],
        "children": [
            label("title", place((0.5, 1), (0.5, 1), (0, -24), (500, 60)), "OPTIONS", 40, color=WHITE, shadow=None),
            entry("options-contact", "CONTACT US", -100, "ClickContactUs"),
            entry("options-privacy", "PRIVACY", -186, "ClickPrivacy"),
            entry("options-more", "MORE GAMES", -272, "ClickGMG"),
            entry("options-back", "BACK", -380, "ClickCloseOptions"),
        ]}
    open_button = button("open", place((1, 1), (1, 1), (-30, -22), (200, 60)), BLUE, "OPTIONS", 24, "#options", "ClickOptions",
                         obj_id="options-open", takes_selection=False)
    return {"id": "options", "name": "Options",
            "comment": "The options button and its panel. Written by tools/make_designer_content.py.",
            "components": [
                {"type": "RectTransform"},
                {"type": "Canvas", "sortOrder": 40},
                {"type": "EasyOptions", "background": PANEL_SPRITE, "font": "fonts/DejaVuSans-Bold", "fontSize": 28,
                 "buttonOptions": "#options-open:Button", "buttonBack": "#options-back:Button",
                 "rootOptions": "#options-card:Image", "buttonGetMoreGames": "#options-more:Button",
                 "buttonPrivacy": "#options-privacy:Button", "buttonContactUs": "#options-contact:Button"}],
            "children": [open_button, card]}


FACTS = [
    ("Interstitial ready", {"type": "AdCachedCheck"}),
    ("Rewarded video ready", {"type": "RewardedVideoCachedCheck"}),
    ("Ad on screen", {"type": "IsAdActiveCheck"}),
    ("More-games link", {"type": "GetMoreGamesCheck"}),
    ("Desktop build flag", {"type": "BuildFlagCheck", "buildFlagName": "desktop"}),
    ("First session", {"type": "IsFirstSessionCheck"}),
    ("First start after update", {"type": "IsUpdateSessionCheck"}),
    ("Start message shown", {"type": "DidShowStartMessageCheck"}),
    ("Running on a TV", {"type": "PlatformCheck"}),
    ("Play service available", {"type": "PlayServiceAvailableCheck"}),
    ("Signed in to play service", {"type": "PlayServiceSignedInCheck"}),
    ("Started here before", {"type": "PlayerPrefsCheck", "key": "[halvek].boots", "valueType": "IntValue",
                             "numericType": "GreaterThen", "compareInt": 1}),
    ("Back key just released", {"type": "BackButtonCheck"}),
]


def fact_row(i, caption, check):
    badge = f"fact{i}-yes"
    check = dict(check, checkWhen="Continuous", actionWhen="ValueChange",
                 whenTrue="Activate", objectTrue=f"#{badge}", whenFalse="Deactivate", objectFalse=f"#{badge}")
    return {"name": f"fact{i}", "components": [place((0, 1), (0, 1), (24, -70 - i * 38), (500, 34)), check], "children": [
        label("caption", place((0, 0.5), (0, 0.5), (0, 0), (380, 34)), caption, 20, color=WHITE, align="MiddleLeft", shadow=None),
        {"name": "no", "components": [place((1, 0.5), (1, 0.5), (0, 0), (96, 30)), image("#DDE3EA", 15)],
         "children": [label("text", stretch(), "no", 18, color="#6B7785", shadow=None)]},
        {"id": badge, "name": "yes", "active": False, "components": [place((1, 0.5), (1, 0.5), (0, 0), (96, 30)), image(GREEN[1], 15)],
         "children": [label("text", stretch(), "yes", 18, shadow=None)]},
    ]}


def card(name, rect, title, children):
    return {"name": name, "components": [rect, {"type": "Image", "sprite": PANEL_SPRITE, "imageType": "Sliced", "color": "#FFFFFF"}],
            "children": [label("title", place((0.5, 1), (0.5, 1), (0, -16), (500, 44)), title, 28, color=WHITE, shadow=None)] + children}


def countdown_card():
    clock = label("clock", place((0.5, 1), (0.5, 1), (0, -60), (400, 90)), "0:20", 72, color=WHITE, shadow=None)
    clock["id"] = "clock"
    bar = {"name": "bar", "components": [place((0.5, 1), (0.5, 1), (0, -162), (440, 34)), image("#DDE3EA", 17)], "children": [
        {"id": "bar-fill", "name": "fill", "components": [stretch(), {"type": "Image", "color": GREEN[1], "imageType": "Filled",
                                                                      "fillMethod": "Horizontal", "fillAmount": 1, "cornerRadius": 17, "raycastTarget": False},
                                                          {"type": "ImageFillBindReceiver", "speed": 6}]}]}
    seconds = {"id": "seconds", "name": "seconds", "components": [
        {"type": "ValueReceiver"},
        {"type": "BindingValueCheck", "checkWhen": "Continuous", "valueType": "IntValue", "numericType": "SmallerThen", "compareInt": 5,
         "whenTrue": "Activate", "objectTrue": "#hurry", "whenFalse": "Deactivate", "objectFalse": "#hurry"}]}
    hurry = label("hurry", place((1, 1), (1, 1), (-24, -86), (130, 40)), "HURRY!", 30, color="#FFD54F", shadow=None)
    hurry["id"] = "hurry"
    hurry["active"] = False
    loop = {"id": "loop", "name": "loop", "components": [
        {"type": "TimeCountdownCheck", "checkWhen": "Continuous", "loop": True, "timeCountdown": 20,
         "bindTimeString": "#clock", "bindTimeInt": "#seconds"},
        {"type": "CountdownFraction", "countdown": "#loop:TimeCountdownCheck", "bindWith": "#bar-fill"}]}
    idle = label("idle", place((0.5, 0), (0.5, 0), (0, 120), (460, 30)), "", 18, color="#D6ECFF", shadow=None)
    idle["id"] = "idle-clock"
    idle_caption = label("idle-caption", place((0.5, 0), (0.5, 0), (0, 150), (460, 30)), "idle: back to the UI sample in", 18,
                         color="#D6ECFF", shadow=None)
    idle_timer = {"name": "idle-timer", "components": [
        {"type": "TimeCountdownCheck", "checkWhen": "Continuous", "actionWhen": "OnlyOnce", "timeCountdown": 300,
         "bindTimeString": "#idle-clock", "whenTrue": "LoadScene", "messageTrue": "ui-sample"}]}
    small = lambda bid, caption, x, method, arg=None: dict(button(
        bid, place((0.5, 0), (0.5, 0), (x, 30), (140, 64)), ORANGE, caption, 20, "", method, obj_id=bid, takes_selection=False))
    stop, start, add = small("clock-stop", "STOP", -150, ""), small("clock-start", "START", 0, ""), small("clock-add", "+10 s", 150, "")
    stop["components"][2]["onClick"] = [{"target": "#loop", "method": "StopClock"}]
    start["components"][2]["onClick"] = [{"target": "#loop", "method": "StartClock"}]
    add["components"][2]["onClick"] = [{"target": "#loop", "method": "AddTime", "arg": 10.0}]
    return card("countdown", place((1, 1), (1, 1), (-40, -110), (560, 400)), "Countdown",
                [clock, bar, seconds, hurry, loop, idle_caption, idle, idle_timer, stop, start, add])


def play_card():
    board = button("leaderboard", place((0.5, 0), (0.5, 0), (-120, 16), (220, 64)), BLUE, "LEADERBOARD", 20, "#play-service",
                   "ShowLeaderboard", obj_id="leaderboard", takes_selection=False)
    sign = button("sign-in", place((0.5, 0), (0.5, 0), (120, 16), (220, 64)), BLUE, "SIGN IN", 20, "#play-service",
                  "SignIn", obj_id="sign-in", takes_selection=False)
    note = label("note", place((0.5, 1), (0.5, 1), (0, -56), (520, 28)), "no platform game service: requests fail at once", 17,
                 color="#D6ECFF", shadow=None)
    return card("play", place((1, 1), (1, 1), (-40, -524), (560, 172)), "Play service", [note, board, sign])


def sample_scene():
    facts = card("facts", place((0, 1), (0, 1), (40, -110), (560, 590)), "Conditions",
                 [fact_row(i, c, chk) for i, (c, chk) in enumerate(FACTS)])
    main = {"id": "main", "name": "Canvas", "components": [
        {"type": "Canvas", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}, {"type": "RectTransform"},
        {"type": "EasyUiSelect", "firstSelected": "#options-instance/open", "conditionalHighlight": True}],
        "children": [
            {"name": "Background", "components": [stretch(), {"type": "Image", "color": "#6DD5FA", "bottomColor": "#0A79C9", "raycastTarget": False}]},
            label("Title", place((0.5, 1), (0.5, 1), (0, -20), (1000, 70)), "DESIGNER COMPONENTS", 48),
            facts, countdown_card(), play_card(),
            {"name": "layout-guide", "comment": "a guide for laying out the rows; gone when the scene starts",
             "components": [place((0, 1), (0, 1), (40, -110), (560, 590)), image("#FF00FF40"), {"type": "DisableOnStart"}]},
        ]}
    return {"comment": "Every designer component at work. Written by tools/make_designer_content.py.",
            "objects": [
                {"name": "[input-map]", "components": [{"type": "InputMappingManager"}]},
                {"name": "[halvek]", "components": [{"type": "HalvekApi", "actionReady": "Nothing"}]},
                {"name": "EventSystem", "components": [{"type": "EventSystem"}, {"type": "StandaloneInputModule"}]},
                {"id": "play-service", "name": "PlayService", "components": [
                    {"type": "EasyPlayService", "actionAtStart": "SignIn", "leaderboardID": "best-time", "timeOut": 10}]},
                {"name": "[kept]", "comment": "survives scene loads (DontDestroy)", "components": [{"type": "DontDestroy"}]},
                main,
                {"template": "templates/ui/privacy-consent", "set": {"PrivacyConsentManager.autoShowIfRequired": False}},
                {"id": "options-instance", "template": "templates/ui/options", "set": {"EasyOptions.rootMainUI": "#main"}},
            ]}


if __name__ == "__main__":
    write(os.path.join(ROOT, "templates", "ui", "options.json"), options_template())
    write(os.path.join(ROOT, "scenes", "designer-sample.json"), sample_scene())
