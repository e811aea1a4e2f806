#!/usr/bin/env python3
"""Writes the shipped levels (content/scenes/Level_NN.json and build.json) from the plans below.

A plan is a list of stretches, each about 24 m long, placed one after the other from z 14; idle
figures stand between the hazards. Edit a plan, run this, then `--verify-levels` to see the curve.
"""
import json, os, random

HERE = os.path.dirname(os.path.abspath(__file__))
SCENES = os.path.join(HERE, "..", "content", "scenes")
THEMES = ["Lagoon", "Sunset", "Glacier", "Volcano"]

# Each level: (comment, rage threshold, stretches). Stretch kinds:
#   wall:X          a wall across lane X (-2.4, 0 or 2.4)
#   gate:X          two walls leaving a 2.6 m gap at X
#   narrow:L        a stretch of track without curbs, L long
#   hole:G          a water hole G long across the whole track
#   jump:R|L        the jumping bar from the right or left edge
#   slide:P:PH      a sliding wall, period P, starting at phase PH
#   sweep:R|L:P:PH  a sweeper at the right or left edge
#   hammer:P:PH     a swinging hammer
#   idle:N:X        N idle figures in a line at lane X
LEVELS = [
    ("Level 1: steer round one wall and gather the crowd; a short strip without curbs.", 8,
     ["idle:3:0", "wall:0", "idle:4:2", "idle:4:-2", "narrow:10", "idle:4:0"]),
    ("Level 2: a water hole: the first figures in fill it for the rest.", 9,
     ["idle:4:0", "wall:0", "idle:4:1.5", "hole:2", "idle:4:-1.5", "idle:3:0"]),
    ("Level 3: the jumping bar: pass it while it rests.", 10,
     ["idle:4:0", "wall:0", "idle:4:-2", "jump:R", "idle:4:1.5", "narrow:18", "jump:L", "idle:3:0"]),
    ("Level 4: the sweeper turns over one half of the track: keep to the other.", 11,
     ["idle:4:0", "wall:0", "idle:4:-2", "sweep:R:3:0", "idle:4:-1.5", "narrow:18", "sweep:L:3:0.5", "idle:4:1.5"]),
    ("Level 5: a wall that slides across the track.", 10,
     ["idle:4:0", "wall:0", "idle:4:-1.5", "slide:4.5:0", "idle:4:1.5", "hole:3", "idle:4:0"]),
    ("Level 6: the hammer swings across; time the pass.", 11,
     ["idle:4:0", "wall:0", "idle:4:1.5", "hammer:2.4:0", "idle:4:-1.5", "hole:3", "idle:3:0", "hammer:2.2:0.3"]),
    ("Level 7: gates and holes in turn.", 12,
     ["idle:4:0", "wall:0", "idle:4:1", "hole:3", "idle:4:-1", "gate:1.5", "jump:R", "idle:4:0", "slide:3.8:0.2", "hole:3.5", "idle:3:1"]),
    ("Level 8: sweepers on both sides, then a sliding wall.", 13,
     ["idle:4:0", "wall:0", "sweep:R:2.8:0", "idle:4:-1.5", "sweep:L:2.8:0.5", "idle:4:1.5", "hole:3", "idle:4:0", "slide:3.6:0.25", "idle:3:-1.5", "slide:3.6:0.7"]),
    ("Level 9: long narrow strips with bars.", 12,
     ["idle:4:0", "wall:0", "narrow:24", "idle:4:0", "jump:L", "narrow:20", "idle:4:0", "slide:3.5:0.25", "idle:4:-1.5", "slide:3.5:0.6", "idle:3:0"]),
    ("Level 10: hammers over a narrow strip.", 13,
     ["idle:4:0", "wall:0", "idle:4:2", "hammer:2.2:0", "narrow:22", "idle:4:0", "hammer:2.0:0.5", "idle:4:0", "slide:3.4:0", "gate:1", "idle:3:0", "slide:3.2:0.5", "idle:3:0", "slide:3.2:0.1"]),
    ("Level 11: every hazard once.", 14,
     ["idle:4:0", "wall:0", "idle:4:1.5", "slide:3.2:0", "idle:4:-1.5", "sweep:R:2.6:0.3", "hole:3.5", "idle:4:-1", "hammer:2.1:0.2", "jump:L", "idle:3:1", "slide:3.2:0.5"]),
    ("Level 12: holes and hammers.", 15,
     ["idle:4:0", "wall:0", "idle:4:1", "hole:2.5", "idle:4:1", "hammer:2.2:0", "idle:4:-1", "slide:3.2:0.3", "idle:4:0", "hole:2.5", "idle:4:0", "hammer:2.2:0.4", "gate:-1", "idle:3:1", "slide:3.2:0.7"]),
    ("Level 13: the sweeper gauntlet, sliding walls between.", 16,
     ["idle:4:0", "wall:0", "sweep:L:2.4:0", "idle:4:1.5", "slide:3:0.2", "sweep:R:2.4:0.5", "narrow:18", "idle:4:0", "slide:3:0.6", "sweep:L:2.4:0.25", "idle:4:1.5", "slide:3:0.1", "idle:3:0"]),
    ("Level 14: sliding walls in a row.", 14,
     ["idle:4:0", "wall:0", "slide:3.4:0", "idle:4:1.5", "slide:3.4:0.33", "idle:4:-1.5", "slide:3.4:0.66", "idle:4:0", "narrow:18", "idle:4:0", "idle:3:0"]),
    ("Level 15: everything, closer together.", 18,
     ["idle:4:0", "wall:0", "idle:4:-1", "hammer:2.2:0", "slide:3.4:0.5", "idle:4:1", "hole:3", "idle:4:-1.5", "sweep:R:2.6:0", "idle:4:0", "jump:R", "idle:4:0", "slide:3.4:0.8", "idle:3:0"]),
    ("Level 16: the gauntlet: the longest run, every hazard; the biggest crowd makes the longest vault.", 22,
     ["idle:5:0", "wall:0", "idle:5:1.5", "slide:3:0", "idle:4:-1.5", "sweep:L:2.4:0.5", "hole:3.5", "idle:4:1", "hammer:2.1:0", "narrow:20", "idle:4:0",
      "slide:3:0.4", "sweep:R:2.4:0.2", "idle:4:-1", "slide:3:0.8", "hole:3.5", "hammer:2.1:0.5", "idle:4:0", "slide:3:0.1", "gate:-1.5", "idle:3:0"]),
]


def f(v):
    return json.dumps(round(v, 3))


def level(index, comment, rage, plan):
    objs, idle, track = [], [], []
    z = 14.0
    track_start = -6.0
    n = {"wall": 0, "jump": 0, "slide": 0, "sweep": 0, "hammer": 0, "hole": 0, "narrow": 0, "idle": 0}

    def piece(kind, start, end):
        if end - start < 0.01:
            return
        name = "Narrow" if kind == "NarrowTrack" else "Track"
        track.append(f'{{ "prefab": "{kind}", "name": "{name} {len(track) + 1}", "position": [0, 0, {f(start)}], "set": {{ "TrackSegment.length": {f(end - start)} }} }}')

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
            objs.append(f'{{ "prefab": "Wall", "name": "Wall {n[k]}", "position": [{f(x)}, 0.6, {f(z + 4)}], "scale": [3.6, 1.2, 0.6] }}')
            z += 10
        elif k == "gate":
            x = float(a[0])
            left_end, right_start = x - 1.3, x + 1.3
            lw, rw = left_end + 4.5, 4.5 - right_start
            if lw > 0.2:
                objs.append(f'{{ "prefab": "Wall", "name": "Gate {n[k]} L", "position": [{f(-4.5 + lw / 2)}, 0.6, {f(z + 4)}], "scale": [{f(lw)}, 1.2, 0.6] }}')
            if rw > 0.2:
                objs.append(f'{{ "prefab": "Wall", "name": "Gate {n[k]} R", "position": [{f(right_start + rw / 2)}, 0.6, {f(z + 4)}], "scale": [{f(rw)}, 1.2, 0.6] }}')
            z += 10
        elif k == "narrow":
            length = float(a[0])
            piece("Track", track_start, z + 2)
            piece("NarrowTrack", z + 2, z + 2 + length)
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
            period, phase = float(a[0]), float(a[1])
            objs.append(f'{{ "prefab": "SlidingWall", "name": "Slider {n[k]}", "position": [0, 0, {f(z + 4)}], "set": {{ "SlidingWall.period": {f(period)}, "SlidingWall.phase": {f(phase)} }} }}')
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


def main():
    names = []
    for i, (comment, rage, plan) in enumerate(LEVELS, start=1):
        name = f"Level_{i:02d}"
        with open(os.path.join(SCENES, name + ".json"), "w") as out:
            out.write(level(i, comment, rage, plan))
        names.append(f"scenes/{name}.json")
    with open(os.path.join(SCENES, "build.json"), "w") as out:
        out.write('{\n  "scenes": [\n    "scenes/Boot.json",\n' + ",\n".join(f'    "{n}"' for n in names) + "\n  ]\n}\n")


if __name__ == "__main__":
    main()
