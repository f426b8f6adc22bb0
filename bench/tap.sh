#!/usr/bin/env bash
# Tap to sound from the outside (bench/tap.py): real X clicks on the app's effect Play button,
# the first non-silent sample at the PulseAudio monitor, beside paplay of the same sound, in one
# recording on a virtual desktop of its own; then the app's mixer and device sink alone
# (bench/Taleharp.Audio.DeviceLatency), from the start of a voice. Prints all three and a table
# of target, measured, pass/fail.
# With --music, a tone bed plays on the music channel throughout, the onsets are found above it,
# and the bed's dropouts (5 ms or more of silence) are counted.
# Usage: bench/tap.sh [--taps N] [--music] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
taps=40
build=true
music=false
while [ $# -gt 0 ]; do
  case "$1" in
    --taps) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "tap: --taps needs a whole number" >&2; exit 2; }; taps="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    --music) music=true; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "tap: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool python3 Xvfb pulseaudio pactl parec paplay; do
  command -v "$tool" >/dev/null || { echo "tap: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
  flock /tmp/taleharp-build.lock dotnet build bench/Taleharp.Audio.DeviceLatency -c Release --nologo -v q >/dev/null
fi
probe=bench/Taleharp.Audio.DeviceLatency/bin/Release/net10.0/Taleharp.Audio.DeviceLatency
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "tap: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-tap.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
cleanup() { rm -rf "$work"; stop_virtual_desktop; }
trap cleanup EXIT

# A sharp onset at the first sample: a 0.3 s square wave at full level from the start.
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX"
sox -n -r 48000 -c 2 "$work/effect.wav" synth 0.3 square 440 vol 0.5
# Encoded as the sound library's effects are (tools/Taleharp.SoundBuilder): ffmpeg's LAME writes
# the encoder delay into the file, so the decoder drops it and the onset stays at the first sample.
# sox writes no such header, and its MP3 starts with some 16 ms of the encoder's silence.
ffmpeg -v error -y -i "$work/effect.wav" -c:a libmp3lame -q:a 2 "$work/sounds/SFX/Creaking Door.mp3"
if [ "$music" = true ]; then
  sox -n -r 44100 -c 2 "$work/music.ogg" synth $(( taps * 4 + 30 )) sine 220 vol 0.1
  export TAP_MUSIC="$work/music.ogg"
fi
python3 bench/tap.py "$app" "$work/sounds" "$work" "$work/effect.wav" "$taps" "$probe" | tee "$work/result.txt"
python3 - "$work/result.txt" "$music" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
music = sys.argv[2] == "true"
while_music = ", music playing" if music else ""
def get(pattern):
    m = re.search(pattern, text)
    return float(m.group(1)) if m else float("nan")
p95, ratio, first = get(r"app: .*p95_ms=([\d.]+)"), get(r"ratio_median=([\d.]+)"), get(r"first_tap_ms=([\d.]+)")
rows = [(f"Tap to sound{while_music}, p95", "<= 30 ms", f"{p95:.1f} ms", p95 <= 30),
        (f"Tap to sound{while_music}, median against paplay", "<= 1.5x", f"{ratio:.2f}x", ratio <= 1.5),
        ("First tap after start", "within the p95", f"{first:.1f} ms", first <= p95)]
if music:
    gaps, longest = get(r"music_dropouts=(\d+)"), get(r"music_longest_ms=([\d.]+)")
    rows.append(("Dropouts >= 5 ms of the music meanwhile", "0", f"{gaps:.0f} (longest {longest:.1f} ms)", gaps == 0))
for what, target, measured, ok in rows:
    print(f"{what:<52} {target:<15} {measured:<22} {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[3] for r in rows) else 1)
PY
