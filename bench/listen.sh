#!/usr/bin/env bash
# The listen link from the outside (bench/listen.py): real X clicks on the app's effect Play
# button, heard at the sink of a Debian chromium that plays the link's page (a null sink of its
# own) and at the app's own sink; the median of 10 with the encoder's share and the rest (the
# network and the browser); then the app's CPU and RSS with 20 listeners against none. Prints
# the figures and a table of target, measured, pass/fail.
# Usage: bench/listen.sh [--taps N] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
taps=10
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --taps) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "listen: --taps needs a whole number" >&2; exit 2; }; taps="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "listen: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool python3 Xvfb pulseaudio pactl parec chromium node; do
  command -v "$tool" >/dev/null || { echo "listen: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
node_folder=tests/Taleharp.Desktop.Tests/Remote/Phone
[ -d "$node_folder/node_modules/playwright-core" ] || (cd "$node_folder" && npm install --no-audit --no-fund --silent)
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "listen: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-listen.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
cleanup() { rm -rf "$work"; stop_virtual_desktop; }
trap cleanup EXIT

# A sharp onset: a 0.3 s square wave, as bench/tap.sh makes it.
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX"
sox -n -r 48000 -c 2 "$work/effect.wav" synth 0.3 square 440 vol 0.5
ffmpeg -v error -y -i "$work/effect.wav" -c:a libmp3lame -q:a 2 "$work/sounds/SFX/Creaking Door.mp3"
python3 bench/listen.py "$app" "$work/sounds" "$work" "$taps" "$node_folder" "$(command -v chromium)" | tee "$work/result.txt"
python3 - "$work/result.txt" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
def get(pattern):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else float("nan")
latency, cpu, rss = get(r"browser_median_ms=([\d.]+)"), get(r"cpu_added_pct=(-?[\d.]+)"), get(r"rss_per_listener_mb=(-?[\d.]+)")
rows = [("Click to sound at Chromium's sink, median", "<= 1500 ms", f"{latency:.0f} ms", latency <= 1500),
        ("CPU of 20 listeners over none", "<= 5 % of a core", f"{cpu:.2f} %", cpu <= 5),
        ("RSS per listener", "<= 1 MB", f"{rss:.3f} MB", rss <= 1)]
for what, target, measured, ok in rows:
    print(f"{what:<52} {target:<18} {measured:<12} {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[3] for r in rows) else 1)
PY
