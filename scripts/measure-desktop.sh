#!/usr/bin/env bash
# Times the real desktop app on a virtual screen with a PulseAudio null sink:
#  1. start to first frame, over several cold starts (median, min, max), as the app logs it and
#     as seen from outside (launch until the --ui-tree file, written after the first frame, exists);
#  2. CPU use (from /proc/PID/stat) and resident memory of the app's process over a window of seconds, with
#     nothing playing; with atmosphere and music playing; and with the effect played again every
#     few seconds on top. The pointer rests outside the window while it is measured, and once
#     over it, where the window watches for clicks more often.
# Usage: scripts/measure-desktop.sh [--runs N] [--seconds S] [--assets DIR] [--no-build]
# The sound library defaults to the app's own default folder (build it with ./run.sh first).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=7
seconds=30
assets="${XDG_DATA_HOME:-$HOME/.local/share}/taleharp/sounds"
build=true
usage_error() {
  echo "measure-desktop: $1" >&2
  sed -n '9p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
}
# Checked before "$2" is read, so a missing value is a usage error, not an unbound-variable crash.
need_value() { # option, then what follows it
  if [ $# -lt 2 ] || [ -z "$2" ] || [[ "$2" == -* ]]; then usage_error "$1 needs a value"; fi
}
need_count() { # option, then what follows it: a whole number of at least 1
  need_value "$@"
  [[ "$2" =~ ^[1-9][0-9]*$ ]] || usage_error "$1 needs a whole number of at least 1, not \"$2\""
}
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) need_count "$@"; runs="$2"; shift 2 ;;
    --seconds) need_count "$@"; seconds="$2"; shift 2 ;;
    --assets) need_value "$@"; assets="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage_error "unknown argument $1" ;;
  esac
done

for tool in xdotool python3 Xvfb pulseaudio pactl; do
  command -v "$tool" >/dev/null || { echo "measure-desktop: $tool is missing (scripts/install-deps.sh test)" >&2; exit 1; }
done
[ -d "$assets/Atmosphere" ] || { echo "measure-desktop: no sound library in $assets" >&2; exit 1; }

if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop
[ -x "$app" ] || { echo "measure-desktop: $app is not built" >&2; exit 1; }

# A display and sound server of its own, so no other window is called Taleharp and nothing else
# plays into the sink.
# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop

work=$(mktemp -d /tmp/taleharp-measure.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
app_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null && wait "$app_pid" 2>/dev/null
  rm -rf "$work"
  stop_virtual_desktop
}
trap cleanup EXIT

now_ms() { date +%s%3N; }

launch() { # tree file, then app arguments
  local tree="$1"; shift
  rm -f "$tree"
  "$app" --prefs "$work/prefs.json" --assets "$assets" --ui-tree "$tree" "$@" >"$work/app.log" 2>&1 &
  app_pid=$!
}

wait_for_file() { # file, deadline in ms
  local until=$(( $(now_ms) + $2 ))
  while [ ! -s "$1" ]; do
    [ "$(now_ms)" -gt "$until" ] && return 1
    sleep 0.005
  done
}

stop_app() {
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
}

# The centre of the shown node with this name, tag or text; the n-th (0-based) when several match.
centre_of() {
  python3 - "$1" "$2" "${3:-0}" <<'PY'
import json, sys
tree, want, nth = sys.argv[1], sys.argv[2], int(sys.argv[3])
nodes = [json.loads(l) for l in open(tree, encoding="utf-8") if l.strip()]
hits = [n for n in nodes if want in (n["text"], n["name"], n["tag"])]
if len(hits) <= nth:
    sys.exit(f"no node \"{want}\" in the UI tree")
n = hits[nth]
print(n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)
PY
}

window=""
click() { # name or text, n-th match
  local xy
  xy=$(centre_of "$work/tree.jsonl" "$1" "${2:-0}")
  # shellcheck disable=SC2086
  xdotool mousemove --window "$window" $xy sleep 0.05 mousedown 1 sleep 0.08 mouseup 1 sleep 0.3
}

# The first row of a sub-category list: the name label nearest the top of the list.
first_row() {
  python3 - "$work/tree.jsonl" <<'PY'
import json, sys
nodes = [json.loads(l) for l in open(sys.argv[1], encoding="utf-8") if l.strip()]
rows = sorted((n for n in nodes if n["name"] == "Name" and n["text"] and n["y"] < 560), key=lambda n: n["y"])
print(rows[0]["text"])
PY
}

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

measure_cpu() { # label, then "over" to rest the pointer over the window's empty list area
  if [ "${2:-}" = over ]; then
    xdotool mousemove --window "$window" 400 520
  else
    xdotool mousemove 1590 990
  fi
  sleep 2
  local t0 c0 t1 c1
  t0=$(now_ms); c0=$(cpu_ticks "$app_pid")
  sleep "$seconds"
  t1=$(now_ms); c1=$(cpu_ticks "$app_pid")
  local rss
  rss=$(awk '/^VmRSS/ { print $2 }' "/proc/$app_pid/status")
  python3 -c "import os,sys; hz=os.sysconf('SC_CLK_TCK'); print(f'{sys.argv[1]}: {100*(int(sys.argv[3])-int(sys.argv[2]))/hz/((int(sys.argv[5])-int(sys.argv[4]))/1000):.1f} % of one core over {(int(sys.argv[5])-int(sys.argv[4]))/1000:.0f} s, resident memory {int(sys.argv[6])/1024:.0f} MB')" "$1" "$c0" "$c1" "$t0" "$t1" "$rss"
}

echo "Machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //'); display $DISPLAY (Xvfb, Mesa software OpenGL)"
echo "Sound library: $assets"
echo
echo "Start to first frame, $runs cold starts:"
logged=()
outside=()
for i in $(seq 1 "$runs"); do
  t0=$(now_ms)
  launch "$work/tree.jsonl"
  wait_for_file "$work/tree.jsonl" 20000 || { echo "run $i: no first frame within 20 s" >&2; cat "$work/app.log" >&2; exit 1; }
  t1=$(now_ms)
  sleep 0.3
  stop_app
  ms=$(sed -n 's/.*First frame drawn \([0-9]*\) ms.*/\1/p' "$work/app.log" | head -1)
  logged+=("${ms:-NaN}")
  outside+=("$((t1 - t0))")
  echo "  run $i: ${ms:-?} ms logged by the app, $((t1 - t0)) ms from launch to the UI tree"
done
python3 - "${logged[*]}" "${outside[*]}" <<'PY'
import statistics, sys
for label, text in (("logged by the app", sys.argv[1]), ("launch to UI tree", sys.argv[2])):
    v = [float(x) for x in text.split() if x != "NaN"]
    print(f"  median {statistics.median(v):.0f} ms {label} (min {min(v):.0f}, max {max(v):.0f})")
PY

echo
echo "CPU of the app's process (pointer outside the window unless said):"
launch "$work/tree.jsonl"
wait_for_file "$work/tree.jsonl" 20000
window=$(xdotool search --name '^Taleharp$' | tail -1)
xdotool windowfocus --sync "$window" 2>/dev/null || true
sleep 1
measure_cpu "  nothing playing"

click atmoButton
click Tavern
click "Quiet Tavern"
click musicButton
click Ambience
music=$(first_row)
click "$music"
echo "  (playing: atmosphere \"Quiet Tavern\", music \"$music\")"
measure_cpu "  atmosphere and music playing, window idle"
measure_cpu "  atmosphere and music playing, pointer resting over the window" over

click sfxButton
click Doors
click "Creaking Door"
( while kill -0 "$app_pid" 2>/dev/null; do
    sleep 5
    xdotool mousemove --window "$window" $(centre_of "$work/tree.jsonl" Play 1) sleep 0.05 mousedown 1 sleep 0.08 mouseup 1 mousemove 1590 990
  done ) &
repeater=$!
measure_cpu "  three channels, the effect played again every 5 s"
kill "$repeater" 2>/dev/null || true
wait "$repeater" 2>/dev/null || true
grep -E "Audio:|underrun|dropout" "$work/app.log" | sed 's/^/  app: /' || true
stop_app
