#!/usr/bin/env bash
# Sourced by test.sh: starts Xvfb and a PulseAudio server with a null sink named "out",
# exports DISPLAY, XDG_RUNTIME_DIR and TALEHARP_SINK, and stops both when the shell exits.

start_virtual_desktop() {
  local display_num=${TALEHARP_DISPLAY:-97}
  export DISPLAY=":${display_num}"
  if ! xdpyinfo -display "$DISPLAY" >/dev/null 2>&1; then
    Xvfb "$DISPLAY" -screen 0 1600x1000x24 -nolisten tcp >/tmp/taleharp-xvfb.log 2>&1 &
    _TALEHARP_XVFB=$!
    for _ in $(seq 1 50); do xdpyinfo -display "$DISPLAY" >/dev/null 2>&1 && break; sleep 0.1; done
  fi

  export XDG_RUNTIME_DIR="${TALEHARP_PULSE_DIR:-/tmp/taleharp-pulse-$$}"
  mkdir -p "$XDG_RUNTIME_DIR"
  chmod 700 "$XDG_RUNTIME_DIR"
  export HOME="${HOME:-/root}"
  if ! pactl info >/dev/null 2>&1; then
    pulseaudio -D --exit-idle-time=-1 --disallow-exit -n \
      --load=module-native-protocol-unix --load="module-null-sink sink_name=out" \
      --log-target=file:/tmp/taleharp-pulse.log || true
    for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
  pactl set-default-sink out >/dev/null 2>&1 || true
  export TALEHARP_SINK=out
  trap stop_virtual_desktop EXIT
}

stop_virtual_desktop() {
  pulseaudio --kill >/dev/null 2>&1 || true
  [ -n "${_TALEHARP_XVFB:-}" ] && kill "$_TALEHARP_XVFB" >/dev/null 2>&1 || true
}
