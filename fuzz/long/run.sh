#!/usr/bin/env bash
# Makes the long hostile files (fuzz/long/make.sh, cached in DIR) and checks how the engine takes
# them (fuzz/long/check.cs, a Release build): exits 1 when one is not taken as it should be.
#   fuzz/long/run.sh [DIR]
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
dir=${1:-/tmp/taleharp-long-files}
"$here/make.sh" "$dir" >/dev/null
cd "$here"
dotnet run -c Release check.cs -- "$dir"/long-intact.ogg "$dir"/long-damaged.ogg "$dir"/long-packet.ogg "$dir"/tag-100mb.mp3 "$dir"/tag-past-end.mp3 "$dir"/chained.ogg
