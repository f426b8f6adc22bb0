#!/usr/bin/env bash
# A 2-hour FLAC (made by ffmpeg, kept in ${XDG_CACHE_HOME:-~/.cache}/taleharp/bench) imported into
# the real app (Release) on a virtual screen and sound server of its own, through "Add sounds…" and
# a typed path: how long it takes, the app's resident memory at most while it imports (against the
# engine's 250 MB), ffmpeg's beside it, and the progress bar along the top bar as it fills.
# Usage: bench/import-long.sh [--minutes M] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=120
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "import-long: --minutes needs a whole number" >&2; exit 2; }; minutes="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "import-long: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in ffmpeg xdotool python3 Xvfb pulseaudio; do
  command -v "$tool" >/dev/null || { echo "import-long: $tool is missing (scripts/install-deps.sh test)" >&2; exit 1; }
done
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop
cache="${XDG_CACHE_HOME:-$HOME/.cache}/taleharp/bench"
mkdir -p "$cache"
flac="$cache/long-${minutes}min.flac"
if [ ! -s "$flac" ]; then
  ffmpeg -nostdin -hide_banner -loglevel error -f lavfi \
    -i "aevalsrc=0.3*sin(2*PI*220*t)*(1+0.5*sin(2*PI*0.1*t))|0.3*sin(2*PI*331*t):s=44100:d=$((minutes * 60))" \
    -c:a flac -metadata title="Long Dungeon" -y "file:$flac.tmp.flac"
  mv "$flac.tmp.flac" "$flac"
fi

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-import-long.XXXXXX)
trap 'rm -rf "$work"; stop_virtual_desktop' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" XDG_DATA_HOME="$work/data"
mkdir -p "$work/library/Atmosphere" "$work/library/SFX" "$work/library/Music"
echo "import-long: $(du -h "$flac" | cut -f1) FLAC of $minutes minutes"
python3 bench/import_long.py "$app" "$work/library" "$work" "$flac" 250
