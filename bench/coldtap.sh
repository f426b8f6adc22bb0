#!/usr/bin/env bash
# Cold taps on the real app (bench/coldtap.py): the first play of 48 different effects, each a
# file of its own, mouse-up of a real X click on its row to the first sound at the monitor, beside
# paplay of the same file; then 8 replays. Prints a table; exits 1 when a target is missed:
# first plays p95 <= 20 ms and max <= 40 ms, median <= 2x paplay's.
# Usage: bench/coldtap.sh [--taps N] [--short] [--no-build]   (--short: 4 taps, 2 replays, no verdict)
set -euo pipefail
cd "$(dirname "$0")/.."
taps=48
replays=8
short=false
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --taps) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "coldtap: --taps needs a whole number" >&2; exit 2; }; taps="$2"; shift 2 ;;
    --short) short=true; taps=4; replays=2; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "coldtap: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool python3 Xvfb pulseaudio parec paplay; do
  command -v "$tool" >/dev/null || { echo "coldtap: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "coldtap: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-coldtap.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"
trap 'rm -rf "$work"; stop_virtual_desktop' EXIT
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX" "$work/sources"
# Every effect of the catalogue is there from the start, as in a real library, each a file of its
# own (pitch and length differ), encoded as the library's effects are, with LAME.
python3 -c 'import json, sys; print("\n".join(s["name"] for s in json.load(open(sys.argv[1]))["sounds"] if s["type"] == "SFX"))' sounds/manifest.json >"$work/sources/names.txt"
n=0
while IFS= read -r name; do
  sox -n -r 48000 -c 2 "$work/sources/effect-$n.wav" synth "0.$((3 + n % 5))" square $((300 + (n * 17) % 1500)) vol 0.5
  ffmpeg -nostdin -v error -y -i "$work/sources/effect-$n.wav" -c:a libmp3lame -q:a 2 "$work/sounds/SFX/$name.mp3"
  n=$((n + 1))
done <"$work/sources/names.txt"
python3 bench/coldtap.py "$app" "$work/sounds" "$work" "$work/sources" "$taps" "$replays" | tee "$work/result.txt"
echo
python3 - "$work/result.txt" "$short" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
short = sys.argv[2] == "true"
def get(pattern):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else float("nan")
p95, mx, med = get(r"first: .*p95_ms=([\d.]+)"), get(r"first: .*max_ms=([\d.]+)"), get(r"first: .*median_ms=([\d.]+)")
pap, rep, one = get(r"paplay: .*median_ms=([\d.]+)"), get(r"replay: .*median_ms=([\d.]+)"), get(r"first_of_session_ms=([\d.]+)")
missed = get(r"missed=(\d+)")
n = int(get(r"first: taps=(\d+)") if "first: taps=" in text else 0)
rows = [
    (f"Cold taps, {n} different sounds, first plays: p95; max", "<= 20 ms; <= 40 ms", f"{p95:.1f}; {mx:.1f} ms", p95 <= 20 and mx <= 40),
    ("First plays' median against paplay's", "<= 2x", f"{med:.1f} / {pap:.1f} ms = {med / pap:.2f}x", med / pap <= 2),
    ("First tap of the session; replays' median", "", f"{one:.1f}; {rep:.1f} ms", True),
    ("Taps that gave no sound", "0", f"{missed:.0f}", missed == 0),
]
for what, target, measured, ok in rows:
    print(f"{what:<56}  {target:<18}  {measured:<28}  {'pass' if ok else 'FAIL'}")
sys.exit(0 if short or all(r[3] for r in rows) else 1)
PY
