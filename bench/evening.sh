#!/usr/bin/env bash
# An evening of play on the real app (bench/evening.py): random clicks, quick atmospheres, scene
# recalls, effects and focus changes, sampling RSS, the managed and native heaps, file
# descriptors and threads every 30 s, plotted into a PNG. Every sound of the catalogue is there,
# hard links to a few generated files (a pink-noise bed and a tone bed as Ogg, a pluck as MP3).
# Prints a table; exits 1 when the RSS slope after the first 10 minutes is above 0.1 MB/min or
# the end is above 250 MB.
# Usage: bench/evening.sh [--minutes M] [--png FILE] [--short] [--no-build]
#   --minutes M  how long (default 240); --short: 1 minute, a check that it runs (no verdict)
#   --png FILE   where the plot goes (default docs/evening-soak.png); the CSV goes beside it
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=240
png=docs/evening-soak.png
short=false
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --png) png="$2"; shift 2 ;;
    --short) short=true; minutes=1; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "evening: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool xmessage python3 Xvfb pulseaudio; do
  command -v "$tool" >/dev/null || { echo "evening: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
# matplotlib comes from apt, for Debian's own python3, which may not be the first on the PATH.
py=python3
if ! python3 -c "import matplotlib" 2>/dev/null && [ -x /usr/bin/python3 ]; then
  py=/usr/bin/python3
fi
if ! "$py" -c "import matplotlib" 2>/dev/null; then
  if [ "$(id -u)" = 0 ]; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q python3-matplotlib >/dev/null || echo "evening: matplotlib could not be installed; no plot" >&2
  else
    echo "evening: python3-matplotlib is missing (apt-get install python3-matplotlib); no plot" >&2
  fi
fi
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
# A copy of the build: a rebuild in the tree during a run of hours must not change the files the app has mapped.
app_dir=$(mktemp -d /tmp/taleharp-evening-app.XXXXXX)
cp -a src/Taleharp.Desktop/bin/Release/net10.0/. "$app_dir/"
app="$app_dir/Taleharp.Desktop"

files="${XDG_CACHE_HOME:-$HOME/.cache}/taleharp/bench"
mkdir -p "$files"
make_file() {
  [ -s "$files/$1" ] && return 0
  sox -n -r 44100 -c 2 "$files/part-$1" synth "${@:2}"
  mv "$files/part-$1" "$files/$1"
}
make_file atmosphere-90s.ogg 90 pinknoise vol 0.3
make_file music-2min.ogg 120 sine 220 sine 330 vol 0.4
make_file effect-2s.wav 2 pluck 440 vol 0.8
[ -s "$files/effect-lame-2s.mp3" ] || ffmpeg -loglevel error -y -i "$files/effect-2s.wav" -c:a libmp3lame -b:a 128k "$files/effect-lame-2s.mp3"

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-evening.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"
trap 'rm -rf "$work" "$app_dir"; stop_virtual_desktop' EXIT
library="$work/sounds"
python3 - "$library" "$files" sounds/manifest.json <<'PY'
import json, os, sys
library, files, manifest = sys.argv[1:4]
source = {"Atmosphere": ("atmosphere-90s.ogg", ".ogg"), "Music": ("music-2min.ogg", ".ogg"), "SFX": ("effect-lame-2s.mp3", ".mp3")}
for sound in json.load(open(manifest))["sounds"]:
    kind = sound["type"]
    if kind not in source:
        continue
    os.makedirs(os.path.join(library, kind), exist_ok=True)
    target = os.path.join(library, kind, sound["name"] + source[kind][1])
    if not os.path.exists(target):
        os.link(os.path.join(files, source[kind][0]), target)
PY
mkdir -p "$(dirname "$png")"
csv="${png%.png}.csv"
out=$("$py" bench/evening.py "$app" "$library" "$work" "$minutes" "$csv" "$png" | tee /dev/stderr | grep -v '^sample ')
value_of() { sed -n "s/.*\b$1=\([^ ]*\).*/\1/p" <<<"$out"; }
echo
python3 - "$short" "$minutes" "$(value_of slope_mb_per_min)" "$(value_of rss_start_mb)" "$(value_of rss_end_mb)" "$(value_of fds_settled)" "$(value_of fds_end)" "$(value_of actions)" <<'PY'
import sys
short = sys.argv[1] == "true"
minutes, slope, start, end = map(float, sys.argv[2:6])
fds0, fds1, actions = map(int, sys.argv[6:9])
rows = [
    (f"RSS slope after the first 10 min ({minutes:.0f} min, {actions} actions)", "<= 0.1 MB/min", f"{slope:+.3f} MB/min", slope <= 0.1),
    ("RSS at the end", "<= 250 MB", f"{end:.0f} MB (start {start:.0f})", end <= 250),
    ("File descriptors, after the first 10 min to the end", "flat", f"{fds0} -> {fds1}", fds1 <= fds0 + 2),
]
for what, target, measured, ok in rows:
    print(f"{what:<62}  {target:<14}  {measured:<24}  {'pass' if ok else 'FAIL'}")
sys.exit(0 if short or all(r[3] for r in rows) else 1)
PY
