#!/usr/bin/env bash
# Takes the game's showcase screenshots at 1280x720 and 1920x1080 under a virtual display: the menu, the first
# start's consent, a crowd at the lines under spells, a boss, the castle at half health, the shop and the spells.
# Usage: tools/screenshots.sh OUTDIR [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: tools/screenshots.sh OUTDIR [--no-build]}
mkdir -p "$out"
out=$(cd "$out" && pwd)
if [[ "${2:-}" != "--no-build" ]]; then
  dotnet build src/Bulwark.Desktop -c Release -v q -nologo >&2
fi
game=src/Bulwark.Desktop/bin/Release/net10.0/Bulwark.Desktop.dll

# shot WIDTH HEIGHT NAME CONSENTED ARGS...: a fresh save whose window opens at WIDTH x HEIGHT; CONSENTED=1 answers
# the first start's consent in the save first, so the menu itself shows.
failed=()
shot() {
  local w=$1 h=$2 name=$3 consented=$4
  shift 4
  local dir ok=1
  dir=$(mktemp -d)
  printf '{"width":%s,"height":%s}' "$w" "$h" > "$dir/window.json"
  if [[ $consented == 1 ]]; then
    # The consent's answer, as the game keeps it in its save.
    dotnet "$game" --headless --seconds 1 --data-dir "$dir" > "$dir/first.log" 2>&1 \
      && python3 -c "import sqlite3,sys; c=sqlite3.connect(sys.argv[1]); c.execute(\"insert or replace into kv values('showWin',1,1,NULL,NULL)\"); c.commit()" "$dir/save.db" \
      || { echo "$name ${w}x$h: the first start failed:" >&2; cat "$dir/first.log" >&2; ok=0; }
  fi
  if [[ $ok == 1 ]]; then
    xvfb-run -a -s "-screen 0 $((w + 200))x$((h + 200))x24" dotnet "$game" --screenshot "$out/$name-${w}x$h.png" --data-dir "$dir" "$@" > "$dir/run.log" 2>&1 \
      && grep -E 'Screenshot saved' "$dir/run.log" | tail -1 \
      || { echo "$name ${w}x$h failed:" >&2; tail -5 "$dir/run.log" >&2; ok=0; }
  fi
  rm -rf "$dir"
  [[ $ok == 1 ]] || failed+=("$name-${w}x$h")
}

for size in "1280 720" "1920 1080"; do
  read -r w h <<< "$size"
  shot "$w" "$h" menu 1 --seconds 3
  shot "$w" "$h" consent 0 --seconds 3
  shot "$w" "$h" crowd 0 --start --show crowd --cast meteor,poison --seconds 14
  shot "$w" "$h" boss 0 --start --show boss --seconds 20
  shot "$w" "$h" castle-half 0 --start --castle-health 50 --seconds 8
  shot "$w" "$h" shop 0 --start --shop-tab 0 --seconds 4
  shot "$w" "$h" spells 0 --start --cast meteor,poison,ice --seconds 4.5
done
if (( ${#failed[@]} > 0 )); then
  echo "failed: ${failed[*]}" >&2
  exit 1
fi
