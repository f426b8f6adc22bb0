#!/usr/bin/env bash
# Sound changes on the real app with continuous tone beds on the atmosphere and music channels
# (bench/soak.py): dropouts (5 ms or more of silence at the PulseAudio monitor while the beds
# play), beside pacat with a 20 ms buffer playing the same tone on a sink of its own, then memory growth over the changes and a run of focus losses. Twice: on the machine as
# it is, and with stress-ng keeping all cores but one busy (installed through apt when missing,
# which needs root). Prints a table of target, measured, pass or fail; exits 1 when one is missed.
# Usage: bench/soak.sh [--changes N] [--focus-losses N] [--no-stress] [--short] [--no-build]
#   --short  20 changes and 5 focus losses, no stress run: checks that the script works
set -euo pipefail
cd "$(dirname "$0")/.."
changes=300
focus=50
stress=true
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --changes) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "soak: --changes needs a whole number" >&2; exit 2; }; changes="$2"; shift 2 ;;
    --focus-losses) [[ "${2:-}" =~ ^[0-9]+$ ]] || { echo "soak: --focus-losses needs a whole number" >&2; exit 2; }; focus="$2"; shift 2 ;;
    --no-stress) stress=false; shift ;;
    --short) changes=20; focus=5; stress=false; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "soak: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in sox ffmpeg xdotool xmessage python3 Xvfb pulseaudio pactl parec pacat; do
  command -v "$tool" >/dev/null || { echo "soak: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$stress" = true ] && ! command -v stress-ng >/dev/null; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "soak: installing stress-ng" >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq stress-ng >/dev/null 2>&1 \
      || { apt-get update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq stress-ng >/dev/null 2>&1; } \
      || { echo "soak: stress-ng could not be installed" >&2; exit 1; }
  else
    echo "soak: stress-ng is missing, and installing it needs root (or pass --no-stress)" >&2
    exit 1
  fi
fi
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "soak: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-soak.XXXXXX)
stress_pid=""
cleanup() {
  if [ -n "$stress_pid" ]; then
    kill "$stress_pid" 2>/dev/null || true
    wait "$stress_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
  stop_virtual_desktop
}
trap cleanup EXIT

# Continuous beds (never silent for even a millisecond) and an effect encoded as the library's are.
sox -n -r 44100 -c 2 "$work/atmosphere.ogg" synth 60 sine 330 vol 0.3
sox -n -r 44100 -c 2 "$work/music.ogg" synth 60 sine 220 vol 0.3
sox -n -r 44100 -c 2 "$work/effect.wav" synth 0.5 pluck 440 vol 0.8
ffmpeg -v error -y -i "$work/effect.wav" -c:a libmp3lame -q:a 2 "$work/effect.mp3"
# pacat's copy of the atmosphere's tone, raw, long enough to outlast the changes on a busy machine.
sox -n -r 48000 -c 2 -b 16 -e signed -t raw "$work/pacat-bed.raw" synth $(( changes + 30 )) sine 330 vol 0.3
export SOAK_PACAT_BED="$work/pacat-bed.raw"

run() { # name; prints soak.py's lines prefixed with the name
  local dir="$work/$1"
  mkdir -p "$dir/sounds/Atmosphere" "$dir/sounds/Music" "$dir/sounds/SFX"
  XDG_CONFIG_HOME="$dir/config" XDG_STATE_HOME="$dir/state" \
    python3 bench/soak.py "$app" "$dir/sounds" "$dir" "$work/atmosphere.ogg,$work/music.ogg,$work/effect.mp3" "$changes" "$2" \
    | sed "s/^/$1 /"
}

echo "Machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
run quiet "$focus" | tee "$work/result.txt"
if [ "$stress" = true ]; then
  busy=$(( $(nproc) - 1 ))
  stress-ng --cpu "$busy" --timeout 900s --quiet &
  stress_pid=$!
  sleep 2
  echo "With stress-ng --cpu $busy (load average $(cut -d' ' -f1-3 /proc/loadavg)):"
  run stressed 0 | tee -a "$work/result.txt"
  kill "$stress_pid" 2>/dev/null || true
  wait "$stress_pid" 2>/dev/null || true
  stress_pid=""
fi

python3 - "$work/result.txt" "$changes" "$focus" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
changes, focus = sys.argv[2], sys.argv[3]
def get(run, key):
    m = re.search(rf"^{run} .*\b{key}=(-?[\d.]+)", text, re.M)
    return float(m.group(1)) if m else None
rows = []
for run, label in (("quiet", ""), ("stressed", ", all cores but one busy")):
    gaps = get(run, "dropouts")
    if gaps is None:
        continue
    longest, dry = get(run, "longest_ms"), get(run, "server_dry")
    rows.append((f"Dropouts >= 5 ms in {changes} sound changes{label}", "0", f"{gaps:.0f} (longest {longest:.1f} ms; server ran dry {dry:.0f} times; {get(run, 'underruns') or 0:.0f} underruns, buffer up to {get(run, 'held_max_ms') or 15:.0f} ms)", gaps == 0))
    theirs = get(run, "pacat_dropouts")
    if theirs is not None:
        # A run where the plain client drops out too says the machine starved everyone: it fails as well.
        rows.append((f"  pacat with a 20 ms buffer, same tone, same run{label}", "0", f"{theirs:.0f} (longest {get(run, 'pacat_longest_ms'):.1f} ms; {get(run, 'shared_with_pacat') or 0:.0f} of the app's at the same moment)", theirs == 0))
growth = get("quiet", "growth_mb")
if growth is not None:
    rows.append((f"Growth after {changes} sound changes and {focus} focus losses", "<= 10 MB",
                 f"{growth:+.1f} MB ({get('quiet', 'rss_warm_mb'):.0f} -> {get('quiet', 'rss_end_mb'):.0f} MB)", growth <= 10))
if not rows:
    sys.exit("soak: no run finished")
w = [max(len(r[i]) for r in rows) for i in range(3)]
for what, target, measured, ok in rows:
    print(f"{what:<{w[0]}}  {target:<{w[1]}}  {measured:<{w[2]}}  {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[3] for r in rows) else 1)
PY
