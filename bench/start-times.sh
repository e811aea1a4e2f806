#!/usr/bin/env bash
# A cold start, launched again and again (7 times each): in a window under Xvfb, launch to the first
# frame of level 1; headless, the scene list read, the boot scene built and level 1 loaded. Medians
# and ranges, from the lines the game writes to its log.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe="$PWD/src/desktop/bin/Release/net10.0/polechain"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for i in $(seq 7); do
  rm -rf "$work/data"
  timeout 60 xvfb-run -a -s "-screen 0 1280x1280x24" "$exe" --frames 3 --window 720x1280 --data-dir "$work/data" 2>&1 | grep -E "First frame" >>"$work/window.txt" || true
  rm -rf "$work/data"
  "$exe" --headless --frames 3 --data-dir "$work/data" 2>&1 | grep -E "loaded in" >>"$work/headless.txt" || true
done
python3 - "$work" <<'PY'
import re, statistics, sys
w = sys.argv[1]
def stat(v): v = sorted(v); return f"{statistics.median(v):.1f} ms ({v[0]:.1f}-{v[-1]:.1f})" if v else "none"
first = [float(m.group(1)) for m in map(lambda l: re.search(r"(\d+) ms after launch", l), open(f"{w}/window.txt")) if m]
lines = open(f"{w}/headless.txt").read().splitlines()
lists = [float(re.search(r"Scene list read in ([\d.]+)", l).group(1)) for l in lines if "Scene list" in l]
boots = [float(re.search(r"'Boot' loaded in ([\d.]+)", l).group(1)) for l in lines if "'Boot'" in l]
levels = [float(re.search(r"'Level_01' loaded in ([\d.]+)", l).group(1)) for l in lines if "'Level_01'" in l]
both = [a + b + c for a, b, c in zip(lists, boots, levels)]
print(f"launch to the first frame of level 1 (window, Xvfb): {stat(first)}")
print(f"cold load: scene list {stat(lists)}, boot scene {stat(boots)}, level 1 {stat(levels)}; together {stat(both)}")
PY
