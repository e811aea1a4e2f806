#!/usr/bin/env python3
"""Writes the shipped levels' plan files (content/plans/Level_NN.plan.json) from the plans below.

A plan is a list of stretches placed one after the other from z 14; idle figures stand between the
hazards. Edit a plan, run this, then `polechain build-levels content` to lay the plans out as scenes
and `--verify-levels` to see the curve. (`python3 tools/make_levels.py --scenes DIR` still writes the
scenes themselves, for a quick look at a draft in a copy of the content folder.)
"""
import json, os, random

HERE = os.path.dirname(os.path.abspath(__file__))
SCENES = os.path.join(HERE, "..", "content", "scenes")
THEMES = ["Lagoon", "Sunset", "Glacier", "Volcano"]

# Each level: (comment, rage threshold, stretches). Stretch kinds:
#   wall:X[:W]          a wall W wide (3.6) across lane X (-2.4, 0 or 2.4)
#   gate:X[:G]          two walls leaving a G (2.6) m gap at X
#   narrow:L[:X[:W]]    a stretch of track without curbs, L long, W (4.4) wide, its middle at X (0)
#   hole:G              a water hole G long across the whole track
#   jump:R|L            the jumping bar from the right or left edge
#   slide:P:PH          a 3 m wall sliding 2.5 either side of the middle, period P, starting at phase PH
#   slide:X:W:T:P:PH    a W wide wall sliding T either side of lane X: the lanes it never reaches stay open
#   gapslide:G:T:P:PH   a wall across the whole track with a G wide gap that slides T either side of the middle
#   sweep:R|L:P:PH      a sweeper at the right or left edge
#   hammer:P:PH         a swinging hammer
#   idle:N:X            N idle figures in a line at lane X
# The curve: every level opens with a wall across the middle and lays strips without curbs and gates with
# their gap off to one side between its hazards, so a crowd steered without looking runs off or into them;
# the hazards themselves all leave a pass a player who watches can take. Each moving kind comes alone
# first (bars 4, sweepers 6, sliding walls 8, hammers 10, sliding gaps 12), then with the others; from
# level to level the strips narrow (4.4 to 3.4 m), the gaps close (3 to 2.2 m) and move faster, the
# sweepers and hammers turn quicker, and there are more of them. Each level ends with six idle figures.
LEVELS = [
    ('Level 1: steer round the walls, gather the crowd, keep to the strips without curbs.', 10,
     "idle:4:0 wall:0 idle:4:2 narrow:14:0:4.4 idle:4:-1.5 gate:-1.8 idle:4:0 narrow:14:0:4.4 idle:6:0".split()),
    ('Level 2: gates: find the gap.', 11,
     "idle:4:0 wall:0 idle:4:-2 gate:-1.8 idle:4:0 narrow:14:0:4.36 idle:4:1.5 gate:1.8 idle:4:0 narrow:14:0:4.36 idle:3:-1.5 gate:-1.8 idle:3:0 gate:1.8 idle:6:0".split()),
    ('Level 3: a water hole: the first figures in fill it for the rest.', 11,
     "idle:4:0 wall:0 idle:4:1.5 hole:2 idle:4:0 narrow:14:0:4.31 idle:4:-1.5 hole:2.5 gate:-1.8 idle:4:0 narrow:14:0:4.31 idle:6:0".split()),
    ('Level 4: the jumping bar: pass it while it rests, or keep to the other side.', 12,
     "idle:4:0 wall:0 idle:4:-2 jump:R idle:4:0 narrow:14:0:4.27 idle:4:1.5 gate:1.8 jump:L idle:4:0 narrow:14:0:4.27 idle:6:0".split()),
    ('Level 5: bars and holes together.', 12,
     "idle:4:0 wall:0 idle:4:1.5 jump:L hole:2.5 idle:4:0 narrow:14:0:4.23 idle:4:-1.5 gate:1.5 jump:R idle:4:0 narrow:14:0:4.23 idle:3:-1.5 jump:L hole:3 idle:6:0".split()),
    ('Level 6: the sweeper turns over one half of the track: keep to the other.', 12,
     "idle:4:0 wall:0 idle:4:-2 sweep:R:2.98:0 idle:4:0 narrow:14:0:4.18 idle:4:1.5 gate:1.8 sweep:L:2.98:0.5 idle:4:0 narrow:14:0:4.18 idle:6:0".split()),
    ('Level 7: sweepers between gates and holes.', 13,
     "idle:4:0 wall:0 idle:4:-1.5 sweep:R:2.94:0 gate:-1.5 idle:4:0 narrow:14:0:4.14 idle:4:1.5 hole:3 sweep:L:2.94:0.5 idle:4:0 narrow:14:0:4.14 idle:3:0 sweep:R:2.94:0.3 idle:6:0".split()),
    ('Level 8: a wall slides across part of the track: the lanes it never reaches are open.', 13,
     "idle:4:0 wall:0 idle:4:2 slide:-1.5:3:1.35:3.1:0 idle:4:0 narrow:14:0:4.1 idle:4:-2 slide:1.5:3:1.35:3.1:0.5 idle:4:0 narrow:14:0:4.1 idle:6:0".split()),
    ('Level 9: sliding walls, bars and sweepers.', 14,
     "idle:4:0 wall:0 idle:4:2 slide:-1.2:3:1.37:3.05:0 jump:R idle:4:0 narrow:14:0:4.05 idle:4:-2 slide:1.2:3:1.37:3.05:0.5 gate:-1.5 idle:4:0 narrow:14:0:4.05 idle:3:0 sweep:L:2.85:0.2 idle:6:0".split()),
    ('Level 10: the hammer swings across; time the pass.', 14,
     "idle:4:0 wall:0 idle:4:1.5 hammer:2.33:0 idle:4:0 narrow:14:0:4.01 idle:4:-1.5 hammer:2.33:0.3 idle:4:0 narrow:14:0:4.01 idle:3:0 hammer:2.33:0.6 idle:6:0".split()),
    ('Level 11: hammers and sweepers.', 15,
     "idle:4:0 wall:0 idle:4:-1.5 hammer:2.3:0 sweep:R:2.77:0.2 idle:4:0 narrow:14:0:3.97 idle:4:1.5 sweep:L:2.77:0.6 hammer:2.3:0.5 idle:4:0 narrow:14:0:3.97 idle:3:0 slide:1.2:3:1.42:2.97:0.3 idle:6:0".split()),
    ('Level 12: a wall across the whole track with a gap that slides: follow the gap.', 15,
     "idle:4:0 wall:0 idle:4:0 gapslide:2.71:1.74:3.43:0 idle:4:0 narrow:14:0:3.92 idle:4:0 gapslide:2.71:1.74:3.43:0.3 idle:4:0 narrow:14:0:3.92 idle:3:0 gapslide:2.71:1.74:3.43:0.6 idle:6:0".split()),
    ('Level 13: sliding gaps, sweepers and a hole.', 15,
     "idle:4:0 wall:0 idle:4:1.5 gapslide:2.69:1.76:3.37:0 sweep:R:2.68:0.4 idle:4:-1.5 narrow:14:0:3.88 idle:4:0 hole:3 gapslide:2.69:1.76:3.37:0.5 idle:4:0 narrow:14:0:3.88 idle:3:1.5 sweep:L:2.68:0.1 idle:6:0".split()),
    ('Level 14: every hazard once.', 16,
     "idle:4:0 wall:0 idle:4:1.5 slide:-1.2:3:1.48:2.83:0 idle:4:-1.5 sweep:R:2.63:0.3 hole:3 idle:4:0 narrow:14:0:3.83 idle:4:-1 hammer:2.2:0.2 jump:L idle:4:1 gapslide:2.66:1.78:3.32:0.5 idle:4:0 narrow:14:0:3.83 idle:6:0".split()),
    ('Level 15: the sweeper gauntlet.', 17,
     "idle:4:0 wall:0 sweep:L:2.55:0 idle:4:1.5 slide:1.2:3:1.53:2.75:0.2 sweep:R:2.55:0.5 idle:4:0 narrow:16:0:3.75 idle:4:0 sweep:L:2.55:0.25 gapslide:2.57:1.87:3.16:0.6 idle:4:1.5 narrow:14:0:3.75 idle:3:0 sweep:R:2.55:0.8 gapslide:2.57:1.87:3.16:0.1 idle:6:0".split()),
    ('Level 16: holes and hammers.', 16,
     "idle:4:0 wall:0 idle:4:1 hole:2.5 hammer:2.16:0 idle:4:-1 narrow:14:0:3.79 idle:4:0 hole:3 hammer:2.16:0.4 gate:-1 idle:4:1 gapslide:2.61:1.82:3.24:0.7 idle:4:0 narrow:14:0:3.79 idle:3:0 hammer:2.16:0.1 gapslide:2.61:1.82:3.24:0.4 idle:6:0".split()),
    ('Level 17: sliding walls in a row.', 17,
     "idle:4:0 wall:0 slide:-1.2:3:1.55:2.7:0 idle:4:1.5 slide:1.2:3:1.55:2.7:0.33 idle:4:-1.5 gapslide:2.52:1.91:3.08:0.66 idle:4:0 narrow:16:0:3.7 idle:4:0 gapslide:2.52:1.91:3.08:0.2 idle:4:0 narrow:14:0:3.7 idle:3:0 gapslide:2.52:1.91:3.08:0.5 sweep:L:2.5:0.3 gapslide:2.52:1.91:3.08:0.9 idle:6:0".split()),
    ('Level 18: strips to one side and the other, with bars and hammers.', 17,
     "idle:4:0 wall:0 idle:4:-1 narrow:12:1.2:3.66 jump:R idle:4:-1 hammer:2.04:0 narrow:12:-1.2:3.66 idle:4:1 hammer:2.04:0.5 jump:L idle:4:0 gapslide:2.48:1.95:2.99:0.4 idle:4:0 narrow:14:0:3.66 idle:3:0 hammer:2.04:0.2 gapslide:2.48:1.95:2.99:0.7 idle:6:0".split()),
    ('Level 19: everything, closer together.', 18,
     "idle:4:0 wall:0 idle:4:-1 hammer:2:0 slide:1.2:3:1.59:2.62:0.5 idle:4:1 hole:3 idle:4:-1.5 sweep:R:2.42:0 narrow:14:0:3.62 idle:4:0 jump:R gapslide:2.43:1.99:2.91:0.8 idle:4:0 narrow:14:0:3.62 idle:3:0 gapslide:2.43:1.99:2.91:0.3 hammer:2:0.5 gapslide:2.43:1.99:2.91:0.6 idle:6:0".split()),
    ('Level 20: the long run.', 19,
     "idle:4:0 wall:0 idle:4:1.5 slide:-1.2:3:1.61:2.57:0 idle:4:-1.5 sweep:L:2.37:0.5 hole:3 idle:4:1 hammer:1.96:0 narrow:16:0:3.57 idle:4:0 gapslide:2.38:2.03:2.83:0.4 sweep:R:2.37:0.2 idle:4:-1 narrow:12:-1.2:3.57 idle:4:0 gapslide:2.38:2.03:2.83:0.7 gate:1.5 idle:6:0".split()),
    ('Level 21: fast sweeps.', 19,
     "idle:4:0 wall:0 idle:4:-1.5 sweep:R:2.33:0 gapslide:2.34:2.07:2.75:0.3 idle:4:1.5 sweep:L:2.33:0.5 narrow:16:0:3.53 idle:4:0 hammer:1.92:0.2 slide:1.2:3:1.63:2.53:0.6 idle:4:-1 sweep:R:2.33:0.7 narrow:14:0:3.53 idle:3:0 gapslide:2.34:2.07:2.75:0.1 sweep:L:2.33:0.4 gapslide:2.34:2.07:2.75:0.7 hammer:1.92:0.4 idle:6:0".split()),
    ('Level 22: hammers over narrow strips.', 20,
     "idle:4:0 wall:0 idle:4:1.5 hammer:1.88:0 narrow:16:0:3.49 idle:4:0 hammer:1.88:0.5 gapslide:2.29:2.12:2.66:0 idle:4:0 narrow:12:1.2:3.49 hammer:1.88:0.1 idle:4:-1 jump:L gapslide:2.29:2.12:2.66:0.5 idle:4:0 narrow:14:0:3.49 idle:3:0 hammer:1.88:0.7 gapslide:2.29:2.12:2.66:0.2 hammer:1.88:0.3 gapslide:2.29:2.12:2.66:0.8 idle:6:0".split()),
    ('Level 23: the gauntlet.', 21,
     "idle:4:0 wall:0 idle:4:1.5 slide:-1.2:3:1.68:2.44:0 idle:4:-1.5 sweep:L:2.24:0.5 hole:3 idle:4:1 hammer:1.84:0 narrow:16:0:3.44 idle:4:0 gapslide:2.25:2.16:2.58:0.4 sweep:R:2.24:0.2 idle:4:-1 slide:1.2:3:1.68:2.44:0.8 hole:3 idle:3:0 hammer:1.84:0.5 idle:4:0 narrow:12:-1.2:3.44 idle:3:0 gapslide:2.25:2.16:2.58:0.6 hammer:1.84:0.2 gapslide:2.25:2.16:2.58:0.1 hammer:1.84:0.8 idle:4:0 idle:6:0".split()),
    ('Level 24: the last gauntlet: the longest run, every hazard at its fastest.', 22,
     "idle:5:0 wall:0 idle:4:1.5 gapslide:2.2:2.2:2.5:0 idle:4:-1.5 sweep:L:2.2:0.5 hole:3 idle:4:1 hammer:1.8:0 narrow:16:0:3.4 idle:4:0 slide:-1.2:3:1.7:2.4:0.4 sweep:R:2.2:0.2 idle:4:-1 gapslide:2.2:2.2:2.5:0.8 hole:3 idle:3:0 hammer:1.8:0.5 idle:4:0 jump:R narrow:12:1.2:3.4 idle:4:0 gapslide:2.2:2.2:2.5:0.3 hammer:1.8:0.9 gapslide:2.2:2.2:2.5:0.6 gate:-1.5 idle:6:0".split()),
]


def f(v):
    return json.dumps(round(v, 3))


def slider(name, x, z, travel, period, phase, blocks):
    """A sliding wall written out in full: one moving part carrying one or more blocks (x, width)."""
    # References in a level file name objects by their path from the file's top.
    colliders = ", ".join(f'"#Level/{name}/Part/{b[0]}"' for b in blocks)
    children = ", ".join(
        f'{{ "name": "{b[0]}", "layer": "Obstacle", "position": [{f(b[1])}, 0.6, 0], "scale": [{f(b[2])}, 1.2, 0.6], '
        f'"components": {{ "BoxCollider": {{}}, "ShapeRenderer": {{ "shape": "Box", "color": "#2A9D8F" }} }} }}' for b in blocks)
    return (f'{{ "name": "{name}", "layer": "Obstacle", "position": [{f(x)}, 0, {f(z)}], '
            f'"components": {{ "SlidingWall": {{ "part": "#Level/{name}/Part", "period": {f(period)}, "phase": {f(phase)}, "travel": {f(travel)}, "collidersToDisable": [{colliders}] }}, '
            f'"RigidBody": {{ "isKinematic": true, "useGravity": false }} }}, '
            f'"children": [{{ "name": "Part", "layer": "Obstacle", "children": [{children}] }}] }}')


def level(index, comment, rage, plan):
    objs, idle, track = [], [], []
    z = 14.0
    track_start = -6.0
    n = {"wall": 0, "jump": 0, "slide": 0, "gapslide": 0, "sweep": 0, "hammer": 0, "hole": 0, "narrow": 0, "idle": 0}

    def piece(kind, start, end, x=0.0, width=4.4):
        if end - start < 0.01:
            return
        name = "Narrow" if kind == "NarrowTrack" else "Track"
        extra = f', "TrackSegment.width": {f(width)}' if kind == "NarrowTrack" and width != 4.4 else ""
        track.append(f'{{ "prefab": "{kind}", "name": "{name} {len(track) + 1}", "position": [{f(x)}, 0, {f(start)}], "set": {{ "TrackSegment.length": {f(end - start)}{extra} }} }}')

    for s in plan:
        k, *a = s.split(":")
        if k == "idle":
            count, x = int(a[0]), float(a[1])
            for i in range(count):
                n["idle"] += 1
                idle.append((x, z + 1.0 + 3.0 * i))
            z += 3.0 * count + 3.0
            continue
        n[k] = n.get(k, 0) + 1
        if k == "wall":
            x = float(a[0])
            width = float(a[1]) if len(a) > 1 else 3.6
            objs.append(f'{{ "prefab": "Wall", "name": "Wall {n[k]}", "position": [{f(x)}, 0.6, {f(z + 4)}], "scale": [{f(width)}, 1.2, 0.6] }}')
            z += 10
        elif k == "gate":
            x = float(a[0])
            half = float(a[1]) / 2 if len(a) > 1 else 1.3
            left_end, right_start = x - half, x + half
            lw, rw = left_end + 4.5, 4.5 - right_start
            if lw > 0.2:
                objs.append(f'{{ "prefab": "Wall", "name": "Gate {n[k]} L", "position": [{f(-4.5 + lw / 2)}, 0.6, {f(z + 4)}], "scale": [{f(lw)}, 1.2, 0.6] }}')
            if rw > 0.2:
                objs.append(f'{{ "prefab": "Wall", "name": "Gate {n[k]} R", "position": [{f(right_start + rw / 2)}, 0.6, {f(z + 4)}], "scale": [{f(rw)}, 1.2, 0.6] }}')
            z += 10
        elif k == "narrow":
            length = float(a[0])
            x = float(a[1]) if len(a) > 1 else 0.0
            width = float(a[2]) if len(a) > 2 else 4.4
            piece("Track", track_start, z + 2)
            piece("NarrowTrack", z + 2, z + 2 + length, x, width)
            track_start = z + 2 + length
            z += length + 6
        elif k == "hole":
            gap = float(a[0])
            piece("Track", track_start, z + 2)
            objs.append(f'{{ "prefab": "Hole", "name": "Hole {n[k]}", "position": [0, -0.55, {f(z + 2 + gap / 2)}], "scale": [9, 1, {f(gap)}] }}')
            track_start = z + 2 + gap
            z += gap + 8
        elif k == "jump":
            side = a[0]
            if side == "R":
                objs.append(f'{{ "prefab": "JumpingObstacle", "name": "Jumper {n[k]}", "position": [4.9, 0, {f(z + 4)}] }}')
            else:
                objs.append(f'{{ "prefab": "JumpingObstacle", "name": "Jumper {n[k]}", "position": [-4.9, 0, {f(z + 4)}], "rotation": [0, 180, 0] }}')
            z += 10
        elif k == "slide":
            if len(a) == 2:
                x, width, travel, period, phase = 0.0, 3.0, 2.5, float(a[0]), float(a[1])
            else:
                x, width, travel, period, phase = (float(v) for v in a)
            if width == 3.0 and travel == 2.5 and x == 0.0:
                objs.append(f'{{ "prefab": "SlidingWall", "name": "Slider {n[k]}", "position": [0, 0, {f(z + 4)}], "set": {{ "SlidingWall.period": {f(period)}, "SlidingWall.phase": {f(phase)} }} }}')
            else:
                objs.append(slider(f"Slider {n[k]}", x, z + 4, travel, period, phase, [("Block", 0.0, width)]))
            z += 10
        elif k == "gapslide":
            gap, travel, period, phase = (float(v) for v in a)
            # Each side reaches past the track's edge wherever the gap is.
            side = 4.5 + travel - gap / 2 + 0.3
            objs.append(slider(f"Gap Slider {n[k]}", 0.0, z + 4, travel, period, phase,
                               [("Left", -(gap / 2 + side / 2), side), ("Right", gap / 2 + side / 2, side)]))
            z += 10
        elif k == "sweep":
            side, period, phase = a[0], float(a[1]), float(a[2])
            x = 4.6 if side == "R" else -4.6
            objs.append(f'{{ "prefab": "Sweeper", "name": "Sweeper {n[k]}", "position": [{f(x)}, 0, {f(z + 5)}], "set": {{ "SweeperObstacle.period": {f(period)}, "SweeperObstacle.phase": {f(phase)}, "SweeperObstacle.counterClockwise": {json.dumps(side == "L")} }} }}')
            z += 12
        elif k == "hammer":
            period, phase = float(a[0]), float(a[1])
            objs.append(f'{{ "prefab": "Hammer", "name": "Hammer {n[k]}", "position": [0, 0, {f(z + 4)}], "set": {{ "SwingingHammer.period": {f(period)}, "SwingingHammer.phase": {f(phase)} }} }}')
            z += 10
        else:
            raise SystemExit(f"level {index}: unknown stretch '{s}'")

    # The run-out: clear of obstacles, the camera swing 30 before the line.
    finish = z + 36
    piece("Track", track_start, finish)
    theme = THEMES[(index - 1) % len(THEMES)]
    lines = []
    lines.append("{")
    lines.append(f"  // {comment}")
    lines.append("  // Written by tools/make_levels.py; edit the plan there.")
    lines.append('  "objects": [')
    lines.append('    { "name": "LevelManager", "components": { "LevelManager": { "Settings": "@settings/GameSettings" } } },')
    lines.append('    { "prefab": "Canvas" },')
    lines.append(f'    {{ "name": "ActorsContoller", "components": {{ "ActorsContoller": {{ "amountOfActorsToRage": {rage} }} }} }},')
    lines.append('    { "prefab": "EffectPool" },')
    lines.append(f'    {{ "prefab": "Environment", "set": {{ "ThemeLook.theme": "@themes/{theme}" }} }},')
    lines.append('    { "name": "Main Camera", "tag": "MainCamera", "position": [0, 7.5, -9], "rotation": [28, 0, 0],')
    lines.append('      "components": { "Camera": { "fieldOfView": 55 }, "CameraFollow": {} } },')
    lines.append("")
    lines.append('    { "name": "Level", "children": [')
    body = track + objs
    crowd = ['{ "prefab": "Figure", "name": "Hero", "position": [0, 0, 0], "set": { "Actor.isFirstActor": true } }']
    for i, (x, zz) in enumerate(idle):
        crowd.append(f'{{ "prefab": "Figure", "name": "Idle {i + 1}", "position": [{f(x)}, 0, {f(zz)}], "rotation": [0, 180, 0] }}')
    for b in body:
        lines.append(f"      {b},")
    lines.append('')
    lines.append('      { "name": "Crowd", "children": [')
    lines.append(",\n".join(f"        {c}" for c in crowd))
    lines.append("      ] }")
    lines.append("    ] },")
    lines.append("")
    lines.append('    { "name": "Finish", "children": [')
    lines.append(f'      {{ "prefab": "CameraMoveTrigger", "position": [0, 0, {f(finish - 30)}] }},')
    lines.append(f'      {{ "prefab": "FinishLine", "position": [0, 0, {f(finish)}] }},')
    lines.append(f'      {{ "prefab": "EndPlatform", "position": [0, 0, {f(finish + 2)}] }}')
    lines.append("    ] }")
    lines.append("  ]")
    lines.append("}")
    return "\n".join(lines) + "\n"


def num(v):
    """A number as the plans write it: at most three decimals, at least one."""
    r = round(float(v), 3)
    if r == 0:
        r = 0.0
    t = ("%.3f" % r).rstrip("0")
    return t + "0" if t.endswith(".") else t


def canonical(stretch):
    k, *a = stretch.split(":")
    if k == "idle":
        return f"idle:{int(a[0])}:{num(a[1])}"
    if k == "jump":
        return stretch
    if k == "sweep":
        return f"sweep:{a[0]}:{num(a[1])}:{num(a[2])}"
    return ":".join([k] + [num(x) for x in a])


def main():
    import sys
    if len(sys.argv) > 2 and sys.argv[1] == "--scenes":
        scenes = sys.argv[2]
        names = []
        for i, (comment, rage, plan) in enumerate(LEVELS, start=1):
            name = f"Level_{i:02d}"
            with open(os.path.join(scenes, name + ".json"), "w") as out:
                out.write(level(i, comment, rage, plan))
            names.append(f"scenes/{name}.json")
        with open(os.path.join(scenes, "build.json"), "w") as out:
            out.write('{\n  "scenes": [\n    "scenes/Boot.json",\n' + ",\n".join(f'    "{n}"' for n in names) + "\n  ]\n}\n")
        return
    plans = os.path.join(HERE, "..", "content", "plans")
    for i, (comment, rage, plan) in enumerate(LEVELS, start=1):
        d = {"comment": comment, "rage": rage, "theme": THEMES[(i - 1) % len(THEMES)], "stretches": [canonical(x) for x in plan]}
        with open(os.path.join(plans, f"Level_{i:02d}.plan.json"), "w") as out:
            out.write(json.dumps(d, indent=2, ensure_ascii=False) + "\n")


if __name__ == "__main__":
    main()
