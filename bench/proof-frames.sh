#!/usr/bin/env bash
# Proofs beside a window (720x1280, autoplayed, at the game's own pace, each frame timed from its start to
# its presentation):
# 1. Level 1 with a proof's work (plays of the level by simulated players) switched on for a second and off
#    for the next (--bench-proof), as endless mode runs it ("lowered": below the game's priority, half the
#    cores, waiting while a frame draws) and as proofs ran before ("unlowered": normal priority, all cores
#    but one). The running level's frames with the work on against those with it off, min/median/max over
#    rounds of the ratios.
# 2. Endless mode from seed 7 for DEPTHS levels: how long each depth took to prove and how long before the
#    player finished the level before it was ready (negative: the player waited; depth 1 always waits).
#   ROUNDS=N (default 3)  FRAMES=N (default 1500)  DEPTH_FRAMES=N (default 18000, some ten levels)
# Runs on $DISPLAY when it is set, else under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe="$PWD/src/desktop/bin/Release/net10.0/polechain"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
rounds="${ROUNDS:-3}"; frames="${FRAMES:-1500}"; depth_frames="${DEPTH_FRAMES:-18000}"
wrap=(); [ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1280x24")
for r in $(seq "$rounds"); do
  for mode in lowered unlowered; do
    rm -rf "$work/data"
    "${wrap[@]}" "$exe" --level 1 --bench-proof "$mode" --autoplay --frames "$frames" --window 720x1280 --frame-times --paced \
      --data-dir "$work/data" 2>/dev/null | grep '^frames' | sed "s|^|$mode |" >>"$work/frames.txt"
  done
done
if [ "$depth_frames" -gt 0 ]; then
  rm -rf "$work/data"
  "${wrap[@]}" "$exe" --endless 7 --autoplay --frames "$depth_frames" --window 720x1280 --data-dir "$work/data" 2>&1 \
    | grep -E 'Endless mode: depth' >"$work/depths.txt" || true
fi
python3 - "$work" <<'PY'
import collections, os, re, statistics, sys
work = sys.argv[1]
rows = collections.defaultdict(lambda: collections.defaultdict(list))
for line in open(f"{work}/frames.txt"):
    mode, rest = line.split(" ", 1)
    m = re.search(r"running while proving \d+: median ([\d.]+) ms, p95 ([\d.]+) ms.*running otherwise \d+: median ([\d.]+) ms, p95 ([\d.]+) ms", rest)
    if not m: continue
    on_med, on_p95, off_med, off_p95 = map(float, m.groups())
    r = rows[mode]
    r["on median"].append(on_med); r["off median"].append(off_med); r["median on/off"].append(on_med / off_med)
    r["on p95"].append(on_p95); r["off p95"].append(off_p95); r["p95 on/off"].append(on_p95 / off_p95)
def mmm(v): v = sorted(v); return f"{v[0]:.2f}/{statistics.median(v):.2f}/{v[-1]:.2f}"
print("level 1, running frames in ms with a proof's work on and off (min/median/max over rounds)")
for mode, r in rows.items():
    print(f"{mode:>9}: " + "; ".join(f"{k} {mmm(v)}" for k, v in r.items()))
if os.path.exists(f"{work}/depths.txt"):
    proven, ahead = {}, {}
    for line in open(f"{work}/depths.txt"):
        if m := re.search(r"depth (\d+) proven in ([\d.]+) s", line): proven[int(m.group(1))] = float(m.group(2))
        if m := re.search(r"depth (\d+) was ready ([\d.]+) s before", line): ahead[int(m.group(1))] = float(m.group(2))
        if m := re.search(r"depth (\d+) was waited for ([\d.]+) s", line): ahead[int(m.group(1))] = -float(m.group(2))
    print("endless mode, seed 7: depth: proven in s, ready s before needed")
    for d in sorted(proven): print(f"  depth {d:2}: {proven[d]:5.1f} s, {ahead.get(d, float('nan')):+6.1f} s")
PY
