#!/usr/bin/env bash
# Sourced by test.sh and measure-desktop.sh. start_virtual_desktop starts an Xvfb screen on a
# display that Xvfb finds free, and a PulseAudio server of this run's own (its own runtime folder)
# with a null sink named "out"; it exports DISPLAY, XDG_RUNTIME_DIR, PULSE_SERVER and TALEHARP_SINK.
# It returns non-zero, saying why, when either does not start. stop_virtual_desktop (run at exit)
# stops those two processes and no other, so runs at the same time on one machine stay apart.

start_virtual_desktop() {
  if [ -n "${_TALEHARP_VD_DIR:-}" ]; then
    echo "virtual-desktop: already started in this shell (DISPLAY=$DISPLAY)" >&2
    return 1
  fi
  local tool
  for tool in Xvfb pulseaudio pactl; do
    if ! command -v "$tool" >/dev/null 2>&1; then
      echo "virtual-desktop: $tool is not installed (scripts/install-deps.sh test installs it)" >&2
      return 1
    fi
  done

  _TALEHARP_VD_DIR=$(mktemp -d /tmp/taleharp-desktop.XXXXXX) || return 1
  _TALEHARP_VD_OWNER=$BASHPID
  local dir=$_TALEHARP_VD_DIR
  # Whatever was started is stopped however the shell ends; an untrapped TERM or HUP would skip the
  # EXIT trap and leave the servers running.
  trap stop_virtual_desktop EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM
  trap 'exit 129' HUP

  # Xvfb writes the display it took to fd 3 once it accepts connections.
  Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$dir/display" </dev/null >"$dir/xvfb.log" 2>&1 &
  _TALEHARP_XVFB_PID=$!
  local display="" _
  for _ in $(seq 1 100); do
    display=$(head -n 1 "$dir/display" 2>/dev/null || true)
    [ -n "$display" ] && break
    kill -0 "$_TALEHARP_XVFB_PID" 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$display" ]; then
    echo "virtual-desktop: Xvfb did not start (it exited, or named no display within 10 s); its log:" >&2
    sed 's/^/  /' "$dir/xvfb.log" >&2 || true
    return 1
  fi
  export DISPLAY=":$display"

  export XDG_RUNTIME_DIR="$dir/runtime"
  mkdir -m 700 "$XDG_RUNTIME_DIR" || return 1
  # An inherited PULSE_SERVER (a desktop session's, another run's) would win over the runtime folder.
  export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
  # Run in the foreground so that $! is the server itself. The socket sits in a folder only this
  # user can enter, so it needs no cookie; the state folder keeps the user's own one out of it.
  PULSE_STATE_PATH="$dir/pulse-state" pulseaudio --daemonize=no --exit-idle-time=-1 --disallow-exit -n \
    --load="module-native-protocol-unix auth-anonymous=1" --load="module-null-sink sink_name=out" \
    --log-target="file:$dir/pulse.log" </dev/null >"$dir/pulse.out" 2>&1 &
  _TALEHARP_PULSE_PID=$!
  local up=false
  for _ in $(seq 1 100); do
    if pactl info >/dev/null 2>&1; then
      up=true
      break
    fi
    kill -0 "$_TALEHARP_PULSE_PID" 2>/dev/null || break
    sleep 0.1
  done
  if [ "$up" != true ] || ! pactl set-default-sink out >/dev/null 2>&1; then
    echo "virtual-desktop: PulseAudio did not start with a sink \"out\" (it exited, or did not answer within 10 s); its log:" >&2
    cat "$dir/pulse.out" "$dir/pulse.log" 2>/dev/null | tail -n 20 | sed 's/^/  /' >&2 || true
    return 1
  fi
  export TALEHARP_SINK=out
  echo "virtual-desktop: Xvfb on $DISPLAY (pid $_TALEHARP_XVFB_PID), PulseAudio at $PULSE_SERVER (pid $_TALEHARP_PULSE_PID)"
}

stop_virtual_desktop() {
  local pid _
  for pid in ${_TALEHARP_PULSE_PID:-} ${_TALEHARP_XVFB_PID:-}; do
    # Only a process that is still this shell's child: the number may since belong to another.
    [ "$(awk '{ print $4 }' "/proc/$pid/stat" 2>/dev/null)" = "${_TALEHARP_VD_OWNER:-}" ] || continue
    kill "$pid" 2>/dev/null || continue
    for _ in $(seq 1 50); do
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -9 "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  done
  [ -n "${_TALEHARP_VD_DIR:-}" ] && rm -rf "$_TALEHARP_VD_DIR"
  unset _TALEHARP_PULSE_PID _TALEHARP_XVFB_PID _TALEHARP_VD_DIR _TALEHARP_VD_OWNER
  return 0
}
