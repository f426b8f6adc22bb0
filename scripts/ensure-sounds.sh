#!/usr/bin/env bash
# For the app's run command: builds the sound library on first run, or finishes an incomplete one.
# Usage: scripts/ensure-sounds.sh [--out DIR] [--cache DIR] [--jobs N]
# Defaults: ${XDG_DATA_HOME:-~/.local/share}/taleharp/sounds and ${XDG_CACHE_HOME:-~/.cache}/taleharp.
exec "$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/sounds.sh" ensure "$@"
