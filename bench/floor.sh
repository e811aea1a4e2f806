#!/usr/bin/env bash
# The game's frame against its floor: the same level, autoplayed, drawn in full and as the floor (the
# figures, the level's shapes, the water and the sky alone, the cheapest way) in turns of 20 frames in one
# process (--bench-floor), so both see the same moments of the level and the same load on the machine; at
# 720x1280 and 1280x720, for levels 1, 8 and 16, ROUNDS processes each. Prints each one's median running
# frame and the ratio full/floor (min/median/max over the rounds); then, from a counting GL shim
# (bench/gl-count), the GL draw calls, program switches and buffers made in a steady frame of the full game.
#   ROUNDS=N (default 5)  LEVELS="1 8 16"  SIZES="720x1280 1280x720"  FRAMES=600
#   BASE=PATH             also time another build of the game (an older polechain, drawn in full) in the
#                         same rounds, against this build's floor run beside it
# Runs on $DISPLAY when it is set (a 1280x1280 screen holds both sizes), else under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe="$PWD/src/desktop/bin/Release/net10.0/polechain"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
rounds="${ROUNDS:-5}"; frames="${FRAMES:-600}"
levels="${LEVELS:-1 8 16}"; sizes="${SIZES:-720x1280 1280x720}"
wrap=(); [ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1280x24")
gcc -O2 -shared -fPIC -o "$work/glcount.so" bench/gl-count/glcount.c -ldl

one() { # label exe args...
  local label="$1" bin="$2"; shift 2
  "${wrap[@]}" "$bin" "$@" --autoplay --frames "$frames" --frame-times --data-dir "$work/data" 2>/dev/null | grep '^frames' >"$work/line.txt" || true
  if grep -q "running as the floor" "$work/line.txt"; then
    sed -E 's/.*running as the floor [0-9]+: median ([0-9.]+) ms, p95 ([0-9.]+) ms.*running in full [0-9]+: median ([0-9.]+) ms, p95 ([0-9.]+) ms.*/\3 \4 \1 \2/' "$work/line.txt" \
      | awk -v l="$label" '{ print l " game " $1 " " $2; print l " floor " $3 " " $4 }' >>"$work/times.txt"
  else
    sed -E 's/.*running [0-9]+: median ([0-9.]+) ms, p95 ([0-9.]+) ms.*/\1 \2/' "$work/line.txt" | sed "s|^|$label base |" >>"$work/times.txt"
  fi
}

for level in $levels; do
  for size in $sizes; do
    for r in $(seq "$rounds"); do
      one "L$level $size" "$exe" --level "$level" --window "$size" --bench-floor
      if [ -n "${BASE:-}" ]; then one "L$level $size" "$BASE" --level "$level" --window "$size"; fi
    done
  done
  GLCOUNT_OUT="$work/gl-L$level.txt" LD_PRELOAD="$work/glcount.so" "${wrap[@]}" "$exe" --level "$level" --window 720x1280 \
    --autoplay --frames 300 --data-dir "$work/data" >/dev/null 2>&1 || true
done

python3 - "$work" "$levels" "$sizes" <<'PY'
import collections, statistics, sys
work, levels, sizes = sys.argv[1], sys.argv[2].split(), sys.argv[3].split()
runs = collections.defaultdict(list)
for line in open(f"{work}/times.txt"):
    l, s, what, med, p95 = line.split()
    runs[(l, s, what)].append((float(med), float(p95)))
def mmm(v): v = sorted(v); return f"{v[0]:.2f}/{statistics.median(v):.2f}/{v[-1]:.2f}"
print("running frames' medians in ms and ratios, min/median/max over rounds (full and floor in turns within each process)")
for l in levels:
    for s in sizes:
        g, f, b = runs[(f"L{l}", s, "game")], runs[(f"L{l}", s, "floor")], runs[(f"L{l}", s, "base")]
        n = min(len(g), len(f))
        row = f"level {l:>2} {s:>9}: game {mmm([x[0] for x in g])} (p95 {mmm([x[1] for x in g])}), floor {mmm([x[0] for x in f])}, game/floor {mmm([g[i][0] / f[i][0] for i in range(n)])}"
        if b:
            m = min(len(b), n)
            row += f"; base (own process) {mmm([x[0] for x in b])}, base/floor {mmm([b[i][0] / f[i][0] for i in range(m)])}"
        print(row)
print("GL calls in a steady frame of the game (720x1280, frames 60-300, median [most]): draws (instanced), glUseProgram calls (program switches), buffers made, deleted, buffer uploads")
for l in levels:
    try: rows = [list(map(int, x.split())) for x in open(f"{work}/gl-L{l}.txt")][60:]
    except FileNotFoundError: rows = []
    if not rows: print(f"level {l:>2}: no GL counts"); continue
    c = lambda i: f"{statistics.median(r[i] for r in rows):.0f} [{max(r[i] for r in rows)}]"
    print(f"level {l:>2}: draws {c(0)} ({c(1)} instanced), glUseProgram {c(2)} ({c(3)} switches), buffers made {c(4)}, deleted {c(5)}, uploads {c(6)}")
PY
