#!/usr/bin/env python3
"""Writes the consent dialog of the race scene: content/templates/ui/privacy-consent.json.

The template holds the consent manager (the title's topics and texts) and, as its child, the dialog view
with its own canvas above the race HUD: a quick screen (agree toggle, OK, privacy link, a link to the
detailed choices) and a detailed screen (one toggle row per topic, OK, privacy link). Every control is a
button, so the mouse, the keyboard (arrows and Enter) and a pad work alike. Laid out for 1280x720.
Run from the repository root: python3 tools/make_consent_content.py
"""
import os

from make_hud_content import NAVY, ROOT, image, label, place, stretch, text, write

GREEN = "#2EAA3A"
GREY = "#9EA3AD"
CARD = "#FFFFFF"
FONT = "fonts/DejaVuSans-Bold"

TOPICS = [
    {"topicId": "basic", "required": True, "title": "Game statistics",
     "description": "Send game statistics, with an id of this game on this device, so the game can be improved."},
    {"topicId": "personalads", "required": False, "title": "Personalised ads",
     "description": "Show ads chosen for me, using an advertising id of this device."},
]
# one row per topic: the space a third would take holds what is kept whatever the choices
ROWS = 2


def control(obj_id, rect, colour, method, arg=None, children=(), radius=14):
    """A button whose own image is its graphic, so the dialog can colour it."""
    call = {"target": "#consent-ui", "method": method}
    if arg is not None:
        call["arg"] = arg
    return {"id": obj_id, "name": obj_id, "components": [
        rect, image(colour, radius, hit=True),
        {"type": "Button", "targetGraphic": f"#{obj_id}:Image",
         "colors": {"normalColor": "#FFFFFF", "highlightedColor": "#F4FFF6", "pressedColor": "#C8C8C8",
                    "selectedColor": "#FFFFFF", "disabledColor": "#FFFFFF99", "fadeDuration": 0.06},
         "onClick": [call]}],
        "children": list(children)}


def caption(obj_id, value, size, colour="#FFFFFF", align="MiddleCenter"):
    o = label(obj_id, stretch(), value, size, color=colour, align=align, shadow=None)
    o["id"] = obj_id
    return o


def tick(obj_id):
    """The tick of a toggle: an image (shown or hidden as a whole) carrying the mark."""
    return {"id": obj_id, "name": "tick", "components": [stretch(), image("#00000000")],
            "children": [{"name": "mark", "components": [stretch(), text("✓", 40, color="#FFFFFF", shadow=None)]}]}


def link(obj_id, text_id, rect, value, method):
    return {"id": obj_id, "name": obj_id, "components": [
        rect, image("#00000000", hit=True),
        {"type": "Button", "targetGraphic": f"#{text_id}:Text", "onClick": [{"target": "#consent-ui", "method": method}]}],
        "children": [caption(text_id, value, 20, colour="#1565C0")]}


def card(children):
    return {"name": "card", "components": [place((0.5, 0.5), (0.5, 0.5), (0, 0), (860, 560)), image(CARD, 28, "#E3F4FF", 4, "#6FA8D6")],
            "children": children}


def quick_screen():
    top = label("top", place((0.5, 0), (0.5, 0), (0, 56), (760, 170)), "", 26, color=NAVY, align="UpperCenter", shadow=None)
    top["id"] = "quick-top"
    top["components"][1]["wrap"] = True
    bottom = label("bottom", place((0.5, 1), (0.5, 1), (0, -160), (760, 80)), "", 26, color="#46607A", align="MiddleCenter", shadow=None)
    bottom["id"] = "quick-bottom"
    bottom["components"][1]["wrap"] = True
    agree_row = {"name": "agree-row", "components": [place((0.5, 0), (0.5, 0), (0, 236), (620, 72))], "children": [
        control("quick-agree", place((0, 0.5), (0, 0.5), (0, 0), (72, 72)), GREEN, "ClickQuickAgree", children=[tick("quick-tick")]),
        {"name": "agree-label", "components": [place((0, 0.5), (0, 0.5), (92, 0), (520, 72)),
                                               text("", 30, color=NAVY, align="MiddleLeft", shadow=None)], "id": "quick-agree-text"},
    ]}
    ok = control("quick-ok", place((0.5, 1), (0.5, 1), (0, -56), (280, 76)), GREY, "ClickQuickOK", radius=38,
                 children=[caption("quick-ok-text", "", 30)])
    privacy = link("quick-privacy", "quick-privacy-text", place((0, 1), (0, 1), (36, -24), (240, 40)), "Privacy policy", "ClickPolicy")
    details = {"id": "quick-details", "name": "quick-details", "components": [
        place((1, 1), (1, 1), (-36, -24), (240, 40)), image("#00000000", hit=True),
        {"type": "Button", "targetGraphic": "#quick-details-text:Text", "onClick": [{"target": "#consent", "method": "ShowUI", "arg": True}]}],
        "children": [caption("quick-details-text", "Choose…", 20, colour="#1565C0")]}
    bg = {"id": "quick-bg", "name": "background", "components": [stretch(), image("#0D3B66D9", hit=True)]}
    logo = {"id": "quick-logo", "name": "logo", "components": [place((0.5, 0), (0.5, 1), (0, -20), (120, 120)), {"type": "Image", "preserveAspect": True}]}
    return {"id": "quick", "name": "quick", "active": False, "components": [stretch(), {"type": "NavigationLayer", "firstSelected": "#quick-agree:Button"}],
            "children": [bg, card([logo, top, agree_row, bottom, ok, privacy, details])]}


def topic_row(i):
    y = 96 + i * 120
    holder = {"name": "holder", "components": [stretch()], "children": [
        control(f"row{i}-button", place((0, 0.5), (0, 0.5), (0, 0), (64, 64)), GREY, "ClickConsentTopic", arg=i,
                children=[tick(f"row{i}-tick")]),
        {"name": "@@text@@", "components": [place((0, 0.5), (0, 0.5), (84, 0), (680, 110)),
                                            {**text("", 24, color=NAVY, align="MiddleLeft", shadow=None), "wrap": True}]},
    ]}
    # the named parts the view looks for
    holder["children"][0]["name"] = "@@buttonagree@@"
    holder["children"][0]["children"][0]["name"] = "@@img-agree@@"
    return {"id": f"row{i}", "name": f"row{i}", "components": [place((0.5, 0), (0.5, 0), (0, y), (780, 110))], "children": [holder]}


def detail_screen():
    questions = label("questions", place((0.5, 0), (0.5, 0), (0, 18), (780, 76)), "", 24, color="#46607A", shadow=None)
    questions["id"] = "detail-questions"
    questions["components"][1]["wrap"] = True
    # what is kept whatever the choices, below the topics
    kept = label("kept", place((0.5, 0), (0.5, 0), (0, 334), (780, 88)), "", 22, color="#46607A", bold=False, shadow=None)
    kept["id"] = "detail-kept"
    kept["components"][1]["wrap"] = True
    ok = control("detail-ok", place((0.5, 1), (0.5, 1), (0, -56), (280, 76)), GREEN, "ClickConfirm", radius=38,
                 children=[caption("detail-ok-text", "", 30)])
    privacy = link("detail-privacy", "detail-privacy-text", place((0, 1), (0, 1), (36, -24), (240, 40)), "Privacy policy", "ClickPolicy")
    bg = {"id": "detail-bg", "name": "background", "components": [stretch(), image("#0D3B66D9", hit=True)]}
    return {"id": "detail", "name": "detail", "active": False, "components": [stretch(), {"type": "NavigationLayer", "firstSelected": "#row0-button:Button"}],
            "children": [bg, card([questions] + [topic_row(i) for i in range(ROWS)] + [kept, ok, privacy])]}


def consent_template():
    view = {"type": "PrivacyConsentUIImpl",
            "rootQuick": "#quick", "imgQuickBackground": "#quick-bg:Image", "imgQuickLogo": "#quick-logo:Image",
            "txtQuickTop": "#quick-top:Text", "txtQuickBottom": "#quick-bottom:Text", "txtQuickAgree": "#quick-agree-text:Text",
            "txtQuickOK": "#quick-ok-text:Text", "txtQuickPrivacy": "#quick-privacy-text:Text",
            "butAgree": "#quick-agree:Button", "butOK": "#quick-ok:Button", "imgAccept": "#quick-tick:Image",
            "rootDetail": "#detail", "imgDetailedBackground": "#detail-bg:Image",
            "rootTopics": [f"#row{i}" for i in range(ROWS)],
            "txtDetailedOK": "#detail-ok-text:Text", "txtDetailedQuestions": "#detail-questions:Text",
            "txtDetailedPrivacy": "#detail-privacy-text:Text", "txtDetailedKept": "#detail-kept:Text"}
    return {
        "id": "consent",
        "name": "PrivacyConsent",
        "comment": "The consent manager and its dialog. Written by tools/make_consent_content.py.",
        "components": [{
            "type": "PrivacyConsentManager",
            "consentTopics": TOPICS,
            "font": FONT,
            "fontSize": 26,
            "textQuickConsent": "Welcome to Slide Splash! Your progress is saved in our cloud. We also count game "
                                "statistics and show ads between races: please agree so we can do that.",
            "textQuickWithdraw": "You can change your choice at any time in the options.",
            "textDetailedContactUs": "Questions, a copy of your data or its erasure: write to privacy@slide-splash.example "
                                     "with your player id @@player@@.",
            "textPlayerIdUnknown": "(shown here once the game has been online)",
            "textDetailedKept": "Your progress and coins are saved in our cloud whatever you choose here: that is the "
                                "service you play with. We keep them, your scores and the statistics you allow until you "
                                "ask us to erase them.",
            "textAgree": "I agree",
            "textOK": "OK",
            "privacyURL": "https://slide-splash.example/privacy",
        }],
        "children": [{"id": "consent-ui", "name": "dialog", "components": [
            view, {"type": "Canvas", "sortOrder": 50, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}, {"type": "RectTransform"}],
            "children": [quick_screen(), detail_screen()]}],
    }


if __name__ == "__main__":
    write(os.path.join(ROOT, "templates", "ui", "privacy-consent.json"), consent_template())
