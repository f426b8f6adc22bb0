#!/usr/bin/env bash
# A tap on the phone remote's page to the sound (bench/phone_tap.py): Playwright clicks a search
# result in Debian's chromium as a phone, the first non-silent sample is found at the PulseAudio
# monitor, beside paplay of the same sound in the same recording, on a virtual desktop of its own.
# Prints the figures and a table of target, measured, pass/fail; exits 1 when a target is missed.
# Needs chromium and Playwright (npm install in tests/Taleharp.Desktop.Tests/Remote/Phone, as
# ./test.sh does).
# Usage: bench/phone-tap.sh [--taps N] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
taps=40
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --taps) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "phone-tap: --taps needs a whole number" >&2; exit 2; }; taps="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "phone-tap: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool python3 Xvfb pulseaudio pactl parec paplay node chromium zbarimg import; do
  command -v "$tool" >/dev/null || { echo "phone-tap: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
phone=tests/Taleharp.Desktop.Tests/Remote/Phone
[ -d "$phone/node_modules/playwright-core" ] || { echo "phone-tap: Playwright is missing (npm install in $phone)" >&2; exit 1; }
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "phone-tap: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-phone-tap.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
cleanup() { rm -rf "$work"; stop_virtual_desktop; }
trap cleanup EXIT

# The onset at the first sample, encoded as the library's effects are (as bench/tap.sh does).
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX"
sox -n -r 48000 -c 2 "$work/effect.wav" synth 0.3 square 440 vol 0.5
ffmpeg -v error -y -i "$work/effect.wav" -c:a libmp3lame -q:a 2 "$work/sounds/SFX/Creaking Door.mp3"

# A port of this run's own: two runs on one machine must not meet.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 bench/phone_tap.py "$app" "$work/sounds" "$work" "$work/effect.wav" "$taps" "$port" "$(command -v chromium)" "$PWD/$phone" | tee "$work/result.txt"
python3 - "$work/result.txt" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
def get(pattern):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else float("nan")
p95, floor = get(r"(?m)^phone: .*p95_ms=([\d.]+)"), get(r"(?m)^paplay: .*p95_ms=([\d.]+)")
rows = [("Phone tap to sound, p95", "<= 60 ms", f"{p95:.1f} ms (paplay p95 {floor:.1f} ms)", p95 <= 60)]
for what, target, measured, ok in rows:
    print(f"{what:<30} {target:<10} {measured:<34} {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[3] for r in rows) else 1)
PY
