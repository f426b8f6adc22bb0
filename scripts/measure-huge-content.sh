#!/usr/bin/env bash
# Times the real desktop app (Release build) on a virtual screen with a preference file of huge
# content: a 30,000-character name in the favourite atmospheres and ten million names in the
# favourite effects (a 60 MB file). Reports start to first frame, the time from a click on the
# Favourites tab until its rows are on screen (from the --ui-tree file), and the resident memory.
# Usage: scripts/measure-huge-content.sh [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" != --no-build ]; then
  dotnet build -c Release src/Taleharp.Desktop -v q --nologo >/dev/null
fi

source scripts/virtual-desktop.sh
start_virtual_desktop >/dev/null
work=$(mktemp -d /tmp/taleharp-huge.XXXXXX)
app_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  rm -rf "$work"
  stop_virtual_desktop
}
trap cleanup EXIT

python3 - "$work/prefs.json" <<'PY'
import json, sys
name = ("Lute Loop " * 3000)[:30000]
effects = ",".join("Axe %d" % (i % 4) for i in range(10_000_000))
with open(sys.argv[1], "w") as f:
    json.dump({"format": "taleharp-prefs", "version": 1,
               "entries": {"FavouritesAtmosphere": name, "FavouritesSFX": effects}}, f)
PY
echo "preference file: $(stat -c %s "$work/prefs.json") bytes"

now() { date +%s.%N; }
start=$(now)
XDG_STATE_HOME="$work/state" dotnet src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop.dll \
  --prefs "$work/prefs.json" --assets "$work" --ui-tree "$work/tree.jsonl" >"$work/app.log" 2>&1 &
app_pid=$!
until grep -q '"favouriteButton"' "$work/tree.jsonl" 2>/dev/null; do sleep 0.02; done
echo "start to first frame: $(echo "$(now) - $start" | bc) s (app: $(grep -o 'First frame drawn [0-9]* ms' "$work/app.log"))"

window=$(xdotool search --name '^Taleharp$' | tail -1)
read -r x y < <(grep '"favouriteButton"' "$work/tree.jsonl" | head -1 | python3 -c 'import json,sys; n=json.loads(sys.stdin.read()); print(n["x"]+n["w"]//2, n["y"]+n["h"]//2)')
clicked=$(now)
xdotool mousemove --window "$window" "$x" "$y" mousedown 1 sleep 0.06 mouseup 1
until grep -q '"text":"Axe 3"' "$work/tree.jsonl" 2>/dev/null; do sleep 0.01; done
echo "click on Favourites to rows on screen: $(echo "$(now) - $clicked" | bc) s (includes the 60 ms press)"
echo "resident memory: $(( $(ps -o rss= -p "$app_pid") / 1024 )) MB"
kill -TERM "$app_pid"
wait "$app_pid" && echo "closed with exit code 0"
app_pid=""
