#!/usr/bin/env bash
# Runs every test of Taleharp on a fresh Debian machine with the .NET 10 SDK:
# installs what the tests need (as root), starts a virtual screen and a sound server
# for the end-to-end tests, then runs the whole solution's tests.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-deps.sh test

# A virtual screen and a PulseAudio server with a null sink, private to this run.
source scripts/virtual-desktop.sh
start_virtual_desktop

dotnet test Taleharp.sln -c Release --nologo -v q "$@"
