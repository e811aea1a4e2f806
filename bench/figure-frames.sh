#!/usr/bin/env bash
# Frame time of drawing 300 and 1,000 running figures at 1280x720 under Xvfb (software GL),
# instanced and part by part. Prints one line per case.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/desktop -c Release >/dev/null
exe=src/desktop/bin/Release/net10.0/polechain
for n in 300 1000; do
  for mode in "" "--no-instancing"; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --bench-figures "$n" $mode --window 1280x720 2>/dev/null | grep '^figures'
  done
done
