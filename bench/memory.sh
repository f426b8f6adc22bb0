#!/usr/bin/env bash
# Resident memory of the audio engine and of the real app, for a long and a short clip:
#  1. the engine alone (bench/Taleharp.Audio.MemoryHarness): a 2-minute and a 2-hour Ogg played
#     through MixerAudioOutput as the app plays them, and the 2-minute one decoded whole (the
#     engine before it streamed) as the anchor;
#  2. the app (Taleharp.Desktop, Release) on a virtual screen and sound server of its own, with a
#     generated sound library: idle after start, then with an atmosphere, a music track and an
#     effect playing; once with the 2-minute Ogg as the music track, once with the 2-hour one;
#     the idle app's resident memory by what holds it (bench/smaps.py: GL driver, managed heap,
#     native heap, mapped files, the rest);
#  3. what the engine allocates while two channels play, untouched and with a change every half
#     second (the harness's --alloc: its audio thread's bytes per block, the whole process's rate),
#     and what one decoder allocates for each operation (--alloc-ops).
# Prints a table of target, measured, anchor, pass or fail; exits 1 when a target is missed.
# Usage: bench/memory.sh [--seconds S] [--short] [--no-build] [--native-heap]
#   --seconds S  how long the app plays before its memory is read (default 20)
#   --short      a quick run that checks the script works (10-minute "long" file, short waits);
#                its figures are not the targets' figures
#   --native-heap  once more, the idle app under heaptrack: what malloc holds, by the library that
#                asked (bench/native_heap.py), since smaps cannot tell the GL driver's blocks in
#                the native heap from the rest; a slower app, so its own RSS is not a figure
# Generated files are kept in ${XDG_CACHE_HOME:-~/.cache}/taleharp/bench (the 2-hour Ogg takes
# some minutes to make the first time).
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=20
short=false
build=true
native_heap=false
usage_error() {
  echo "memory: $1" >&2
  sed -n '14p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
}
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds)
      [ $# -ge 2 ] && [[ "$2" =~ ^[1-9][0-9]*$ ]] || usage_error "--seconds needs a whole number of at least 1"
      seconds="$2"; shift 2 ;;
    --short) short=true; shift ;;
    --no-build) build=false; shift ;;
    --native-heap) native_heap=true; shift ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage_error "unknown argument $1" ;;
  esac
done

for tool in sox xdotool python3 Xvfb pulseaudio pactl; do
  command -v "$tool" >/dev/null || { echo "memory: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$native_heap" = true ]; then
  command -v heaptrack_print >/dev/null || { echo "memory: --native-heap needs heaptrack (apt-get install heaptrack)" >&2; exit 1; }
fi

long_seconds=7200
harness_seconds=120
settle=5
if [ "$short" = true ]; then
  long_seconds=600
  harness_seconds=20
  seconds=5
  settle=2
fi

if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
  flock /tmp/taleharp-build.lock dotnet build bench/Taleharp.Audio.MemoryHarness -c Release --nologo -v q >/dev/null
fi
app=src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop
harness=bench/Taleharp.Audio.MemoryHarness/bin/Release/net10.0/Taleharp.Audio.MemoryHarness
for exe in "$app" "$harness"; do
  [ -x "$exe" ] || { echo "memory: $exe is not built" >&2; exit 1; }
done

files="${XDG_CACHE_HOME:-$HOME/.cache}/taleharp/bench"
mkdir -p "$files"
make_file() { # name, then sox synth arguments; made once, under a temporary name until complete
  [ -s "$files/$1" ] && return 0
  echo "memory: making $1 ..." >&2
  sox -n -r 44100 -c 2 "$files/part-$1" synth "${@:2}"
  mv "$files/part-$1" "$files/$1"
}
# Continuous tone beds, and an effect with a sharp onset.
make_file music-2min.ogg 120 sine 220 sine 330 vol 0.4
make_file "music-${long_seconds}s.ogg" "$long_seconds" sine 220 sine 330 vol 0.4
make_file atmosphere-90s.ogg 90 pinknoise vol 0.3
make_file effect-2s.mp3 2 pluck 440 vol 0.8
short_music="$files/music-2min.ogg"
long_music="$files/music-${long_seconds}s.ogg"

value_of() { # key, then a harness line
  sed -n "s/.*\b$1=\([^ ]*\).*/\1/p" <<<"$2"
}

echo "Machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //'), $(awk '/MemTotal/ { printf "%.0f GB", $2 / 1048576 }' /proc/meminfo)"
echo
echo "Engine alone, $harness_seconds s of sound played at about ten times real time:"
engine_short=$("$harness" "$short_music" "$harness_seconds" | head -1)
engine_long=$("$harness" "$long_music" "$harness_seconds" | head -1)
engine_whole=$("$harness" "$short_music" "$harness_seconds" --whole | head -1)
echo "  2-minute Ogg, streamed:      $engine_short"
echo "  ${long_seconds}-second Ogg, streamed: $engine_long"
echo "  2-minute Ogg, decoded whole: $engine_whole"
alloc_steady=60
alloc_changes=30
if [ "$short" = true ]; then
  alloc_steady=3
  alloc_changes=3
fi
make_file music-60s.wav 60 sine 200 sine 300 vol 0.4
[ -s "$files/music-60s.mp3" ] || ffmpeg -loglevel error -y -i "$files/music-60s.wav" -c:a libmp3lame -b:a 128k "$files/music-60s.mp3"
echo "Engine allocation, two looping channels at real time: $alloc_steady s untouched, $alloc_changes s with a change every 0.5 s:"
alloc=$("$harness" --alloc "$alloc_steady" "$alloc_changes" "$short_music" "$files/atmosphere-90s.ogg" "$files/music-60s.mp3" "$files/music-60s.wav" "$files/effect-2s.mp3")
sed 's/^/  /' <<<"$alloc"
alloc_steady_line=$(grep '^phase=steady' <<<"$alloc")
alloc_changes_line=$(grep '^phase=changes' <<<"$alloc")
echo "What one decoder allocates for each operation (its open, a second of sound, a move, a replay):"
"$harness" --alloc-ops "$short_music" "$files/atmosphere-90s.ogg" "$files/music-60s.mp3" | sed 's/^/  /'

# The app, on a display and sound server of its own.
# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop

work=$(mktemp -d /tmp/taleharp-memory.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
app_pid=""
cleanup() {
  if [ -n "$app_pid" ]; then
    kill "$app_pid" 2>/dev/null || true
    wait "$app_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
  stop_virtual_desktop
}
trap cleanup EXIT

now_ms() { date +%s%3N; }
rss_mb() { awk '/^VmRSS/ { printf "%.1f", $2 / 1024 }' "/proc/$app_pid/status"; }

# The centre of the shown node with this name, tag or text; the n-th (0-based) when several match.
centre_of() {
  python3 - "$work/tree.jsonl" "$1" "${2:-0}" <<'PY'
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

# The first row of a sub-category list: the name label nearest the top of the list.
first_row() {
  python3 - "$work/tree.jsonl" <<'PY'
import json, sys
nodes = [json.loads(l) for l in open(sys.argv[1], encoding="utf-8") if l.strip()]
rows = sorted((n for n in nodes if n["name"] == "Name" and n["text"] and n["y"] < 560), key=lambda n: n["y"])
print(rows[0]["text"])
PY
}

window=""
click() { # name or text, n-th match
  local xy
  xy=$(centre_of "$1" "${2:-0}")
  # shellcheck disable=SC2086
  xdotool mousemove --window "$window" $xy sleep 0.05 mousedown 1 sleep 0.08 mouseup 1 sleep 0.3
}

# Reads the app's memory once a second for a while; prints the largest reading.
peak_rss() { # seconds
  local peak=0 now i
  for i in $(seq 1 "$1"); do
    sleep 1
    now=$(rss_mb)
    peak=$(python3 -c "import sys; print(max(float(sys.argv[1]), float(sys.argv[2])))" "$peak" "$now")
  done
  echo "$peak"
}

run_app() { # music file; prints "idle playing"
  local library="$work/sounds"
  rm -rf "$library"
  mkdir -p "$library/Atmosphere" "$library/Music" "$library/SFX"
  ln -f "$files/atmosphere-90s.ogg" "$library/Atmosphere/Quiet Tavern.ogg"
  ln -f "$files/effect-2s.mp3" "$library/SFX/Creaking Door.mp3"
  rm -f "$work/tree.jsonl"
  "$app" --prefs "$work/prefs.json" --assets "$library" --ui-tree "$work/tree.jsonl" >"$work/app.log" 2>&1 &
  app_pid=$!
  local until=$(( $(now_ms) + 20000 ))
  while [ ! -s "$work/tree.jsonl" ]; do
    [ "$(now_ms)" -gt "$until" ] && { echo "memory: the app drew no frame within 20 s; its log:" >&2; cat "$work/app.log" >&2; exit 1; }
    sleep 0.05
  done
  window=$(xdotool search --name '^Taleharp$' | tail -1)
  xdotool windowfocus --sync "$window" 2>/dev/null || true
  xdotool mousemove 1590 990
  sleep "$settle"
  local idle
  idle=$(rss_mb)
  python3 bench/smaps.py "$app_pid" --line >"$work/smaps-idle.txt"
  # What only the remote, the listen link, their tokens or a damaged own-sound list need.
  grep -oE '[^/ ]*(AspNetCore|Kestrel|QRCoder|Concentus|Cryptography|libcrypto|libssl|RegularExpressions)[^/ ]*$' "/proc/$app_pid/maps" \
    | sort -u | tr '\n' ' ' >"$work/unneeded-idle.txt" || true

  click atmoButton
  click Tavern
  click "Quiet Tavern"
  click musicButton
  click Ambience
  local music
  music=$(first_row)
  # The music row plays whatever file is under its name: the short or the long Ogg.
  ln -f "$1" "$library/Music/$music.ogg"
  click "$music"
  click sfxButton
  click Doors
  click "Creaking Door"
  xdotool mousemove 1590 990
  local playing
  playing=$(peak_rss "$seconds")
  python3 bench/smaps.py "$app_pid" --line >"$work/smaps-playing.txt"
  if grep -qE "missing sound file|cannot be played" "$work/app.log"; then
    echo "memory: the app could not play a generated file; its log:" >&2
    grep -E "Clip|audio" "$work/app.log" >&2 || true
    exit 1
  fi
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
  echo "$idle $playing"
}

# The idle app under heaptrack, ended with SIGKILL so that what it holds is what it leaves.
run_native_heap() {
  local library="$work/sounds"
  rm -rf "$library" "$work/tree.jsonl" "$work"/heaptrack.*
  mkdir -p "$library/Atmosphere" "$library/Music" "$library/SFX"
  ln -f "$files/atmosphere-90s.ogg" "$library/Atmosphere/Quiet Tavern.ogg"
  ln -f "$files/effect-2s.mp3" "$library/SFX/Creaking Door.mp3"
  heaptrack -o "$work/heaptrack" "$app" --prefs "$work/prefs.json" --assets "$library" --ui-tree "$work/tree.jsonl" >"$work/heaptrack.log" 2>&1 &
  local tracker=$! until=$(( $(now_ms) + 60000 ))
  while [ ! -s "$work/tree.jsonl" ]; do
    [ "$(now_ms)" -gt "$until" ] && { echo "memory: the app under heaptrack drew no frame within 60 s" >&2; kill "$tracker" 2>/dev/null; return 1; }
    sleep 0.1
  done
  sleep $(( settle * 2 ))
  local traced
  traced=$(pgrep -P "$tracker" -n)
  cp "/proc/$traced/smaps" "$work/smaps-traced.txt"
  kill -9 "$traced"
  wait "$tracker" 2>/dev/null || true
  heaptrack_print -f "$work"/heaptrack.*zst -p 0 -a 0 -T 0 -l 0 -F "$work/stacks.txt" --flamegraph-cost-type leaked >/dev/null 2>&1
  python3 bench/native_heap.py "$work/stacks.txt" "$work/smaps-traced.txt" --line
}

echo
echo "The app (Xvfb $DISPLAY, PulseAudio null sink), memory read once a second for $seconds s while playing:"
read -r app_idle app_short <<<"$(run_app "$short_music")"
smaps_idle=$(cat "$work/smaps-idle.txt")
unneeded_idle=$(cat "$work/unneeded-idle.txt")
smaps_playing=$(cat "$work/smaps-playing.txt")
read -r app_idle_2 app_long <<<"$(run_app "$long_music")"
echo "  with the 2-minute Ogg as music:      idle $app_idle MB, playing up to $app_short MB"
echo "  with the ${long_seconds}-second Ogg as music: idle $app_idle_2 MB, playing up to $app_long MB"
echo "  resident memory by what holds it (bench/smaps.py), idle:    $smaps_idle"
echo "  and playing (2-minute Ogg as music):                        $smaps_playing"
echo "  loaded idle though the remote and the link are off:         ${unneeded_idle:-none}"
if [ "$native_heap" = true ]; then
  echo "  what malloc holds idle, by who asked (heaptrack, bench/native_heap.py): $(run_native_heap)"
fi

echo
python3 - "$long_seconds" "$app_idle" "$app_idle_2" "$app_short" "$app_long" \
  "$(value_of rss_peak_mb "$engine_short")" "$(value_of rss_peak_mb "$engine_long")" "$(value_of rss_peak_mb "$engine_whole")" \
  "$(value_of silent_blocks "$engine_long")" "$(value_of log_lines "$engine_long")" \
  "$(value_of rss_mb "$smaps_idle")" "$(value_of gl_driver_mb "$smaps_idle")" \
  "$(value_of audio_bytes_per_block "$alloc_steady_line")" "$(value_of process_kb_per_s "$alloc_steady_line")" \
  "$(value_of audio_bytes_per_block "$alloc_changes_line")" "$(value_of process_kb_per_s "$alloc_changes_line")" \
  "$unneeded_idle" <<'PY'
import sys
long_s = int(sys.argv[1])
idle1, idle2, play_short, play_long, eng_short, eng_long, eng_whole = map(float, sys.argv[2:9])
silent, logged = int(sys.argv[9]), int(sys.argv[10])
smaps_rss, smaps_gl = float(sys.argv[11]), float(sys.argv[12])
steady_block, steady_kbs, change_block, change_kbs = map(float, sys.argv[13:17])
unneeded = sys.argv[17].split()
long_name = "2-hour" if long_s == 7200 else f"{long_s}-second"
rows = [
    ("App idle after start", "<= 150 MB, or <= 90 MB without the GL driver", f"{max(idle1, idle2):.0f} MB; {smaps_rss - smaps_gl:.0f} MB without it", f"GL driver {smaps_gl:.0f} MB; 178 MB before", max(idle1, idle2) <= 150 or smaps_rss - smaps_gl <= 90),
    ("App idle: the remote's, the link's and the tokens' libraries", "none loaded", " ".join(unneeded) or "none", "", not unneeded),
    ("App, atmosphere + music + effect playing", "<= 170 MB", f"{play_short:.0f} MB", "192 MB before", play_short <= 170),
    (f"App, {long_name} Ogg music instead of 2-minute", "<= +16 MB", f"{play_long - play_short:+.1f} MB", f"{play_long:.0f} MB in all", play_long - play_short <= 16),
    (f"Engine, {long_name} Ogg instead of 2-minute", "<= +16 MB", f"{eng_long - eng_short:+.1f} MB", f"whole decode of 2 min: {eng_whole:.0f} MB, streamed {eng_short:.0f} MB", eng_long - eng_short <= 16),
    (f"Engine, {long_name} Ogg: silent blocks, stream log lines", "0, 0", f"{silent}, {logged}", "", silent == 0 and logged == 0),
    ("Engine, two channels playing: audio thread per 10 ms block", "0 B", f"{steady_block:.0f} B", f"whole process {steady_kbs:.0f} kB/s", steady_block == 0),
    ("Engine, a change every 0.5 s: audio thread per block; process", "0 B; <= 100 kB/s", f"{change_block:.0f} B; {change_kbs:.0f} kB/s", "", change_block == 0 and change_kbs <= 100),
]
w = [max(len(str(r[i])) for r in rows + [("What", "Target", "Measured", "Anchor", "")]) for i in range(4)]
print(f"{'What':<{w[0]}}  {'Target':<{w[1]}}  {'Measured':<{w[2]}}  {'Anchor':<{w[3]}}  Result")
for what, target, measured, anchor, ok in rows:
    print(f"{what:<{w[0]}}  {target:<{w[1]}}  {measured:<{w[2]}}  {anchor:<{w[3]}}  {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[4] for r in rows) else 1)
PY
