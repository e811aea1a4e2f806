#!/usr/bin/env bash
# The game's own frame under Xvfb (software GL) at 720x1280: level 1 as shipped, a running level of 100
# figures (all in the crowd from the start) and one whose 100 figures reach the finish, each with the
# quality the game picks for the machine and with 4x MSAA forced; then the instanced-figure bench at
# 1280x720. One line per case. KEEP=DIR keeps the generated content folder there.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe="$PWD/src/desktop/bin/Release/net10.0/polechain"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r content "$work/content"
python3 - "$work/content" 100 <<'PY'
import json, re, sys
root, n = sys.argv[1], int(sys.argv[2])
text = open(f"{root}/settings/GameSettings.json").read()
gap = float(re.search(r'"gapBetweenActors"\s*:\s*([0-9.]+)', text).group(1))
def level(finish_at):
    figures = [{"prefab": "Figure", "name": f"Figure {i}", "position": [0, 0, -i * gap], "set": {"Actor.isFirstActor": True}} for i in range(n)]
    return {"objects": [
        {"name": "LevelManager", "components": {"LevelManager": {"Settings": "@settings/GameSettings"}}},
        {"prefab": "Canvas"},
        {"name": "ActorsContoller", "components": {"ActorsContoller": {"amountOfActorsToRage": 8}}},
        {"prefab": "EffectPool"},
        {"prefab": "Environment"},
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 7.5, -9], "rotation": [28, 0, 0], "components": {"Camera": {"fieldOfView": 55}, "CameraFollow": {}}},
        {"name": "Level", "children": [
            {"prefab": "Track", "name": "Track", "position": [0, 0, -n * gap - 10], "set": {"TrackSegment.length": n * gap + 10 + finish_at}},
            {"name": "Crowd", "children": figures}]},
        {"name": "Finish", "children": [
            {"prefab": "CameraMoveTrigger", "position": [0, 0, finish_at - 30]},
            {"prefab": "FinishLine", "position": [0, 0, finish_at]},
            {"prefab": "EndPlatform", "position": [0, 0, finish_at + 2]}]}]}
# A running crowd whose finish is far off, and one that reaches its finish line within a few seconds.
json.dump(level(1000), open(f"{root}/scenes/Running.json", "w"))
json.dump(level(60), open(f"{root}/scenes/Finish.json", "w"))
json.dump({"scenes": ["scenes/Boot.json", "scenes/Running.json", "scenes/Finish.json"]}, open(f"{root}/scenes/build.json", "w"))
PY
run() { timeout 300 xvfb-run -a -s "-screen 0 1280x1280x24" "$exe" "$@" --data-dir "$work/data" 2>/dev/null | grep -E '^(frames|figures)' | sed "s|^|$label: |"; }
for msaa in "" "--msaa 4"; do
  label="level 1 ${msaa:-auto}" run --level 1 --autoplay --frames 900 --window 720x1280 --frame-times $msaa
  label="100 running figures ${msaa:-auto}" run --content "$work/content" --level 1 --autoplay --frames 900 --window 720x1280 --frame-times $msaa
  label="finish of 100 figures ${msaa:-auto}" run --content "$work/content" --level 2 --autoplay --frames 900 --window 720x1280 --frame-times $msaa
done
[ -n "${KEEP:-}" ] && cp -r "$work/content" "$KEEP"
for n in 300 1000; do
  label="bench figures" run --bench-figures "$n" --window 1280x720
done
