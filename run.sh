#!/usr/bin/env bash
# Runs Taleharp: installs the runtime libraries when missing (as root), builds the sound
# library on first run, then starts the app. Arguments are passed to the app (try --help).
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-deps.sh runtime
dotnet build src/Taleharp.Desktop -c Release --nologo -v q
exec dotnet run --project src/Taleharp.Desktop -c Release --no-build -- "$@"
