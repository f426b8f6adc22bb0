#!/usr/bin/env bash
# Makes the README's main picture (docs/screenshot.png): the Release app on a virtual screen of its
# own, every catalogue sound present as a generated tone (so no build of the library is needed), a
# dungeon list shown, an atmosphere from the room, an effect and a music queue playing.
# Usage: scripts/docs-screenshot.sh [OUT.png]   (default docs/screenshot.png)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs/screenshot.png}")
for tool in sox ffmpeg xdotool python3 Xvfb pulseaudio; do
  command -v "$tool" >/dev/null || { echo "docs-screenshot: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
work=$(mktemp -d /tmp/taleharp-shot.XXXXXX)
# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
trap 'rm -rf "$work"; stop_virtual_desktop' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"
sox -n -r 44100 -c 2 "$work/bed.ogg" synth 90 pinknoise vol 0.3
sox -n -r 44100 -c 2 "$work/tune.ogg" synth 120 sine 220 sine 330 vol 0.4
sox -n -r 44100 -c 2 "$work/hit.wav" synth 20 pluck 440 vol 0.8
# Effects are MP3s in the library.
ffmpeg -loglevel error -i "$work/hit.wav" -c:a libmp3lame -b:a 128k "$work/hit.mp3"
# Every name of the catalogue's lists, by the kind its list's name begins with.
python3 - "$work" src/Taleharp/Catalogue/SoundLibrary.cs <<'PY'
import os, re, sys
work, library = sys.argv[1:3]
source = {"Atmo": ("Atmosphere", "bed.ogg"), "Music": ("Music", "tune.ogg"), "SFX": ("SFX", "hit.mp3")}
for kind, body in re.findall(r"List<string> (Atmo|Music|SFX)\w*List\(\) =>\s*\[(.*?)\];", open(library).read(), re.S):
    folder, file = source[kind]
    os.makedirs(os.path.join(work, "sounds", folder), exist_ok=True)
    for name in re.findall(r'"((?:[^"\\]|\\.)*)"', body):
        target = os.path.join(work, "sounds", folder, name + os.path.splitext(file)[1])
        if not os.path.exists(target):
            os.link(os.path.join(work, file), target)
PY
python3 - "$(pwd)/src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop" "$work" "$out" <<'PY'
import os, sys, time
sys.path.insert(0, "bench")
from appdriver import AppDriver
app, work, out = sys.argv[1:4]
driver = AppDriver(app, os.path.join(work, "sounds"), work, args=("--screenshot", out), timings=False)
try:
    for step in ["Music", "Ambience", "▶ Play all", "Effects", "Doors", "Creaking Door", "Campfire", "Atmospheres", "Dungeon"]:
        driver.click(step, settle=0.5)
    time.sleep(1)
finally:
    driver.close()
PY
echo "docs-screenshot: $out"
