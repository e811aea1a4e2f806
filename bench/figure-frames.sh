#!/usr/bin/env bash
# Frame time of drawing 100, 300, 1,000 and 2,000 running figures (instanced) at 1280x720 under Xvfb
# (software GL), the sizes taken in turn for ROUNDS rounds (default 5); min/median/max over the rounds of
# each size's median and 95th-percentile frame. PER_PART=1 adds the part-by-part draw at 300 and 1,000.
# BASE=PATH also times another build (an older polechain) right after each run of this one, and prints
# new/base ratios of the medians and 95th percentiles (min/median/max over the rounds).
# POLES=1 gives every figure its carried pole (--poles); POLES=both times each size without and with them.
# Runs on $DISPLAY when it is set, else under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe=src/desktop/bin/Release/net10.0/polechain
wrap=(); [ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1280x24")
case "${POLES:-}" in 1) poles=(--poles) ;; both) poles=("" --poles) ;; *) poles=("") ;; esac
out="$(mktemp)"; trap 'rm -f "$out"' EXIT
for r in $(seq "${ROUNDS:-5}"); do
  for n in 100 300 1000 2000; do
    for p in "${poles[@]}"; do
      tag="bare"; [ -n "$p" ] && tag="poles"
      "${wrap[@]}" "$exe" --bench-figures "$n" --window 1280x720 $p 2>/dev/null | grep '^figures' | sed "s/^/$tag /" >>"$out"
      if [ -n "${BASE:-}" ]; then "${wrap[@]}" "$BASE" --bench-figures "$n" --window 1280x720 $p 2>/dev/null | grep '^figures' | sed "s/^/$tag base /" >>"$out"; fi
    done
  done
  if [ -n "${PER_PART:-}" ]; then
    for n in 300 1000; do "${wrap[@]}" "$exe" --bench-figures "$n" --no-instancing --window 1280x720 2>/dev/null | grep '^figures' >>"$out"; done
  fi
done
python3 - "$out" <<'PY'
import collections, re, statistics, sys
rows = collections.defaultdict(lambda: ([], []))
for line in open(sys.argv[1]):
    m = re.match(r"(bare|poles) (base )?figures (\d+) drawn \d+ tris/figure \d+ (\S+) \S+: median ([\d.]+) ms, p95 ([\d.]+) ms", line)
    if m:
        mode = m.group(4) + ("+poles" if m.group(1) == "poles" else "")
        key = (int(m.group(3)), mode, "base" if m.group(2) else "new")
        rows[key][0].append(float(m.group(5))); rows[key][1].append(float(m.group(6)))
def mmm(v, f=".1f"): v = sorted(v); return f"{v[0]:{f}}/{statistics.median(v):{f}}/{v[-1]:{f}}"
print("figures drawn at 1280x720: median and 95th-percentile frame in ms, min/median/max over rounds")
for (n, mode, build), (med, p95) in sorted(rows.items()):
    print(f"{n:5} {mode:>15} {build:>4}: median {mmm(med)}, p95 {mmm(p95)} ({len(med)} rounds)")
    base = rows.get((n, mode, "base"))
    if build == "new" and base:
        k = min(len(med), len(base[0]))
        print(f"{n:5} {mode:>15} new/base: median {mmm([med[i] / base[0][i] for i in range(k)], '.2f')}, p95 {mmm([p95[i] / base[1][i] for i in range(k)], '.2f')}")
PY
