#!/usr/bin/env python3
"""Writes the level scene, src/Desktop/content/scenes/scene1.scene.json.

The scene holds the ten tracks side by side: level n lies at z = -200 (n - 1), each track running along +x from
its start at x 0. The bike rides in its start plane (its position locks move with a teleport), and
every sky's fog ends well short of 200 m, so a level never shows the others.

Run from the repository root:  python3 tools/levelscene/gen.py
"""

import json
import math
import os
import random

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "src", "Desktop", "content", "scenes", "scene1.scene.json")

LEVEL_SPACING = 200.0
LEVELS = 10


def level_z(n):
    return -LEVEL_SPACING * (n - 1)


def r(v):
    """Rounds a number for the file; whole numbers stay whole."""
    v = round(float(v), 4)
    return int(v) if v == int(v) else v


def vec(*v):
    return [r(x) for x in v]


def obj(name, position=(0, 0, 0), rotation=(0, 0, 0), scale=(1, 1, 1), components=None, children=None, tag=None, active=True, layer=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if layer is not None:
        o["layer"] = layer
    if not active:
        o["active"] = False
    o["transform"] = {"position": vec(*position), "rotation": vec(*rotation), "scale": vec(*scale)}
    o["components"] = components or []
    if children:
        o["children"] = children
    return o


def comp(type_, **settings):
    c = {"type": type_}
    if settings:
        c["settings"] = settings
    return c


def mesh(primitive, color):
    return [comp("MeshFilter", Primitive=primitive), comp("MeshRenderer", Color=color)]


def solid(name, position, scale, color, rotation=(0, 0, 0), primitive="box"):
    """A ridable box: collider, mesh, tagged ground."""
    return obj(name, position, rotation, scale, [comp("BoxCollider", Friction=1.0)] + mesh(primitive, color), tag="Ground")


def look(name, position, scale, color, primitive="box", rotation=(0, 0, 0)):
    """Scenery without a collider."""
    return obj(name, position, rotation, scale, mesh(primitive, color))


# ---------------------------------------------------------------------------------------------------------------
# Track pieces. A profile is a list of (x, y) corners of the riding surface from the start; flat spans between
# corners at the same height, slopes between corners at different heights. Ground is y 0.

THICK = 1.0
WIDTH = 4.0


def slope_box(name, x0, y0, x1, y1, color):
    """A box whose top face runs from (x0, y0) to (x1, y1)."""
    dx, dy = x1 - x0, y1 - y0
    length = math.hypot(dx, dy)
    angle = math.atan2(dy, dx)
    nx, ny = -math.sin(angle), math.cos(angle)
    cx = (x0 + x1) / 2 - nx * THICK / 2
    cy = (y0 + y1) / 2 - ny * THICK / 2
    return solid(name, (cx, cy, 0), (length, THICK, WIDTH), color, rotation=(0, 0, math.degrees(angle)))


def profile_pieces(profile, color):
    """Boxes for the raised parts of a profile (the flat ground itself is the level's ground)."""
    pieces = []
    for i in range(len(profile) - 1):
        (x0, y0), (x1, y1) = profile[i], profile[i + 1]
        if y0 == 0 and y1 == 0:
            continue
        if x0 == x1:
            # A riser: the flat parts either side make it.
            continue
        name = f"piece {len(pieces) + 1}"
        if y0 == y1:
            # A flat top reaching down into the ground, so nothing shows under it.
            pieces.append(solid(name, ((x0 + x1) / 2, y0 / 2, 0), (x1 - x0, y0, WIDTH), color))
        else:
            pieces.append(slope_box(name, x0, y0, x1, y1, color))
    return pieces


def step(name, x, height, color, length=1.0):
    return solid(name, (x, height / 2, 0), (length, height, WIDTH), color)


def height_at(profile, x):
    for (x0, y0), (x1, y1) in zip(profile, profile[1:]):
        if x0 <= x <= x1:
            return y0 if x1 == x0 else y0 + (y1 - y0) * (x - x0) / (x1 - x0)
    return 0.0


def hump(x, rise, top, height):
    """Up a slope of run `rise`, along a flat top of `top`, down again: the corners from x."""
    return [(x, 0), (x + rise, height), (x + rise + top, height), (x + 2 * rise + top, 0)]


def stairs(x, heights, tread, down):
    pts = [(x, 0)]
    for h in heights:
        pts.append((x, h))
        x += tread
        pts.append((x, h))
    pts.append((x + down, 0))
    return pts


# ---------------------------------------------------------------------------------------------------------------
# The ten levels: what the rider is told, the ground, the shape of the track and what stands on it.
#
# From level 3 on each track holds something that full throttle alone does not get past: a gate whose bar drops to
# the rider's height as the bike comes near (stop short, wait for it to rise, ride under), or a pit crossed only
# on the moving platform (wait for it, stand on it while it carries the bike, ride off). The gate's bar starts to
# drop `GATE_WAIT` s after the bike comes within `GATE_TRIGGER` m, stays down as long, rises and stays up as long:
# a bike at full throttle meets it down, one that stops short passes it up.

GATE_TRIGGER = 90.0
# A riser the front wheel does not climb by itself: the rider leans back to lift it on.
STEP_UP = 0.35
GATE_WAIT = 4.0
GATE_DROP = 2.6

# Level 4's jump: a kicker ending in a wall, a gap, and a landing slope beyond it.
KICKER = [(24, 0), (30, 2.6), (32, 2.6), (32, 0)]
LANDING = [(43, 0), (43, 1.6), (44, 1.6), (60, 0)]

LEVEL_DEFS = [
    dict(objective="Hold GAS to ride and BRAKE to slow down: ride over the steps to the flag.",
         ground="#5f8f3a", path="#9a7a52", piece="#8c6a44", hills="#6f9e4a", crown="#3f7a34", trunk="#7a5532",
         steps=[(16, 0.05), (24, 0.1), (32, 0.15), (60, 0.1)], profile=[], crates=[48, 76], checkpoint=44, coins=[20, 28, 36, 52, 70], finish=86),
    dict(objective="Jump the table-top, then brake before the second hump to land it.",
         ground="#a3a04a", path="#b08f5a", piece="#97794c", hills="#b5ae5c", crown="#6f8a36", trunk="#6e5030",
         steps=[], profile=hump(24, 6, 10, 1.2) + hump(62, 8, 8, 1.0), crates=[94], checkpoint=50, coins=[14, 33, 37, 70, 74, 96], finish=104),
    dict(objective="Climb the stairs, wait out the gate, then lean back to lift onto the step.",
         ground="#d2b48c", path="#c49a66", piece="#a9804f", hills="#e0c49a", crown="#8f9a4a", trunk="#8a6a40",
         steps=[], profile=stairs(20, [0.15, 0.3, 0.45], 5, 6) + [(84, 0), (84, STEP_UP), (94, STEP_UP), (98, 0)], gates=[70],
         checkpoint=52, coins=[12, 25, 30, 36, 58, 90], finish=108),
    dict(objective="Jump the gap and lean back in the air to land on your wheels: flips score!",
         ground="#a8553a", path="#c07a52", piece="#8e4a33", hills="#b9694a", crown="#6a7a3a", trunk="#5a3a26",
         steps=[], profile=KICKER + LANDING, gap=(33, 10), gates=[86], checkpoint=62, coins=[14, 30, 37, 50, 72, 100], finish=112),
    dict(objective="Ride the humps, time the gate, then brake so the seesaw tips under you.",
         ground="#e8eef2", path="#b9c2c8", piece="#9aa6ae", hills="#f4f8fa", crown="#2f5a3c", trunk="#5a4632",
         steps=[], profile=hump(16, 5, 5, 0.6) + hump(40, 5, 5, 0.6), spawner=30, gates=[92], seesaws=[108], checkpoint=66,
         coins=[12, 29, 53, 64, 100, 118], finish=128),
    dict(objective="Stop on the moving platform, let it carry you over the pit, then ride off.",
         ground="#3f6b3a", path="#7d6a4a", piece="#6a5a40", hills="#4f7d44", crown="#2c5a2a", trunk="#5a3f26",
         steps=[], profile=hump(14, 6, 4, 0.8), pit=(60, 15.4), checkpoint=46, coins=[12, 24, 40, 84, 96], finish=110),
    dict(objective="Catch the robber's car and hold FIRE to wreck it before it gets away.",
         ground="#7d7f80", path="#9d9a92", piece="#6a6a68", hills="#8e9092", crown="#4a6a44", trunk="#4f463c",
         steps=[], profile=[], robber=(40, 150), gates=[206], checkpoint=184, coins=[20, 60, 100, 140, 220], finish=236),
    dict(objective="Clear the hump and the steps, then wait for the gate to rise twice over.",
         ground="#b5783a", path="#a06a3c", piece="#8a5a30", hills="#c48a48", crown="#c0602a", trunk="#5a3a22",
         steps=[(46, 0.1), (54, 0.15)], profile=hump(16, 6, 6, 0.8), gates=[88, 150], checkpoint=64,
         coins=[12, 28, 50, 76, 120, 166], finish=176),
    dict(objective="Roll over the three waves, then ride the platform across the pit.",
         ground="#4f8f78", path="#8a8a62", piece="#5f7a5c", hills="#5fa088", crown="#2f6a52", trunk="#4a3a2a",
         steps=[], profile=hump(14, 6, 4, 0.4) + hump(32, 6, 4, 0.5) + hump(50, 6, 4, 0.4), pit=(80, 15.4), checkpoint=70,
         coins=[11, 27, 45, 63, 104, 116], finish=128),
    dict(objective="The last mix: steps, a table-top, the platform pit and a gate.",
         ground="#7b6a8a", path="#9a8a7a", piece="#6a5a6e", hills="#8f7ea0", crown="#4a5a3a", trunk="#4a3a30",
         steps=[(12, 0.05), (18, 0.1)], profile=hump(28, 7, 10, 1.0), pit=(70, 15.4), gates=[124], checkpoint=60,
         coins=[15, 35, 46, 100, 140], finish=156),
]

assert len(LEVEL_DEFS) == LEVELS
# One line in the objective dialog.
assert all(len(d["objective"]) <= 75 for d in LEVEL_DEFS)
# The level whose robber the gun and the fire button belong to.
ROBBER_LEVELS = [n for n, d in enumerate(LEVEL_DEFS, start=1) if d.get("robber")]


def coin(name, x, y):
    return obj(name, (x, y, 0), (90, 0, 0), (0.6, 0.6, 0.6),
               [comp("SphereCollider", Radius=0.6, IsTrigger=True), comp("CoinScript", coinParticle="template:CoinPickup")]
               + mesh("cylinder", "#f5c518"), tag="Coin")


def checkpoint(x, y):
    return obj("checkpoint", (x, y + 1.5, 0), scale=(0.4, 3, 4), tag="Checkpoint", components=[
        comp("BoxCollider", IsTrigger=True),
        comp("Checkpoint", motorcycleTemplate="template:Motorcycle", objectToChangeColor="flag"),
        comp("AudioSource", Clip="checkpoint", PlayOnActivation=False),
    ], children=[
        look("pole", (0, 0.5, 1.0), (0.25, 2, 0.05), "#dddddd", "cylinder"),
        look("flag", (0, 1.2, 0.6), (0.3, 0.5, 0.8), "#d03030"),
    ])


def finish(x, y):
    # The trigger spans the track; the gate around it is scenery (posts outside the track, a banner overhead).
    squares = []
    for i in range(8):
        squares.append(look(f"check {i + 1}", (0, 0.5, -0.4375 + i * 0.125), (1.02, 0.5, 0.125), "#111111" if i % 2 else "#f4f4f4"))
    return obj("finish", (x, y + 2, 0), scale=(0.5, 4, 6), tag="Finish", components=[comp("BoxCollider", IsTrigger=True)], children=[
        look("post a", (0, -0.05, 0.42), (0.4, 1.1, 0.03), "#e0e0e0", "cylinder"),
        look("post b", (0, -0.05, -0.42), (0.4, 1.1, 0.03), "#e0e0e0", "cylinder"),
        obj("banner", (0, 0.0, 0), children=squares),
    ])


def scenery(n, d, rnd):
    items = [look("field", (130, -0.52, 85), (520, 1, 140), d["ground"])]
    for i in range(9):
        x = -40 + i * 45 + rnd.uniform(-10, 10)
        w = rnd.uniform(40, 62)
        h = rnd.uniform(10, 20)
        items.append(look(f"hill {i}", (x, -h * 0.35, rnd.uniform(70, 92)), (w, h, rnd.uniform(30, 40)), d["hills"], "sphere"))
    for i in range(9):
        x = -10 + i * 24 + rnd.uniform(-4, 4)
        z = rnd.uniform(9, 22)
        s = rnd.uniform(0.8, 1.3)
        items.append(obj(f"tree {i}", (x, 0, z), children=[
            look("trunk", (0, 1.2 * s, 0), (0.42 * s, 1.2 * s, 0.42 * s), d["trunk"], "cylinder"),
            look("crown", (0, 3.2 * s, 0), (2.7 * s, 3.2 * s, 2.7 * s), d["crown"], "sphere"),
        ]))
    for i in range(6):
        s = rnd.uniform(0.6, 1.4)
        items.append(look(f"rock {i}", (rnd.uniform(-10, 220), 0.1, rnd.uniform(6, 10)), (s, s * 0.62, s * 0.75), "#8a8a84", "sphere",
                          rotation=(0, rnd.uniform(0, 360), 0)))
    return obj("scenery", children=items)


GROUND_FROM, GROUND_TO = -70.0, 330.0
GROUND_DEPTH = 6.0
PIT_FLOOR = -5.0
PLATFORM_LENGTH = 7.0


def ground(d):
    """The riding ground, top at y 0, cut by the level's pit (crossed on a platform) or gap (jumped) if it has one;
    the walls are the cut's ends."""
    spans = [(GROUND_FROM, GROUND_TO)]
    items = []
    cut = d.get("pit") or d.get("gap")
    if cut:
        a, w = cut
        spans = [(GROUND_FROM, a), (a + w, GROUND_TO)]
        items.append(solid("pit floor", (a + w / 2, PIT_FLOOR - 1, 0), (w, 2, 30), "#5b4a3a"))
    for i, (x0, x1) in enumerate(spans):
        suffix = "" if i == 0 else f" {i + 1}"
        items.append(solid("ground" + suffix, ((x0 + x1) / 2, -GROUND_DEPTH / 2, 0), (x1 - x0, GROUND_DEPTH, 30), d["ground"]))
        items.append(look("track" + suffix, ((x0 + x1) / 2, 0.005, 0), (x1 - x0, 0.01, 2.2), d["path"]))
    return items


def platform(a, w):
    """A deck that shuttles across the pit, its top level with the ground; its trigger carries the bike."""
    travel = w - PLATFORM_LENGTH
    return obj("platform", (a + PLATFORM_LENGTH / 2, -0.25, 0), tag="Ground", components=[
        comp("Rigidbody", IsKinematic=True, Mass=50),
        comp("BoxCollider", Size=[PLATFORM_LENGTH, 0.5, 4], Friction=1.0),
        comp("PathMover", points=[[0, 0, 0], [r(travel), 0, 0]], speed=2, end="PingPong", wait=5, startDistance=30),
    ], children=[
        look("deck", (0, 0, 0), (PLATFORM_LENGTH, 0.5, 4), "#d9a441"),
        look("stripe a", (-3.3, 0.26, 0), (0.3, 0.02, 4), "#222222"),
        look("stripe b", (3.3, 0.26, 0), (0.3, 0.02, 4), "#222222"),
        obj("carrier", (0, 1.0, 0), components=[comp("BoxCollider", IsTrigger=True, Size=[6.4, 1.0, 3]), comp("childscript")]),
    ])


def gate(name, x, y):
    """Posts either side of the track and a bar that drops to the rider's height as the bike comes near."""
    up = y + 1.3 + GATE_DROP
    bar = obj("bar", (x, up, 0), components=[
        comp("Rigidbody", IsKinematic=True, Mass=50),
        comp("BoxCollider", Size=[0.6, 0.8, 4.4]),
        comp("PathMover", points=[[0, 0, 0], [0, -GATE_DROP, 0]], speed=5, end="PingPong", wait=GATE_WAIT, startDistance=GATE_TRIGGER),
    ], children=[look(f"stripe {i + 1}", (0, 0, -1.925 + i * 0.55), (0.62, 0.82, 0.55), "#e03a2a" if i % 2 == 0 else "#f4f4f4")
                 for i in range(8)])
    return obj(name, children=[
        look("post a", (x, y + 2.5, 2.6), (0.3, 2.5, 0.3), "#3a3a3a", "cylinder"),
        look("post b", (x, y + 2.5, -2.6), (0.3, 2.5, 0.3), "#3a3a3a", "cylinder"),
        look("lamp", (x, y + 5.1, 2.6), (0.45, 0.45, 0.45), "#ffb020", "sphere"),
        bar,
    ])


# Breakable crates: low (under the rider's body, so a wheel meets them first), light, and broken by any hit at riding
# speed; their shards go to the debris layer, which meets the ground but not the bike or the rider.
CRATE_SIZE = (0.8, 0.45, 1.2)
CRATE_MASS = 2.0
CRATE_THRESHOLD = 150.0
# Fixed seeds (object axes, world lengths): a crate breaks into the same five pieces however hard it is hit.
CRATE_SEEDS = [(-0.2, 0.08, -0.35), (0.22, -0.06, -0.3), (-0.15, -0.05, 0.05), (0.2, 0.1, 0.1), (0.0, 0.0, 0.4)]
DEBRIS_LAYER = 11


def crate(name, x, y):
    return obj(name, (x, y + CRATE_SIZE[1] / 2 + 0.01, 0), scale=CRATE_SIZE, components=[
        comp("MeshFilter", Primitive="box"),
        comp("MeshRenderer", Color="#b07a3a"),
        comp("Destruction/Collision Trigger", impactForceThreshold=CRATE_THRESHOLD),
        comp("Rigidbody", Mass=CRATE_MASS),
        comp("BoxCollider", Friction=0.6),
        comp("Destruction/Box Fracture", seeds=[vec(*p) for p in CRATE_SEEDS], InsideColor=[0.86, 0.72, 0.48]),
    ])


def shard_pool():
    """Enough shards for every crate of every level, made at scene load so a smash costs nothing."""
    crates = sum(len(d.get("crates", [])) for d in LEVEL_DEFS)
    size = crates * len(CRATE_SEEDS) + 1
    return obj("shard pool", components=[comp("ShardPool", maxPoolSize=size, shardLayer=DEBRIS_LAYER), comp("DebrisLayer")])


SEESAW_LENGTH = 8.0
SEESAW_THICK = 0.3
SEESAW_PIVOT = 0.7


def seesaw(name, x):
    """A plank on a hinge about z, resting with its near end on the ground: ridden up, it tips over past the pivot
    and sets the bike down on its far end. The ground stops it either way, so it needs no limits."""
    tilt = math.asin((SEESAW_PIVOT - SEESAW_THICK / 2) / (SEESAW_LENGTH / 2))
    plank = obj("plank", (x, SEESAW_PIVOT + 0.02, 0), (0, 0, math.degrees(tilt)), (SEESAW_LENGTH, SEESAW_THICK, 3), components=[
        comp("Rigidbody", Mass=1),
        comp("BoxCollider", Friction=1.0),
        comp("HingeJoint", Anchor=[0, 0, 0], Axis=[0, 0, 1]),
    ] + mesh("box", "#c8a060"), tag="Ground")
    # A short lip up to the plank's resting end, so the front wheel rolls on instead of striking its edge.
    end = x - SEESAW_LENGTH / 2 * math.cos(tilt)
    lip = slope_box("lip", end - 1.6, 0, end - 0.05, SEESAW_THICK + 0.04, "#8a7a5a")
    return obj(name, children=[
        plank,
        lip,
        look("fulcrum", (x, SEESAW_PIVOT / 2 - 0.1, 0), (0.6, SEESAW_PIVOT - 0.2, 2.4), "#5a5a5a"),
        look("axle", (x, SEESAW_PIVOT, 0), (0.22, 1.6, 0.22), "#303030", "cylinder", rotation=(90, 0, 0)),
    ])


def coin_spawner(x):
    return obj("coin spawner", (x, 0.7, 0), components=[comp("Spawner", coins="template:CoinGroup")], children=[
        look("dispenser", (0, 3.2, 0), (0.8, 0.3, 0.8), "#f5c518", "cylinder"),
        look("post", (0, 2.2, 1.8), (0.15, 4.4, 0.15), "#777777"),
        look("arm", (0, 3.3, 0.9), (0.12, 0.12, 1.8), "#777777"),
    ])


def robber(x0, x1):
    """The getaway car: it sets off as the bike comes near and drives along the track until wrecked or done."""
    def part(name, pos, scale, color, primitive="box", rotation=(0, 0, 0)):
        return look(name, pos, scale, color, primitive, rotation)
    car = obj("car", children=[
        part("shell", (0, -0.05, 0), (3.2, 0.7, 1.6), "#2d3e8c"),
        part("cabin", (-0.25, 0.55, 0), (1.7, 0.55, 1.45), "#24306e"),
        part("windscreen", (0.62, 0.55, 0), (0.08, 0.5, 1.3), "#9fd3ff", rotation=(0, 0, -20)),
        part("bumper", (-1.62, -0.2, 0), (0.1, 0.25, 1.6), "#aaaaaa"),
        part("loot", (-1.0, 0.25, 0.3), (0.5, 0.45, 0.5), "#d8c37a", "sphere"),
        part("siren", (-0.25, 0.9, 0), (0.3, 0.15, 0.3), "#ff3030"),
    ] + [part(f"wheel {w}", (wx, -0.5, wz), (0.7, 0.25, 0.7), "#1b1b1b", "cylinder", rotation=(90, 0, 0))
         for w, wx, wz in (("fl", 1.05, 0.8), ("fr", 1.05, -0.8), ("rl", -1.05, 0.8), ("rr", -1.05, -0.8))])
    wreck = obj("wreck", active=False, children=[
        obj("smoke", (0, 0.7, 0), (-90, 0, 0), components=[comp("ParticleEmitter", Rate=40, Lifetime=2.2, Speed=2.2, Size=0.9, Spread=20,
                                                                StartColor="#444444d0", EndColor="#99999900")]),
        obj("fire", (0.4, 0.5, 0), (-90, 0, 0), components=[comp("ParticleEmitter", Rate=60, Lifetime=0.6, Speed=2.5, Size=0.45, Spread=25,
                                                               StartColor="#ff8a1c", EndColor="#ff200000")]),
        look("scorch", (0, 0.31, 0), (3.25, 0.05, 1.65), "#151515"),
    ])
    return obj("robber", (x0, 0.95, 0), components=[
        comp("Rigidbody", IsKinematic=True, Mass=10),
        comp("BoxCollider", Size=[3.2, 1.1, 1.6]),
        comp("RobberAI", health="/robber bar/frame/fill"),
        comp("PathMover", points=[[0, 0, 0], [r(x1 - x0), 0, 0]], speed=7, startDistance=26),
    ], children=[car, wreck])


def level(n, d):
    rnd = random.Random(n)
    profile = d["profile"]
    children = [obj("start", (0, 0.02, 0))] + ground(d)
    children += profile_pieces(profile, d["piece"])
    for i, (x, h) in enumerate(d["steps"]):
        children.append(step(f"step {i + 1}", x, h, d["piece"]))

    def surface(x):
        top = height_at(profile, x) if profile else 0.0
        for sx, h in d["steps"]:
            if abs(x - sx) <= 0.5:
                top = max(top, h)
        return top

    if d.get("pit"):
        children.append(platform(*d["pit"]))
    for i, x in enumerate(d.get("gates", [])):
        children.append(gate(f"gate {i + 1}", x, surface(x)))
    for i, x in enumerate(d.get("seesaws", [])):
        children.append(seesaw(f"seesaw {i + 1}", x))
    for i, x in enumerate(d.get("crates", [])):
        children.append(crate(f"crate {i + 1}", x, surface(x)))
    if d.get("spawner"):
        children.append(coin_spawner(d["spawner"]))
    if d.get("robber"):
        children.append(robber(*d["robber"]))
    children.append(checkpoint(d["checkpoint"], surface(d["checkpoint"])))
    for i, x in enumerate(d["coins"]):
        children.append(coin(f"coin {i + 1}", x, surface(x) + 0.8))
    children.append(finish(d["finish"], surface(d["finish"])))
    children.append(scenery(n, d, rnd))
    return obj(f"level {n}", (0, 0, level_z(n)), children=children)


# ---------------------------------------------------------------------------------------------------------------
# Skies: each a scene environment with its own sun. Fog ends before the next level, 200 m away.

SKIES = [
    # name, sky, ambient, fog colour, fog start, fog end, sun colour, sun intensity, sun rotation
    ("day", "#87bde8", [0.40, 0.42, 0.48], "#a9cdec", 60, 170, [1.0, 0.97, 0.9], 1.0, (50, -30, 0)),
    ("dusk", "#e8875a", [0.46, 0.33, 0.32], "#e59a72", 45, 160, [1.0, 0.62, 0.38], 0.85, (18, -40, 0)),
    ("night", "#0c1430", [0.13, 0.15, 0.24], "#0f1a36", 25, 120, [0.55, 0.64, 0.9], 0.45, (60, 20, 0)),
    ("overcast", "#9aa3ab", [0.50, 0.51, 0.53], "#9aa3ab", 30, 140, [0.85, 0.86, 0.88], 0.45, (70, -20, 0)),
    ("desert haze", "#e6cf9a", [0.52, 0.45, 0.34], "#dcc08a", 20, 130, [1.0, 0.9, 0.7], 1.1, (55, -50, 0)),
    ("dawn", "#f2b6c6", [0.46, 0.38, 0.43], "#f0c2c8", 40, 160, [1.0, 0.8, 0.74], 0.8, (15, 40, 0)),
    ("storm", "#3d4652", [0.26, 0.28, 0.31], "#47505c", 18, 110, [0.62, 0.66, 0.72], 0.5, (65, -10, 0)),
    ("mist", "#d4dfe6", [0.52, 0.55, 0.58], "#d4dfe6", 8, 90, [1.0, 1.0, 0.95], 0.65, (45, -30, 0)),
    ("twilight", "#5b3f7a", [0.30, 0.25, 0.38], "#6a4a82", 35, 150, [0.9, 0.62, 0.82], 0.6, (20, -60, 0)),
    ("noon", "#3f8ee0", [0.44, 0.46, 0.52], "#8ec3f0", 70, 175, [1.0, 1.0, 0.96], 1.15, (80, -30, 0)),
    ("dust storm", "#c0704a", [0.50, 0.36, 0.30], "#b86a48", 12, 100, [1.0, 0.72, 0.5], 0.7, (40, -35, 0)),
]

assert len(SKIES) == 11
assert all(s[5] < LEVEL_SPACING - 20 for s in SKIES)


def skies():
    items = []
    for name, sky, ambient, fog, start, end, sun, intensity, rot in SKIES:
        items.append(obj(f"sky {name}", active=False, components=[
            comp("SceneEnvironment", SkyColor=sky, AmbientColor=ambient, Fog=True, FogColor=fog, FogStart=start, FogEnd=end),
        ], children=[obj("sun", rotation=rot, components=[comp("Light", Color=sun, Intensity=intensity)])]))
    return obj("skies", children=items)


# ---------------------------------------------------------------------------------------------------------------
# The interface. Rect positions are pixels at 1280 x 720, y down from the anchor.

def rect(anchor_min, anchor_max, pos, size, pivot=(0.5, 0.5)):
    return comp("UiRect", AnchorMin=list(anchor_min), AnchorMax=list(anchor_max), Pivot=list(pivot),
                AnchoredPosition=list(pos), SizeDelta=list(size))


def graphic(type_, show_in=None, **settings):
    if show_in:
        settings["ShowIn"] = show_in
    return comp(type_, **settings)


def text(name, value, size, color=(1, 1, 1, 1), anchor_min=(0, 0), anchor_max=(1, 1), pos=(0, 0), dims=(0, 0),
         align="MiddleCenter", pivot=(0.5, 0.5), show_in=None, active=True):
    return obj(name, active=active, components=[
        rect(anchor_min, anchor_max, pos, dims, pivot),
        graphic("UiText", show_in, Color=list(color), Text=value, FontSize=size, Alignment=align, RaycastTarget=False),
    ])


def button(name, caption, pos, size, on_click, color=(0.2, 0.45, 0.85, 1), anchor=(0.5, 0), extra=None, show_in=None, font=28):
    comps = [rect(anchor, anchor, pos, size), graphic("UiImage", show_in, Color=list(color))]
    if on_click is not None:
        comps.append(comp("UiButton", OnClick=on_click))
    else:
        comps.append(comp("UiButton"))
    comps += extra or []
    return obj(name, components=comps, children=[text("caption", caption, font, show_in=show_in)])


def call(target, component, method, argument=None):
    b = {"target": target, "component": component, "method": method}
    if argument is not None:
        b["argument"] = argument
    return b


def set_active(target, value):
    return {"target": target, "method": "SetActive", "argument": value}


def panel(name, size, title, children, pos=(0, 0), anchor=(0.5, 0.5), active=False, modal=True):
    comps = [rect(anchor, anchor, pos, size), comp("UiImage", Color=[0.05, 0.07, 0.12, 0.92])]
    comps.append(comp("UiPanel", Modal=modal))
    kids = [text("title", title, 40, (1, 0.85, 0.29, 1), (0, 0), (1, 0), (0, 40), (0, 60), pivot=(0.5, 0))] if title else []
    return obj(name, active=active, components=comps, children=kids + children)


UI = "/mobile buttons"
INGAME = "InGameUI"
LEVEL = "/level controller"


def touch_button(name, caption, anchor, x, color, y=-90, extra=None):
    return obj(name, components=[
        rect(anchor, anchor, (x, y), (150, 110)),
        graphic("UiImage", "Phone", Color=color),
        comp("UiButton"), comp("EventTrigger"), comp("TestingEventTrigger"),
    ] + (extra or []), children=[text("caption", caption, 26, (0.2, 0.2, 0.2, 1), show_in="Phone")])


def objective_dialog():
    lines = []
    for n, d in enumerate(LEVEL_DEFS, start=1):
        lines.append(obj(f"objective {n}", active=(n == 1), components=[rect((0, 0), (1, 1), (0, 0), (0, 0))], children=[
            text("title", f"LEVEL {n}", 34, (1, 0.85, 0.29, 1), (0, 0), (1, 0), (0, 22), (0, 44), pivot=(0.5, 0)),
            text("line", d["objective"], 22, (1, 1, 1, 1), (0, 0), (1, 0), (0, 78), (-40, 36), pivot=(0.5, 0)),
        ]))
    ok = button("ok", "OK", (0, 160), (180, 56), [call(LEVEL, "MainScript", "OkButton")], color=(0.2, 0.62, 0.3, 1))
    return panel("objective dialog", (940, 210), None, lines + [ok], pos=(0, 190), anchor=(0.5, 0), active=True)


def watch_dialog():
    return panel("watch video dialog", (560, 330), "RIDE ON?", [
        text("line", "Watch a short video to ride on from your last checkpoint.", 22, dims=(-40, 60),
             anchor_min=(0, 0), anchor_max=(1, 0), pos=(0, 110), pivot=(0.5, 0)),
        button("play video", "PLAY VIDEO", (0, 210), (320, 64), [],
               color=(0.85, 0.55, 0.1, 1), extra=[comp("RewardAdButton", _mainscript=LEVEL)]),
        button("back", "NO THANKS", (0, 285), (320, 52), [set_active(UI + "/watch video dialog", False), set_active(UI + "/fail panel", True)],
               color=(0.3, 0.33, 0.4, 1), font=24),
    ])


def mobile_buttons():
    pause_panel = panel("pause panel", (460, 440), "PAUSED", [
        button("resume", "RESUME", (0, 150), (300, 64), [call(UI, INGAME, "OnClickResume")]),
        button("restart", "RESTART", (0, 230), (300, 64), [call(UI, INGAME, "Restart")]),
        button("main", "MAIN MENU", (0, 310), (300, 64), [call(UI, INGAME, "OnClickMain")]),
        button("exit", "EXIT", (0, 390), (300, 64), [call(UI, INGAME, "OnClickExit")]),
    ])
    fail_panel = panel("fail panel", (460, 380), "YOU CRASHED", [
        button("watch", "WATCH VIDEO", (0, 150), (300, 64), [call(UI, INGAME, "WatchAdd"), set_active(UI + "/watch video dialog", True)],
               color=(0.85, 0.55, 0.1, 1)),
        button("restart", "RESTART", (0, 230), (300, 64), [call(UI, INGAME, "Restart")]),
        button("home", "HOME", (0, 310), (300, 64), [call(LEVEL, "MainScript", "HomeButton")]),
    ])
    return obj("mobile buttons", components=[
        comp("UiCanvas", SortOrder=1),
        comp("InGameUI", pauseBtn="pause", pausePanel="pause panel", failpanel="fail panel"),
    ], children=[
        touch_button("throttle", "GAS", (1, 1), -100, [0.2, 0.7, 0.3, 0.8]),
        touch_button("brake", "BRAKE", (1, 1), -270, [0.8, 0.25, 0.2, 0.8]),
        touch_button("left", "BACK", (0, 1), 100, [0.3, 0.4, 0.8, 0.8]),
        touch_button("right", "FWD", (0, 1), 270, [0.3, 0.4, 0.8, 0.8]),
        # Only the chase level has a gun to fire.
        touch_button("Fire", "FIRE", (1, 1), -100, [0.9, 0.45, 0.1, 0.85], y=-230, extra=[comp("LevelContent", levels=ROBBER_LEVELS)]),
        button("pause", "II", (-60, 50), (90, 60), [call(UI, INGAME, "OnClickPause")], color=(0.1, 0.1, 0.1, 0.7), anchor=(1, 0), font=30),
        objective_dialog(),
        pause_panel,
        fail_panel,
        watch_dialog(),
    ])


KEY_HINTS = "UP / W  gas     DOWN / S  brake     LEFT / A  lean back     RIGHT / D  lean forward     ESC  pause     R  restart"
CAMERA_KEYS = "CAMERA:  0 follow   SPACE orbit   1 wide   2 chase   3 lead"


def hud_canvas():
    return obj("hud", components=[comp("UiCanvas")], children=[
        obj("key hints", components=[rect((0.5, 1), (0.5, 1), (0, -28), (1180, 40)), graphic("UiImage", "Desktop", Color=[0.05, 0.07, 0.12, 0.55])],
            children=[text("caption", KEY_HINTS, 18, (0.92, 0.94, 1, 1), show_in="Desktop")]),
        obj("camera keys", components=[rect((0.5, 1), (0.5, 1), (0, -62), (620, 28)), graphic("UiImage", "Desktop", Color=[0.05, 0.07, 0.12, 0.45])],
            children=[text("caption", CAMERA_KEYS, 16, (0.92, 0.94, 1, 1), show_in="Desktop")]),
        obj("fire hint", components=[rect((0.5, 1), (0.5, 1), (0, -94), (220, 30)), graphic("UiImage", "Desktop", Color=[0.55, 0.22, 0.05, 0.7]),
                                     comp("LevelContent", levels=ROBBER_LEVELS)],
            children=[text("caption", "F  fire", 20, (1, 0.95, 0.85, 1), show_in="Desktop")]),
        # The win text is a screen label, drawn under the widgets: while it shows, the backdrop carries its text.
        obj("win backdrop", components=[
            rect((0.5, 0), (0.5, 0), (0, 288), (760, 300)),
            comp("UiImage", Color=[0.04, 0.06, 0.1, 0.82]),
            comp("LabelBackdrop", label="/win text", text="caption"),
        ], children=[text("caption", "", 36)]),
    ])


def label(name, value, x, y, size, anchor="UpperLeft"):
    return obj(name, (x, y, 0), components=[comp("TextLabel", Text=value, FontSize=size, Anchor=anchor)])


def hud_labels():
    return [
        label("score text", "SCORE : 0", 0.02, 0.97, 28),
        label("coin text", "COINS : 0", 0.02, 0.92, 28),
        label("level text", "LEVEL : 1", 0.02, 0.87, 28),
        label("time left caption", "TIME LEFT", 0.83, 0.97, 28, "UpperRight"),
        label("time left", "00:00", 0.84, 0.97, 28),
        label("time caption", "TIME", 0.83, 0.92, 28, "UpperRight"),
        label("time", "00:00", 0.84, 0.92, 28),
        label("win text", "", 0.5, 0.6, 36, "MiddleCenter"),
        label("crash text", "CRASHED!", 0.5, 0.835, 48, "MiddleCenter"),
    ]


def level_controller():
    return obj("level controller", tag="GameController", components=[comp("MainScript",
        Objectives=[f"{UI}/objective dialog/objective {n}" for n in range(1, LEVELS + 1)],
        Positions=[f"/levels/level {n}/start" for n in range(1, LEVELS + 1)],
        PauseScreen=f"{UI}/pause panel",
        Objective=f"{UI}/objective dialog",
        watchaddialogue=f"{UI}/watch video dialog",
        sprites=[f"/skies/sky {s[0]}" for s in SKIES],
        countdownText="/time left",
        elapsedText="/time",
    )])


CAMERA_RIGS = [
    # name, mode, rig settings, camera settings, position noise on a child view
    ("orbit camera", "orbit", dict(offset=[0, 3, -9], orbitSpeed=30, damping=5), {}, None),
    ("wide camera", "cam1", dict(offset=[6, 6, -24], damping=2, lookOffset=[6, 0, 0]), dict(FieldOfView=50), None),
    ("chase camera", "cam2", dict(offset=[-6.5, 2.2, -2.2], damping=6, lookOffset=[4, 0.6, 0]), dict(FieldOfView=65),
     dict(local=True, power=[0.25, 0.2, 0], speed=1.5, seed=0)),
    ("lead camera", "cam3", dict(offset=[9, 1.6, -3.5], damping=5, lookOffset=[0, 0.6, 0]), {}, None),
]


def camera_rigs():
    """The views besides the main follow camera, each active only in its mode, and the control that switches them."""
    rigs = []
    for name, mode, rig, cam, noise in CAMERA_RIGS:
        pos = tuple(rig["offset"])
        if noise:
            rigs.append(obj(name, pos, active=False, components=[comp("CameraMode", mode=mode), comp("CameraRig", **rig)], children=[
                obj("view", components=[comp("Camera", **cam), comp("PositionNoise", **noise)])]))
        else:
            rigs.append(obj(name, pos, active=False, components=[comp("Camera", **cam), comp("CameraMode", mode=mode), comp("CameraRig", **rig)]))
    listeners = [call("/Main Camera/main view", "CameraMode", "ChangeMode")] + [call("/" + rig[0], "CameraMode", "ChangeMode") for rig in CAMERA_RIGS]
    rigs.append(obj("camera control", components=[comp("Control", onModeChangeEvent=listeners)]))
    return rigs


def gun():
    """The gun held on the bike's body, on the chase level only; its first child is the muzzle effect."""
    return obj("bulletspawner", components=[
        comp("BikeMount", offset=[0.45, 0.08, -0.26], rotation=[0, 90, 0]),
        comp("BulletSpawner", bullet="template:Bullet", speed=45),
        comp("LevelContent", levels=ROBBER_LEVELS),
    ], children=[
        obj("muzzle", active=False, children=[
            obj("flash", (0, 0, 0.5), scale=(0.22, 0.22, 0.3), components=[
                comp("MeshFilter", Primitive="sphere"), comp("MeshRenderer", Material={"Color": "#ffe27a", "Unlit": True})]),
            obj("sparks", (0, 0, 0.5), components=[comp("ParticleEmitter", Rate=80, Lifetime=0.15, Speed=6, Size=0.12, Spread=20,
                                                         StartColor="#ffd060", EndColor="#ff600000")]),
        ]),
        look("barrel", (0, 0, 0.12), (0.1, 0.36, 0.1), "#262626", "cylinder", rotation=(90, 0, 0)),
        look("stock", (0, -0.03, -0.2), (0.16, 0.16, 0.42), "#3a3a3a"),
        look("grip", (0, -0.14, -0.22), (0.08, 0.18, 0.1), "#3a3a3a"),
    ])


def robber_bar():
    robber_path = "/levels/level %d/robber" % ROBBER_LEVELS[0]
    return obj("robber bar", components=[comp("UiCanvas"), comp("RobberHealthBar", robber=robber_path, fill="frame/fill"),
                                         comp("LevelContent", levels=ROBBER_LEVELS)], children=[
        obj("frame", components=[rect((0.5, 0), (0.5, 0), (0, 118), (320, 22)), comp("UiImage", Color=[0.05, 0.05, 0.08, 0.75], RaycastTarget=False)],
            children=[
                obj("fill", components=[rect((0, 0), (1, 1), (0, 0), (-6, -6), (0, 0.5)), comp("UiImage", Color=[0.9, 0.2, 0.15, 0.95], RaycastTarget=False)]),
                text("caption", "ROBBER", 16),
            ]),
    ])


def scene():
    flip = dict(PlayOnActivation=False, Speed=2, Size=0.4)
    camera = obj("Main Camera", (0, 2.5, -9), components=[
        comp("SmoothFollow", Distance=9, Height=2.5, FollowHeading=False),
        comp("AudioListener"),
        comp("AudioScript", bgMusic="music", buttonClick="click", horn="horn", Failed="fail", Complete="complete"),
    ], children=[
        obj("main view", components=[comp("Camera"), comp("CameraMode", mode="main")]),
        # In front of the camera, so the flip sparks burst around the bike it follows.
        obj("backflip particle", (0, -0.6, 8), components=[comp("ParticleEmitter", StartColor="#40c0ff", **flip)]),
        obj("frontflip particle", (0, -0.6, 8), components=[comp("ParticleEmitter", StartColor="#ff9040", **flip)]),
    ])
    objects = [
        camera,
    ] + camera_rigs() + [
        obj("cube", (0, 0.02, level_z(1)), components=[comp("Instantiate", bike="template:Motorcycle")]),
        level_controller(),
        obj("score popups", components=[comp("ScorePopups", popup="template:ScorePopup")]),
        gun(),
        shard_pool(),
        skies(),
        obj("levels", children=[level(n, d) for n, d in enumerate(LEVEL_DEFS, start=1)]),
    ] + hud_labels() + [hud_canvas(), robber_bar(), mobile_buttons()]
    return {"scene": "scene1", "objects": objects}


def dump(data, indent=0, width=140):
    """JSON with every value that fits in `width` columns on one line."""
    flat = json.dumps(data, ensure_ascii=False)
    if len(flat) + indent <= width or not isinstance(data, (dict, list)) or not data:
        return flat
    pad = " " * (indent + 2)
    if isinstance(data, dict):
        items = [pad + json.dumps(k) + ": " + dump(v, indent + 2, width) for k, v in data.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    items = [pad + dump(v, indent + 2, width) for v in data]
    return "[\n" + ",\n".join(items) + "\n" + " " * indent + "]"


if __name__ == "__main__":
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write("// The level scene: ten tracks side by side (level n at z = -200 (n - 1)), eleven skies,\n")
        f.write("// the HUD, the panels and dialogs. Written by tools/levelscene/gen.py; change that and run it again.\n")
        f.write(dump(scene()))
        f.write("\n")
    print(f"wrote {os.path.relpath(OUT, ROOT)}")
