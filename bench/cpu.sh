#!/usr/bin/env bash
# CPU of the real app, window idle, with an atmosphere, a music track and an effect playing,
# beside three ffplay -nodisp of the same files playing at the same time (bench/cpu.py), in one
# run on a virtual screen and sound server of its own. Prints target, measured, pass or fail;
# exits 1 when the app uses more than 0.8 times what the three players use.
# Usage: bench/cpu.sh [--seconds S] [--short] [--no-build]   (--short: 5 s, to check that it runs)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=30
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "cpu: --seconds needs a whole number" >&2; exit 2; }; seconds="$2"; shift 2 ;;
    --short) seconds=5; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "cpu: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg ffplay xdotool python3 Xvfb pulseaudio pactl; do
  command -v "$tool" >/dev/null || { echo "cpu: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "cpu: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-cpu.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
cleanup() { rm -rf "$work"; stop_virtual_desktop; }
trap cleanup EXIT

# Long enough for the players to outlast the measurement; the effect is a long MP3 as effects are.
length=$(( seconds + 20 ))
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX"
sox -n -r 44100 -c 2 "$work/atmosphere.ogg" synth "$length" pinknoise vol 0.3
sox -n -r 44100 -c 2 "$work/music.ogg" synth "$length" sine 220 sine 330 vol 0.3
sox -n -r 44100 -c 2 "$work/effect.wav" synth "$length" sine 440 vol 0.3
ffmpeg -v error -y -i "$work/effect.wav" -c:a libmp3lame -q:a 2 "$work/effect.mp3"

python3 bench/cpu.py "$app" "$work/sounds" "$work" "$work/atmosphere.ogg" "$work/music.ogg" "$work/effect.mp3" "$seconds" | tee "$work/result.txt"
python3 - "$work/result.txt" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
m = re.search(r"app_cpu_percent=([\d.]+) ffplay_cpu_percent=([\d.]+) ratio=([\d.]+|inf)", text)
if not m:
    sys.exit("cpu: no measurement")
app, ffplay, ratio = float(m.group(1)), float(m.group(2)), float(m.group(3))
print(f"{'CPU, window idle, three channels playing':<42} {'<= 0.8x ffplay':<16} {ratio:.2f}x ({app:.1f} % of a core, three ffplay {ffplay:.1f} %)  {'pass' if ratio <= 0.8 else 'FAIL'}")
sys.exit(0 if ratio <= 0.8 else 1)
PY
