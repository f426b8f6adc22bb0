#!/usr/bin/env bash
# What the remote costs the idle app (bench/remote_idle.py): CPU, resident memory and wake-ups
# with the remote off, then on with one client holding the WebSocket, the window idle and nothing
# playing, in one run on a virtual screen and sound server of its own. Prints target, measured,
# pass or fail; exits 1 when a target is missed.
# Usage: bench/remote-idle.sh [--seconds S] [--short] [--no-build]   (--short: 3 s each, to check that it runs)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=30
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) [[ "${2:-}" =~ ^[1-9][0-9]*$ ]] || { echo "remote-idle: --seconds needs a whole number" >&2; exit 2; }; seconds="$2"; shift 2 ;;
    --short) seconds=3; export REMOTE_IDLE_WARMUP=${REMOTE_IDLE_WARMUP:-2}; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "remote-idle: unknown argument $1" >&2; exit 2 ;;
  esac
done
for tool in xdotool python3 Xvfb pulseaudio pactl; do
  command -v "$tool" >/dev/null || { echo "remote-idle: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done
if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=${TALEHARP_APP:-src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop}
[ -x "$app" ] || { echo "remote-idle: $app is not built" >&2; exit 1; }

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop
work=$(mktemp -d /tmp/taleharp-remote-idle.XXXXXX)
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
cleanup() { rm -rf "$work"; stop_virtual_desktop; }
trap cleanup EXIT
mkdir -p "$work/sounds/Atmosphere" "$work/sounds/Music" "$work/sounds/SFX"

# A port of this run's own: two runs on one machine must not meet.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 bench/remote_idle.py "$app" "$work/sounds" "$work" "$seconds" "$port" | tee "$work/result.txt"
python3 - "$work/result.txt" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
m = re.search(r"difference: cpu_percent=(-?[\d.]+) besides_sound_percent=(-?[\d.]+) rss_mb=(-?[\d.]+)", text)
if not m:
    sys.exit("remote-idle: no measurement")
cpu, besides, rss = float(m.group(1)), float(m.group(2)), float(m.group(3))
# The sound output's threads are left out of the target: the sound server sets their pace per run (bench/remote_idle.py).
rows = [("Idle CPU, remote on and one client, more than off", "<= 0.2 % of a core", f"{besides:+.2f} % ({cpu:+.2f} % with the sound output)", besides <= 0.2),
        ("Resident memory, remote on and one client, more than off", "<= 30 MB", f"{rss:+.1f} MB", rss <= 30)]
for what, target, measured, ok in rows:
    print(f"{what:<58} {target:<20} {measured:<40} {'pass' if ok else 'FAIL'}")
sys.exit(0 if all(r[3] for r in rows) else 1)
PY
