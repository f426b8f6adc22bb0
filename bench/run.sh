#!/usr/bin/env bash
# The bench suite with one command.
#   bench/run.sh          every target: bench/memory.sh (with the engine's allocation and the
#                         smaps breakdown), bench/tap.sh (40 taps, alone and over playing music),
#                         bench/phone-tap.sh (40 taps on the phone page), bench/coldtap.sh (48
#                         first plays), bench/cpu.sh, bench/remote-idle.sh, bench/soak.sh (quiet
#                         and with stress-ng), the BenchmarkDotNet benchmarks (--job short) and
#                         bench/evening.sh (EVENING_MINUTES, 240 by default: four hours); exits 1
#                         when a script misses a target
#   bench/run.sh --short  checks that the suite still runs, not its figures: builds it, runs
#                         memory.sh --short, tap.sh and phone-tap.sh with 3 taps, cpu.sh --short,
#                         remote-idle.sh --short, soak.sh --short, coldtap.sh --short,
#                         evening.sh --short (a minute) and a BenchmarkDotNet dry job (one
#                         iteration each, in process); exits 1 only when something fails to run
# Both start their own virtual screen and sound server.
set -euo pipefail
cd "$(dirname "$0")/.."
short=false
case "${1:-}" in
  --short) short=true ;;
  "") ;;
  -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "run: unknown argument $1" >&2; exit 2 ;;
esac

for project in src/Taleharp.Desktop bench/Taleharp.Audio.MemoryHarness bench/Taleharp.Audio.DeviceLatency bench/Taleharp.Audio.Benchmarks; do
  flock /tmp/taleharp-build.lock dotnet build "$project" -c Release --nologo -v q >/dev/null
done
benchmarks=bench/Taleharp.Audio.Benchmarks/bin/Release/net10.0/Taleharp.Audio.Benchmarks
artifacts=$(mktemp -d /tmp/taleharp-bench.XXXXXX)
trap 'rm -rf "$artifacts"' EXIT

if [ "$short" = false ]; then
  status=0
  bench/memory.sh --no-build || status=1
  bench/tap.sh --no-build || status=1
  bench/tap.sh --music --no-build || status=1
  bench/phone-tap.sh --no-build || status=1
  bench/cpu.sh --no-build || status=1
  bench/remote-idle.sh --no-build || status=1
  bench/soak.sh --no-build || status=1
  bench/coldtap.sh --no-build || status=1
  "$benchmarks" --filter '*' --job short --artifacts "$artifacts" || status=1
  bench/evening.sh --no-build --minutes "${EVENING_MINUTES:-240}" || status=1
  exit "$status"
fi

# A script that ran prints its table; a missed target is not a failure here, a missing table is.
ran() { # name, expected line, command...
  local name=$1 expect=$2 out
  shift 2
  echo "bench --short: $name"
  out=$("$@" 2>&1) || true
  if ! grep -Eq -- "$expect" <<<"$out"; then
    echo "$out" | tail -20
    echo "bench --short: $name did not run to its table" >&2
    return 1
  fi
}
ran memory.sh "App idle after start" bench/memory.sh --short --no-build
ran tap.sh "^app: taps=[1-9]" bench/tap.sh --taps 3 --no-build
ran phone-tap.sh "^Phone tap to sound" bench/phone-tap.sh --taps 3 --no-build
ran cpu.sh "^CPU, window idle" bench/cpu.sh --short --no-build
ran remote-idle.sh "^Idle CPU, remote on" bench/remote-idle.sh --short --no-build
ran soak.sh "^Growth after" bench/soak.sh --short --no-build
ran coldtap.sh "^Cold taps" bench/coldtap.sh --short --no-build
ran evening.sh "^RSS slope" bench/evening.sh --short --no-build --png "$artifacts/evening.png"
echo "bench --short: BenchmarkDotNet dry job"
"$benchmarks" --filter '*' --job dry --inProcess --artifacts "$artifacts" >"$artifacts/dry.txt" 2>&1 \
  || { tail -30 "$artifacts/dry.txt"; echo "bench --short: a benchmark failed" >&2; exit 1; }
echo "bench --short: all ran"
