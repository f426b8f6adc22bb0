#!/usr/bin/env bash
# Runs Taleharp: installs the runtime libraries when missing (as root), builds the sound
# library on first run (or finishes an interrupted build), then starts the app.
# Arguments are passed to the app (try --help). With --assets DIR the app reads that folder
# and no library is built.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-deps.sh runtime

own_assets=false
for arg in "$@"; do
  case "$arg" in
    --assets|--assets=*) own_assets=true ;;
    -h|--help|-\?) own_assets=true ;;
  esac
done

if [ "$own_assets" = false ]; then
  # A failed library build still leaves a usable app: it names the missing sounds on screen.
  scripts/ensure-sounds.sh || echo "run: the sound library is incomplete; Taleharp starts anyway" >&2
fi

dotnet build src/Taleharp.Desktop -c Release --nologo -v q
exec dotnet run --project src/Taleharp.Desktop -c Release --no-build -- "$@"
