#!/usr/bin/env bash
# Frame time of drawing 100, 300, 1,000 and 2,000 running figures (instanced) at 1280x720 under Xvfb
# (software GL), the sizes taken in turn for ROUNDS rounds (default 5); min/median/max over the rounds of
# each size's median and 95th-percentile frame. PER_PART=1 adds the part-by-part draw at 300 and 1,000.
# Runs on $DISPLAY when it is set, else under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe=src/desktop/bin/Release/net10.0/polechain
wrap=(); [ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1280x24")
out="$(mktemp)"; trap 'rm -f "$out"' EXIT
for r in $(seq "${ROUNDS:-5}"); do
  for n in 100 300 1000 2000; do
    "${wrap[@]}" "$exe" --bench-figures "$n" --window 1280x720 2>/dev/null | grep '^figures' >>"$out"
  done
  if [ -n "${PER_PART:-}" ]; then
    for n in 300 1000; do "${wrap[@]}" "$exe" --bench-figures "$n" --no-instancing --window 1280x720 2>/dev/null | grep '^figures' >>"$out"; done
  fi
done
python3 - "$out" <<'PY'
import collections, re, statistics, sys
rows = collections.defaultdict(lambda: ([], []))
for line in open(sys.argv[1]):
    m = re.match(r"figures (\d+) drawn \d+ tris/figure \d+ (\S+) \S+: median ([\d.]+) ms, p95 ([\d.]+) ms", line)
    if m: rows[(int(m.group(1)), m.group(2))][0].append(float(m.group(3))); rows[(int(m.group(1)), m.group(2))][1].append(float(m.group(4)))
def mmm(v): v = sorted(v); return f"{v[0]:.1f}/{statistics.median(v):.1f}/{v[-1]:.1f}"
print("figures drawn at 1280x720: median and 95th-percentile frame in ms, min/median/max over rounds")
for (n, mode), (med, p95) in sorted(rows.items()):
    print(f"{n:5} {mode:>9}: median {mmm(med)}, p95 {mmm(p95)} ({len(med)} rounds)")
PY
