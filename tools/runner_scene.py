#!/usr/bin/env python3
"""Writes content/scenes/runner.json, the runner scene: five worlds side by side, the runner,
its follow camera, the HUD and the panels. The worlds repeat a pattern (gates, pads, the finish
zone, a long run of walls), so the file is generated; edit this script, not the JSON.

    python3 tools/runner_scene.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content", "scenes", "runner.json")

SPAWN_X, SPAWN_Y = -28.14, 14.33
# (spawn z, left bound, right bound) of each world; the runner steers along world z.
WORLDS = [
    (2.8, 3.85, 1.7),
    (-153.5266, -152.26, -154.82),
    (-326.0266, -324.76, -327.36),
    (-510.73, -509.44, -512.06),
    (-697.9266, -696.64, -699.26),
]
# Gate pairs along the course, as (distance from the spawn, tag on the left, tag on the right).
GATES = [
    (8, "+10", "-5"),
    (24, "x2", "-13"),
    (40, "+30", "-35"),
    (56, "+5", "-8"),
    (68, "+24", "-29"),
    (80, "+3", "x2"),
]
SPEED_UP_AT, BLOCK_AT, SLOW_DOWN_AT, FINISH_AT = 16, 32, 48, 92
WALLS_FROM, WALL_GAP, WALL_COUNT = 96, 0.8, 150
GROUND_Y = SPAWN_Y - 0.08
RUNNER_SCALE = 0.025

GROUND_COLOURS = ["#7cc576", "#8fb8e8", "#e8c07c", "#c49be0", "#7cd1c4"]
WALL_COLOURS = ["#ef5350", "#ffa726", "#ffee58", "#66bb6a", "#42a5f5", "#ab47bc"]


def r(v):
    return round(v, 4)


def vec(*v):
    return [r(x) for x in v]


def gate_colour(tag):
    if tag.startswith("x"):
        return "#ffd54fcc"
    return "#4fc3f7aa" if tag.startswith("+") else "#ef5350aa"


def trigger_box(size=(1, 1, 1)):
    return {"class": "BoxCollider", "fields": {"size": list(size), "isTrigger": True}}


def burst_on_contact(squash):
    """The runner meeting the object makes it flash and burst: it squashes and disappears."""
    return [
        {"class": "Animator", "fields": {"clips": [{"trigger": "burst", "steps": [
            {"kind": "Flash", "colour": "#ffffff", "duration": 0.1},
            {"kind": "ScaleTo", "vector": squash, "duration": 0.14, "ease": "OutQuad"},
            {"kind": "Hide", "at": 0.14}]}]}},
        {"class": "ContactTrigger", "fields": {"otherTag": "Player", "trigger": "burst"}},
    ]


def world_objects(number, spawn_z, left, right):
    centre = (left + right) / 2
    half = (left - right) / 2
    x0 = SPAWN_X
    length = WALLS_FROM + WALL_GAP * WALL_COUNT + 12
    w = f"w{number}"
    objects = [
        {"id": f"{w}ground", "name": f"World {number} ground",
         "position": vec(x0 - 6 + length / 2, GROUND_Y - 0.25, centre),
         "scale": vec(length, 0.5, 2 * half + 0.9),
         "look": {"shape": "Cube", "colour": GROUND_COLOURS[number - 1]}},
        {"id": f"{w}start", "name": f"World {number} start",
         "position": vec(x0, GROUND_Y + 0.01, centre), "scale": vec(1.2, 0.04, 2 * half),
         "look": {"shape": "Cube", "colour": "#ffffff", "text": f"WORLD {number}", "textSize": 0.35}},
    ]
    for side, z in (("left", centre + half + 0.55), ("right", centre - half - 0.55)):
        objects.append({"id": f"{w}rail{side}", "name": f"World {number} {side} rail",
                        "position": vec(x0 - 6 + length / 2, GROUND_Y + 0.15, z),
                        "scale": vec(length, 0.3, 0.2), "look": {"shape": "Cube", "colour": "#f5f5f5"}})
    # Alternate worlds mirror the gate sides, so that the better gate is not always on one side.
    mirror = number % 2 == 0
    for i, (at, tag_left, tag_right) in enumerate(GATES):
        if mirror:
            tag_left, tag_right = tag_right, tag_left
        for side, tag in (("L", tag_left), ("R", tag_right)):
            near, far = (centre, left + 0.35) if side == "L" else (right - 0.35, centre)
            objects.append({
                "id": f"{w}gate{i}{side}", "name": f"Gate {tag}", "tag": tag,
                "position": vec(x0 + at, GROUND_Y + 0.55, (near + far) / 2),
                "scale": vec(0.1, 1.1, far - near - 0.04),
                "look": {"shape": "Cube", "colour": gate_colour(tag), "text": tag, "textSize": 0.45},
                "components": [trigger_box()] + burst_on_contact([0.4, 1.4, far - near + 0.2]),
            })
    for tag, at, colour, text in (("maisvelocidade", SPEED_UP_AT, "#66bb6a", ">> FAST"),
                                  ("menosvelocidade", SLOW_DOWN_AT, "#ff7043", "<< SLOW")):
        objects.append({
            "id": f"{w}{tag}", "name": f"Pad {tag}", "tag": tag,
            "position": vec(x0 + at, GROUND_Y + 0.02, centre), "scale": vec(1.6, 0.06, 2 * half),
            "look": {"shape": "Cube", "colour": colour, "text": text, "textSize": 0.3},
            "components": [trigger_box((1, 14, 1))],
        })
    objects.append({
        "id": f"{w}block", "name": "Block", "tag": "paredes",
        "position": vec(x0 + BLOCK_AT, GROUND_Y + 0.25, centre), "scale": vec(0.35, 0.5, 2 * half),
        "look": {"shape": "Cube", "colour": "#8d6e63", "text": "-2", "textSize": 0.4},
        "components": [trigger_box((1, 1.6, 1))],
    })
    objects.append({
        "id": f"{w}finish", "name": "Finish", "tag": "mudarcam",
        "position": vec(x0 + FINISH_AT, GROUND_Y + 0.02, centre), "scale": vec(1.4, 0.06, 2 * half + 0.4),
        "look": {"shape": "Cube", "colour": "#fafafa", "text": "FINISH", "textSize": 0.5},
        "components": [trigger_box((1, 14, 1))],
    })
    for i in range(WALL_COUNT):
        wall = {
            "id": f"{w}wall{i + 1}", "name": f"Wall {i + 1}", "tag": "parede",
            "position": vec(x0 + WALLS_FROM + i * WALL_GAP, GROUND_Y + 0.3, centre),
            "scale": vec(0.3, 0.6, 2 * half),
            "look": {"shape": "Cube", "colour": WALL_COLOURS[i % len(WALL_COLOURS)]},
            "components": [trigger_box()] + burst_on_contact([0.6, 0.05, 2 * half + 0.4]),
        }
        if (i + 1) % 10 == 0:
            wall["look"]["text"] = str(i + 1)
            wall["look"]["textSize"] = 0.4
        objects.append(wall)
    for i in range(0, int(length), 12):
        for side, z in (("l", centre + half + 1.6), ("r", centre - half - 1.6)):
            objects.append({
                "id": f"{w}tree{side}{i}", "name": "Tree",
                "position": vec(x0 + i + (0 if side == "l" else 6), GROUND_Y, z),
                "children": [
                    {"id": f"{w}tree{side}{i}trunk", "name": "Trunk", "position": [0, 0.35, 0],
                     "scale": [0.18, 0.7, 0.18], "look": {"shape": "Cylinder", "colour": "#8d6e63"}},
                    {"id": f"{w}tree{side}{i}crown", "name": "Crown", "position": [0, 0.95, 0],
                     "scale": [0.8, 0.8, 0.8], "look": {"shape": "Sphere", "colour": "#43a047"}},
                ],
            })
    return objects


def op(target, operation, component="velocidade"):
    return {"target": target, "component": component, "operation": operation}


def show_clip(trigger, extra=None):
    steps = [{"kind": "Show"}, {"kind": "ScaleTo", "vector": [0.6, 0.6, 1], "duration": 0}]
    steps.append({"kind": "ScaleTo", "vector": [1, 1, 1], "duration": 0.35, "ease": "OutBack"})
    return {"trigger": trigger, "steps": steps + (extra or [])}


def panel(id_, name, anchor, offset, size, colour="#1a237ecc", order=10, visible=True, children=None, components=None):
    obj = {"id": id_, "name": name,
           "components": [{"class": "Panel", "fields": {"anchor": anchor, "offset": offset, "size": size,
                                                         "colour": colour, "order": order}}] + (components or [])}
    if not visible:
        obj["visible"] = False
    if children:
        obj["children"] = children
    return obj


def label(id_, name, text, anchor, offset, size, font=32, order=11, colour="#ffffff", component=None, fields=None):
    comps = [{"class": "TextLabel", "fields": {"text": text, "anchor": anchor, "offset": offset, "size": size,
                                               "fontSize": font, "colour": colour, "order": order}}]
    if component:
        comps.append({"class": component, "fields": fields or {"_object": "player"}})
    return {"id": id_, "name": name, "components": comps}


def button(id_, name, text, anchor, offset, size, colour, on_click=None, on_press=None, on_release=None, font=36, order=12, extra=None):
    fields = {"label": text, "anchor": anchor, "offset": offset, "size": size, "colour": colour,
              "fontSize": font, "order": order}
    if on_click:
        fields["onClick"] = on_click
    if on_press:
        fields["onPress"] = on_press
    if on_release:
        fields["onRelease"] = on_release
    return {"id": id_, "name": name, "components": [{"class": "Button", "fields": fields}] + (extra or [])}


def flash(colour):
    return {"kind": "Flash", "colour": colour, "duration": 0.3, "times": 1}


def hud():
    objects = [
        label("levelText", "Level Text", "Level 1", [0.5, 0], [0, 44], [320, 60], 44, component="niveltext"),
        label("coinsText", "Coins Text", "0$", [1, 0], [-110, 44], [200, 56], 38, colour="#ffd54f", component="niveltext3"),
        label("sizeText", "Size Text", "Size: 1X", [0, 0], [130, 44], [240, 56], 36, component="contartamanho"),
        # Start panel: removed when the run starts.
        panel("startPanel", "Start Panel", [0.5, 0.5], [0, -16], [560, 324], "#0d47a1cc", children=[
            label("title", "Title", "GATEBREAKER", [0.5, 0.5], [0, -120], [520, 70], 56),
            label("hint", "Hint", "Grow through the gates, smash the walls", [0.5, 0.5], [0, -72], [520, 40], 22, colour="#bbdefb"),
            button("playButton", "Play Button", "PLAY", [0.5, 0.5], [0, 4], [300, 96], "#43a047",
                   on_click=[op("player", "clikdk"), {"target": "buyState", "component": "Animator",
                                                      "operation": "Fire", "textArgument": "hide"}], font=48),
            button("menuButton", "Menu Button", "MENU", [0.5, 0.5], [0, 100], [200, 56], "#5c6bc0", font=30),
        ]),
        panel("buyPanel", "Buy Panel", [0, 0.5], [170, 40], [280, 200], "#004d40cc", children=[
            label("buyTitle", "Buy Title", "UPGRADE", [0, 0.5], [170, -38], [260, 40], 30),
            label("priceText", "Price Text", "VALUE 200$", [0, 0.5], [170, -6], [260, 36], 26, colour="#ffd54f", component="niveltext5"),
        ]),
        # The buy button and its look. They are not in the buy panel, which goes when the run
        # starts: the coins can still cross the price after the run, and the look must still be
        # there to follow them. The play button hides them instead.
        {"id": "buyState", "name": "Buy State", "components": [
            {"class": "TextLabel", "fields": {"text": "BUY", "anchor": [0, 0.5], "offset": [170, 118], "size": [260, 30],
                                              "fontSize": 22, "colour": "#c8e6c9", "order": 11}},
            {"class": "Animator", "fields": {"clips": [
                {"trigger": "on", "steps": [{"kind": "SetText", "text": "BUY"},
                                           {"kind": "ColourTo", "colour": "#b9f6ca", "duration": 0.2},
                                           {"kind": "ColourTo", "target": "buyButton", "colour": "#43a047", "duration": 0.2}]},
                {"trigger": "on2", "steps": [{"kind": "SetText", "text": "NEED COINS"},
                                            {"kind": "ColourTo", "colour": "#bdbdbd", "duration": 0.2},
                                            {"kind": "ColourTo", "target": "buyButton", "colour": "#78909c", "duration": 0.2}]},
                {"trigger": "on3", "steps": [{"kind": "SetText", "text": "SOLD OUT"},
                                            {"kind": "ColourTo", "colour": "#ff8a80", "duration": 0.2},
                                            {"kind": "ColourTo", "target": "buyButton", "colour": "#b71c1c", "duration": 0.2}]},
                {"trigger": "hide", "steps": [{"kind": "Hide"}]},
            ]}}],
         "children": [
             button("buyButton", "Buy Button", "BUY", [0, 0.5], [170, 52], [200, 70], "#43a047",
                    on_click=[op("player", "comprar")], font=34),
         ]},
        panel("buyPanelR", "Upgrade Info Panel", [1, 0.5], [-170, 40], [280, 200], "#004d40cc", children=[
            label("infoTitle", "Info Title", "EVERY UPGRADE", [1, 0.5], [-170, -30], [260, 40], 28),
            label("infoSize", "Info Size", "+5 BODY", [1, 0.5], [-170, 20], [260, 40], 30, colour="#ffd54f"),
            label("infoCount", "Info Count", "+10 SIZE", [1, 0.5], [-170, 70], [260, 40], 30, colour="#ffd54f"),
        ]),
        button("leftButton", "Left Button", "<", [0, 1], [110, -110], [170, 170], "#3949abcc",
               on_press=[op("player", "leftpress")], on_release=[op("player", "leftstop")], font=90),
        button("rightButton", "Right Button", ">", [1, 1], [-110, -110], [170, 170], "#3949abcc",
               on_press=[op("player", "rightpress")], on_release=[op("player", "rightstop")], font=90),
        # Feedback labels: hidden until their pad is met.
        {"id": "speedUp", "name": "Speed Up", "visible": False, "components": [
            {"class": "TextLabel", "fields": {"text": "SPEED UP!", "anchor": [0.5, 0.3], "size": [500, 80],
                                              "fontSize": 60, "colour": "#76ff03", "order": 20}},
            {"class": "Animator", "fields": {"clips": [show_clip("on", [{"kind": "Hide", "at": 0.9}])]}}]},
        {"id": "slowDown", "name": "Slow Down", "visible": False, "components": [
            {"class": "TextLabel", "fields": {"text": "SLOW DOWN!", "anchor": [0.5, 0.3], "size": [500, 80],
                                              "fontSize": 60, "colour": "#ff7043", "order": 20}},
            {"class": "Animator", "fields": {"clips": [show_clip("on", [{"kind": "Hide", "at": 0.9}])]}}]},
        # Finish: a banner and the result panel with the next button.
        {"id": "finishBanner", "name": "Finish Banner", "visible": False, "components": [
            {"class": "TextLabel", "fields": {"text": "LEVEL COMPLETE!", "anchor": [0.5, 0.2], "size": [800, 100],
                                              "fontSize": 72, "colour": "#ffeb3b", "order": 30}},
            {"class": "Animator", "fields": {"clips": [show_clip("on", [flash("#ffffff")])]}}]},
        dict(panel("resultPanel", "Result Panel", [0.5, 0.55], [0, 0], [520, 300], "#1b5e20dd", order=30, visible=False,
                   components=[{"class": "Animator", "fields": {"clips": [show_clip("on")]}}],
                   children=[
                       label("rewardText", "Reward Text", "+0COINS", [0.5, 0.55], [0, -95], [480, 64], 52, order=31,
                             colour="#ffd54f", component="niveltext4"),
                       label("recordText", "Record Text", "-----------", [0.5, 0.55], [0, -30], [480, 48], 34, order=31,
                             component="niveltext6"),
                       button("nextButton", "Next Button", "NEXT", [0.5, 0.55], [0, 70], [300, 96], "#43a047",
                              on_click=[op("player", "next")], font=48, order=32),
                   ])),
        dict(panel("failPanel", "Fail Panel", [0.5, 0.5], [0, 0], [560, 320], "#b71c1cdd", order=30, visible=False,
                   components=[{"class": "Animator", "fields": {"clips": [show_clip("on")]}}],
                   children=[
                       label("failTitle", "Fail Title", "OUT OF SIZE!", [0.5, 0.5], [0, -110], [520, 70], 56, order=31),
                       label("failRecord", "Fail Record", "-----------", [0.5, 0.5], [0, -40], [520, 48], 34, order=31,
                             component="niveltext7"),
                       button("retryButton", "Retry Button", "RETRY", [0.5, 0.5], [0, 70], [300, 96], "#ff7043",
                              on_click=[op("player", "nextperdeu")], font=48, order=32),
                   ])),
        # The fade to black before the scene loads again; it takes no presses.
        {"id": "fader", "name": "Fader", "components": [
            {"class": "Panel", "fields": {"anchor": [0.5, 0.5], "size": [4000, 4000], "colour": "#00000000",
                                          "order": 100, "hitTarget": False}},
            {"class": "Animator", "fields": {"clips": [
                {"trigger": "on", "steps": [{"kind": "ColourTo", "colour": "#000000ff", "duration": 0.9}]}]}}]},
    ]
    return objects


def runner():
    swing_events = [{"at": 0.5 + i, "operation": op("player", f"martelada00{i + 1}")} for i in range(9)]
    hammer_clips = [{"trigger": "swing", "loop": True, "steps": [], "events": swing_events}]
    for i in range(9):
        hammer_clips.append({"trigger": f"00{i + 1}", "steps": [
            {"kind": "RotateBy", "vector": [-70, 0, 0], "duration": 0.12},
            {"kind": "RotateBy", "vector": [70, 0, 0], "at": 0.15, "duration": 0.35, "ease": "OutQuad"}]})
    head_colours = {"on": "#ef5350", "on2": "#42a5f5", "on3": "#66bb6a", "on4": "#ffca28"}
    return {
        "id": "player", "name": "Runner", "tag": "Player",
        "position": vec(SPAWN_X, SPAWN_Y, WORLDS[0][0]),
        # Turned so that its own x runs along world +z (the lanes' steering axis) and it runs
        # towards +x with the camera behind it: steering left then moves it left on screen.
        "rotation": [0, 90, 180],
        "scale": [RUNNER_SCALE] * 3,
        "components": [
            {"class": "velocidade", "fields": {
                "Speed": 6, "level": 0,
                "missil": "missil", "btt": "missil",
                "martelo": "hammer", "batida": "hammerHead",
                "mais": "speedUp", "menos": "slowDown",
                "finaliza": "finishBanner", "dados": "resultPanel", "perdeu": "failPanel", "fader": "fader",
                "inicicc": "startPanel", "comprprp": "buyPanel", "comprprpR": "buyPanelR",
                "btn1": "leftButton", "btn2": "rightButton", "botcpm": "buyState",
                "audioSource1": "wallSound", "audioSource2": "speedUpSound", "audioSource3": "slowDownSound",
            }},
            trigger_box((14, 30, 14)),
        ],
        "children": [
            {"id": "missil", "name": "Body", "look": {"shape": "Sphere", "colour": "#ffca28"},
             "components": [{"class": "Animator", "fields": {"clips": [
                 {"trigger": "on", "steps": [flash("#76ff03")]},
                 {"trigger": "onn", "steps": [flash("#ff1744")]}]}}]},
            # Below the body in the runner's own frame is above it in the world: the runner is turned over.
            {"id": "hammer", "name": "Hammer", "position": [0, -28, 0],
             "components": [{"class": "Animator", "fields": {"startTrigger": "swing", "clips": hammer_clips}}],
             "children": [
                 {"id": "hammerHandle", "name": "Hammer Handle", "position": [0, 0, -9], "rotation": [90, 0, 0],
                  "scale": [2.2, 18, 2.2], "look": {"shape": "Cylinder", "colour": "#6d4c41"}},
                 {"id": "hammerHead", "name": "Hammer Head", "position": [0, 0, -19], "scale": [9, 9, 14],
                  "look": {"shape": "Cube", "colour": "#ef5350"},
                  "components": [{"class": "Animator", "fields": {"clips": [
                      {"trigger": t, "steps": [{"kind": "ColourTo", "colour": c, "duration": 0.15}]}
                      for t, c in head_colours.items()]}}]},
             ]},
        ],
    }


def scene():
    objects = [
        {"id": "camera", "name": "Main Camera", "tag": "MainCamera",
         "position": vec(SPAWN_X - 6, SPAWN_Y + 3.2, WORLDS[0][0]),
         "components": [
             {"class": "Camera", "fields": {"fieldOfView": 55, "background": "#87ceeb"}},
             {"class": "CameraVisão", "fields": {"target": "player", "xOffset": -6.5, "yOffset": 2.2, "zOffset": 0}},
         ]},
        runner(),
        {"id": "wallSound", "name": "Wall Sound", "components": [{"class": "AudioSource", "fields": {"clip": "wall"}}]},
        {"id": "speedUpSound", "name": "Speed Up Sound", "components": [{"class": "AudioSource", "fields": {"clip": "speedup"}}]},
        {"id": "slowDownSound", "name": "Slow Down Sound", "components": [{"class": "AudioSource", "fields": {"clip": "slowdown"}}]},
    ]
    for number, (spawn_z, left, right) in enumerate(WORLDS, start=1):
        objects += world_objects(number, spawn_z, left, right)
    objects += hud()
    return {"name": "runner", "objects": objects}


if __name__ == "__main__":
    data = scene()
    # One object a line: small, and a change to the generator shows as a readable diff.
    lines = [json.dumps(o, ensure_ascii=False, separators=(", ", ": ")) for o in data["objects"]]
    with open(OUT, "w", encoding="utf-8") as f:
        f.write('{\n  "name": ' + json.dumps(data["name"]) + ',\n  "objects": [\n    ')
        f.write(",\n    ".join(lines))
        f.write("\n  ]\n}\n")
    print(f"wrote {os.path.relpath(OUT, ROOT)}")
