#!/usr/bin/env python3
# A copy of a content folder with three short scenes for looking at how play shows, not for play:
# 1 a crowd of 24 over a water hole, 2 a crowd of 26 into a wall across the track (a wipe-out),
# 3 a crowd of 14 whose rage starts at once, before two walls.
#   python3 tools/make_showcase.py content /tmp/show
#   polechain --content /tmp/show --level 2 --autoplay --frames 205 --screenshot wipe.png
import json, re, sys, shutil, os
src, root = sys.argv[1], sys.argv[2]
if os.path.exists(root): shutil.rmtree(root)
shutil.copytree(src, root)
text = open(f"{root}/settings/GameSettings.json").read()
gap = float(re.search(r'"gapBetweenActors"\s*:\s*([0-9.]+)', text).group(1))
def crowd(n, x=0.0):
    return [{"prefab": "Figure", "name": f"Figure {i}", "position": [x, 0, -i * gap], "set": {"Actor.isFirstActor": True}} for i in range(n)]
def idle(zs, x=0.0):
    return [{"prefab": "Figure", "name": f"Idle {i}", "position": [x, 0, z], "rotation": [0, 180, 0]} for i, z in enumerate(zs)]
def level(n, pieces, figures, rage=30, finish_at=160):
    return {"objects": [
        {"name": "LevelManager", "components": {"LevelManager": {"Settings": "@settings/GameSettings"}}},
        {"prefab": "Canvas"},
        {"name": "ActorsContoller", "components": {"ActorsContoller": {"amountOfActorsToRage": rage}}},
        {"prefab": "EffectPool"},
        {"prefab": "Environment"},
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 7.5, -9], "rotation": [28, 0, 0], "components": {"Camera": {"fieldOfView": 55}, "CameraFollow": {}}},
        {"name": "Level", "children": pieces + [{"name": "Crowd", "children": crowd(n) + figures}]},
        {"name": "Finish", "children": [
            {"prefab": "CameraMoveTrigger", "position": [0, 0, finish_at - 30]},
            {"prefab": "FinishLine", "position": [0, 0, finish_at]},
            {"prefab": "EndPlatform", "position": [0, 0, finish_at + 2]}]}]}
start = -40
def track(name, a, b): return {"prefab": "Track", "name": name, "position": [0, 0, a], "set": {"TrackSegment.length": b - a}}
scenes = {
 "Hole": level(24, [track("T1", start, 30), {"prefab": "Hole", "name": "Hole", "position": [0, -0.55, 31.5], "scale": [9, 1, 3]}, track("T2", 33, 160)], idle([10, 13, 16])),
 "Wipeout": level(26, [track("T1", start, 160), {"prefab": "Wall", "name": "Wall", "position": [0, 0.6, 22], "scale": [9, 1.2, 0.6]}], []),
 "Rage": level(14, [track("T1", start, 160), {"prefab": "Wall", "name": "Wall", "position": [0, 0.6, 24], "scale": [5, 1.2, 0.6]},
                    {"prefab": "Wall", "name": "Wall 2", "position": [0, 0.6, 34], "scale": [5, 1.2, 0.6]}], idle([6, 9]), rage=2),
}
names = ["scenes/Boot.json"]
for k, v in scenes.items():
    json.dump(v, open(f"{root}/scenes/{k}.json", "w"), indent=1)
    names.append(f"scenes/{k}.json")
json.dump({"scenes": names}, open(f"{root}/scenes/build.json", "w"))
print(root, names)
