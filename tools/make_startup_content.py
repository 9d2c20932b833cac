#!/usr/bin/env python3
"""Writes the first scene's start-up screen: content/templates/ui/startup.json.

A screen-space canvas with a loading line and the start message box (text, a confirm button and a link
button), its event system, and the StartupUI component that drives them. Built from the same pieces as
the race screens. Run from the repository root: python3 tools/make_startup_content.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_hud_content import ROOT, GREEN, BLUE, CARD, NAVY, place, stretch, image, text, label, slab, write  # noqa: E402


def small_button(name, rect, colours, caption, method, obj_id):
    """A button of the message box, wired to the start-up UI; selected first when it is the confirm one."""
    btn = {"type": "Button", "targetGraphic": f"#{obj_id}/face:Image",
           "colors": {"normalColor": "#F2F2F2", "highlightedColor": "#FFFFFF", "pressedColor": "#B8B8B8",
                      "selectedColor": "#FFFFFF", "disabledColor": "#9E9E9E80", "fadeDuration": 0.08},
           "onClick": [{"target": "#startup", "method": method}]}
    pulse = {"type": "Animation", "PlayAutomatically": False, "Clips": [
        {"Name": "pulse", "Wrap": "Loop", "Length": 1.2,
         "Curves": [{"Property": "Scale", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.6, "Value": [1.05]}, {"Time": 1.2, "Value": [1]}]}]}]}
    o = slab(name, rect, colours, rect["sizeDelta"][1] / 2, edge=8, outline=4, obj_id=obj_id,
             children=[label("caption", stretch(), caption, 34, shadow="#00000055")],
             extra=[btn, pulse, {"type": "GazeInteraction"}])
    o["components"][1]["raycastTarget"] = True
    o["children"][0]["children"][0]["id"] = obj_id + "-label"
    return o


def startup_template():
    box = slab("message", place((0.5, 0.5), (0.5, 0.5), (0, 0), (760, 420)), CARD, 36, edge=10, outline=4, obj_id="message", active=False,
               children=[
                   # the message wraps above the buttons, which sit along the bottom of the box
                   {"id": "message-text", "name": "text", "components": [stretch(48, 40, 48, 150),
                                                                        {**text("", 28, color=NAVY, shadow=None), "wrap": True, "truncate": True}]},
                   small_button("OK", place((0.5, 1), (0.5, 1), (-150, -40), (260, 92)), GREEN, "OK", "OnClickOK", "ok-button"),
                   small_button("More", place((0.5, 1), (0.5, 1), (150, -40), (260, 92)), BLUE, "privacy policy", "OnClickMore", "more-button"),
               ])
    loading = {"id": "loading", "name": "loading", "active": False,
               "components": [place((0.5, 1), (0.5, 1), (0, -80), (600, 60)), text("Loading\u2026", 34, color="#E1F5FE")]}
    return {
        "id": "startup", "name": "StartupUI",
        "comment": "The start-up screen of the first scene: loading line and start message. Written by tools/make_startup_content.py.",
        # named in full: tests have a stand-in of the same short name
        "components": [{"type": "Halvek.StartupUI", "loadingRoot": "#loading", "msgRoot": "#message", "uiTxtMsg": "#message-text:Text",
                        "buttonOK": "#ok-button:Button", "uiTxtOK": "#ok-button-label:Text",
                        "buttonMore": "#more-button:Button", "uiTxtMore": "#more-button-label:Text",
                        "eventSystem": "#startup-events:EventSystem", "canvas": "#startup-canvas:Canvas"}],
        "children": [
            {"id": "startup-events", "name": "EventSystem", "components": [{"type": "EventSystem"}, {"type": "StandaloneInputModule"}]},
            {"id": "startup-canvas", "name": "Canvas",
             "components": [{"type": "Canvas", "sortOrder": 50, "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                            {"type": "RectTransform", "sizeDelta": [1280, 720]}],
             "children": [loading, box]},
        ],
    }


if __name__ == "__main__":
    write(os.path.join(ROOT, "templates", "ui", "startup.json"), startup_template())
