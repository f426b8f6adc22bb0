#!/usr/bin/env bash
# Runs every test of Taleharp on a fresh Debian machine with the .NET 10 SDK:
# installs what the tests need (as root), starts a virtual screen and a sound server
# for the end-to-end tests, runs the whole solution's tests, then builds and verifies a
# small subset of the sound library (about ten sounds, one per kind of source).
# Set TALEHARP_SKIP_SOUNDS=1 to leave out the sound subset.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-deps.sh test

# Playwright drives Debian's chromium as a phone; its own browser download is not used.
(cd tests/Taleharp.Desktop.Tests/Remote/Phone && npm install --no-audit --no-fund --silent)

# A virtual screen and a PulseAudio server with a null sink, private to this run.
source scripts/virtual-desktop.sh
start_virtual_desktop

# Quiet build output, but a failed test still prints its message and stack.
dotnet test Taleharp.sln -c Release --nologo -v q --logger "console;verbosity=minimal" "$@"

# The bench suite in its short mode: that it still runs, not its figures.
bench/run.sh --short

# Hostile sound files: every reproducer the fuzzer kept, then about two minutes of new inputs
# from a fixed seed; anything found is kept outside the work tree.
scripts/fuzz.sh replay --jobs 4
scripts/fuzz.sh run --seconds 120 --jobs 4 --seed 20261224 --minimise-seconds 60 --out "$(mktemp -d /tmp/taleharp-fuzz.XXXXXX)"
# The long hostile files (a 2-hour Vorbis damaged at 1:00:00, a 100 MB ID3v2 tag, ...), made
# with ffmpeg in about 80 s and checked as the app opens them.
long_files=$(mktemp -d /tmp/taleharp-long-files.XXXXXX)
fuzz/long/run.sh "$long_files"
rm -rf "$long_files"

if [ "${TALEHARP_SKIP_SOUNDS:-0}" != 1 ]; then
  work="${TALEHARP_SOUND_TEST_DIR:-$(mktemp -d /tmp/taleharp-sound-test.XXXXXX)}"
  # The downloaded packages stay in the builder's cache in the user's cache folder between
  # runs; only what is built from them is new. Runs at once take turns at the shared cache.
  cache="${XDG_CACHE_HOME:-$HOME/.cache}/taleharp"
  mkdir -p "$cache"
  echo "Sound library subset: building into $work/sounds"
  flock "$cache/.build.lock" scripts/sounds.sh build --subset ci --out "$work/sounds" --cache "$cache" --keep-debs
  scripts/sounds.sh verify --subset ci --out "$work/sounds" --sheet "$work/contact-sheet.png"
fi
