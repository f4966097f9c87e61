#!/usr/bin/env python3
"""Builds the game scene Assets/Scenes/Vesk.json from the artwork layout (tools/ArtGen/layout.json).

The layout gives every picture, figure, label and key its box (top-left origin, y down, 1280x720);
this script adds the components, the movement links of the panel and the key bindings.
Run from the repository root:  python3 tools/SceneGen/vesk_scene.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
LAYOUT = os.path.join(ROOT, "tools", "ArtGen", "layout.json")
OUT = os.path.join(ROOT, "src", "Zantora", "Assets", "Scenes", "Vesk.json")

# Movement links of the panel: next, prev, equip, route_next.
LINKS = {}
for side in "LR":
    for r in range(3):
        LINKS[f"Player_{side}_{r}"] = {
            "next": f"Player_{side}_{r - 1}" if r > 0 else None,
            "prev": f"Player_{side}_{r + 1}" if r < 2 else None,
            "equip": f"Shield_{side}_{r}",
        }
        LINKS[f"Enemy_{side}_{r}_0"] = {"next": f"Enemy_{side}_{r}_1"}
        LINKS[f"Enemy_{side}_{r}_1"] = {"next": f"Enemy_{side}_{r}_2", "prev": f"Enemy_{side}_{r}_0"}
        LINKS[f"Enemy_{side}_{r}_2"] = {"next": f"Sumi_{side}"}
# The Krakens' circuit: down the left side, across the bottom, up the right side, across the top.
CIRCUIT = ["Enemy_L_0_0", "Enemy_L_1_0", "Enemy_L_2_0", "Enemy_R_2_0", "Enemy_R_1_0", "Enemy_R_0_0"]
for i, cell in enumerate(CIRCUIT):
    LINKS[cell]["route_next"] = CIRCUIT[(i + 1) % len(CIRCUIT)]

# Keys: which adapter, which key of the game, which keyboard and gamepad keys press them.
KEYS = {
    "Key_Game_A": ("GameButton", ["A", "PadL1"]),
    "Key_Game_B": ("GameButton", ["B", "PadR1"]),
    "Key_Time": ("GameButton", ["T", "PadSelect"]),
    "Key_Acl": ("ActionButton", ["R", "PadL2"]),
    "Key_Menu": ("ActionButton", ["M", "PadR2"]),
    "Key_Coin": ("ActionButton", ["C", "PadX"]),
    "Key_L_Up": ("ActionButton", ["W", "PadUp"]),
    "Key_L_Down": ("ActionButton", ["S", "PadDown"]),
    "Key_R_Up": ("ActionButton", ["Up", "PadY"]),
    "Key_R_Down": ("ActionButton", ["Down", "PadA"]),
}

SEGMENT_INK = "#1A1A1A"

# A quiet line of keyboard keys under the title, for players at a desktop keyboard.
KEY_HINT = {
    "name": "KeyHint", "kind": "label", "x": 272, "y": 684, "w": 460, "h": 18, "fontSize": 12,
    "color": "#F4E9D8B0", "align": "left",
    "text": "KEYS  A/B GAME · T TIME · R ACL · M MENU · C COIN · W/S ↑/↓ MOVE",
}


def rect(e):
    return {"anchor": [0, 1], "pivot": [0, 1], "pos": [e["x"], -e["y"]], "size": [e["w"], e["h"]]}


def element(e):
    kind = e["kind"]
    o = {"name": e["name"], "rect": rect(e)}
    comps = []
    if kind in ("decor", "overlay", "segment", "key"):
        img = {"type": "Image", "sprite": e["sprite"], "raycastTarget": kind == "key"}
        if e.get("flipX"):
            img["flipX"] = True
        if kind == "segment":
            img["color"] = SEGMENT_INK
        comps.append(img)
    if kind in ("seglabel", "label"):
        comps.append({
            "type": "Text", "text": e["text"], "fontSize": e["fontSize"],
            "alignment": {"left": "Left", "center": "Center", "right": "Right"}[e.get("align", "center")],
            "color": e.get("color", SEGMENT_INK), "raycastTarget": False,
        })
    if kind in ("segment", "seglabel"):
        seg = {"type": "SegmentManager"}
        for k, v in LINKS.get(e["name"], {}).items():
            if v:
                seg[k] = v
        comps.append(seg)
    if kind == "key":
        adapter, keys = KEYS[e["name"]]
        comps.append({"type": adapter, "button": e["button"]})
        comps.append({"type": "KeyButton", "keys": keys})
        if adapter == "GameButton":
            o["events"] = {"down": "GameButton.OnPointerDown", "up": "GameButton.OnPointerUp"}
        else:
            o["events"] = {"down": "ActionButton.OnClickDown", "up": "ActionButton.OnClickUp"}
    o["components"] = comps
    return o


def main():
    layout = json.load(open(LAYOUT, encoding="utf-8"))
    ref = layout["reference"]
    scene = {
        "name": "Vesk",
        "camera": {"background": [191 / 255, 35 / 255, 51 / 255, 5 / 255]},
        "canvas": {"reference": ref},
        "objects": [
            {"name": "PlayData", "components": [{"type": "PlayData"}]},
            {"name": "AudioManager", "components": [{
                "type": "AudioManager",
                "BGMList": ["Sound/TRIBAL_MUSIC"],
                "SEList": ["Sound/hit", "Sound/obj", "Sound/got", "Sound/pipi", "Sound/miss",
                           "Sound/gameover", "Sound/attack", "Sound/card-turn-over1"],
            }]},
            {"name": "GameManager", "components": [
                {"type": "GamePlayManager", "selectPocketronNum": 6, "Return_Opening_After_Miss_Flag": True,
                 "Return_Opening_After_Bonus_Flag": False, "Operable_During_Mistake_Flag": False},
                {"type": "DisplayManager"},
                {"type": "ScoreManager"},
                {"type": "LevelManager", "GameALevelCsv": "Level/GameA", "GameBLevelCsv": "Level/GameB"},
                {"type": "PlayerManager"},
                {"type": "EnemyManager"},
            ]},
            {"name": "Handheld", "rect": {"stretch": True},
             "children": [element(e) for e in layout["elements"]] + [element(KEY_HINT)]},
        ],
    }
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        json.dump(scene, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
