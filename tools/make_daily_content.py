#!/usr/bin/env python3
"""Writes the daily challenge's figures and the leaderboard rules the backend ships with.

- content/data/Daily/DailyFigures.json: the ranges the day's seed picks the daily slide's shape, field and
  pickups from, the coins the first finish of a day pays on top of the race's own, and the boards' names.
- backend/data/leaderboards.json: the deployment's leaderboard rules. Day boards ("daily-YYYYMMDD") and the
  best-ever boards per park ("best-PARK") rank the lowest time first and refuse a time below the fastest a
  daily race can be, worked out here from the same figures: the shortest slide the ranges allow (every piece
  at its shortest and bent as far as it may, measured as a straight chord, which no curve undercuts) over the
  fastest rider the game can field (the best ride ratings the code allows, boosted all the way, on the
  fastest track factor), less a tenth for safety. A test checks the figure against the game's own code.

Run from the repository root: python3 tools/make_daily_content.py
"""
import json
import math
import os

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


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    write(os.path.join(CONTENT, "data", "Daily", "DailyFigures.json"), FIGURES)
    write(os.path.join(BACKEND_DATA, "leaderboards.json"), rules(FIGURES))


if __name__ == "__main__":
    main()
