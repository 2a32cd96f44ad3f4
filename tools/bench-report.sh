#!/usr/bin/env bash
# Runs every benchmark on a Release build and prints one JSON object with all their figures, so two builds can be
# compared side by side: the logic at 1,000 units with powers in play, the drawing at 300 and 1,000 units (under a
# virtual display), the first drawn frame, a 10-minute headless battle, and the engine's own benchmarks.
# Usage: tools/bench-report.sh [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ "${1:-}" != "--no-build" ]]; then
  dotnet build Bulwark.sln -c Release -v q -nologo >&2
fi
game=src/Bulwark.Desktop/bin/Release/net10.0/Bulwark.Desktop.dll
bench=tools/Bulwark.Bench/bin/Release/net10.0/Bulwark.Bench.dll
xvfb=(xvfb-run -a -s "-screen 0 1280x720x24")
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

last_json() { grep -E '^\{' | tail -1; }

logic=$(dotnet "$game" bench --units 1000 --spells 2>/dev/null | last_json)
# The same after 15 s of battle: the grids have grown and the runtime has recompiled the hot code.
steady=$(dotnet "$game" bench --units 1000 --spells --warmup 900 2>/dev/null | last_json)
render300=$("${xvfb[@]}" dotnet "$game" bench --units 300 --render 2>/dev/null | last_json)
render1000=$("${xvfb[@]}" dotnet "$game" bench --units 1000 --render 2>/dev/null | last_json)
mkdir -p "$scratch/start" "$scratch/headless"
startup=$("${xvfb[@]}" dotnet "$game" --verbose --screenshot "$scratch/first.png" --seconds 0.1 --data-dir "$scratch/start" 2>/dev/null \
  | sed -n 's/^startup: first frame \([0-9]*\) ms.*/\1/p' | head -1)
headless=$(dotnet "$game" --headless --seconds 600 --start --seed 11 --data-dir "$scratch/headless" 2>/dev/null | last_json)
engine=$(dotnet "$bench" 2>/dev/null | grep -E '^\{' | paste -sd, -)

printf '{"cores":%s,"logic1000Spells":%s,"logic1000SpellsSteady":%s,"render300":%s,"render1000":%s,"firstFrameMs":%s,"headless600s":%s,"engine":[%s]}\n' \
  "$(nproc)" "${logic:-null}" "${steady:-null}" "${render300:-null}" "${render1000:-null}" "${startup:-null}" "${headless:-null}" "$engine"
