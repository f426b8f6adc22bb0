#!/usr/bin/env bash
# Imports mutated FLAC, M4A and Opus files (1,000 by default) through the own sounds' import, one
# after another, as OwnSoundConversionTests' mutant test does with 99 in the normal run: each ends
# in a sound or a reason in words, and after each no ffmpeg, ffprobe or wrapper runs on and no
# temporary file is left in the folder. Prints the count, the time taken, the longest import and
# how many were refused for each reason.
# Usage: scripts/hostile-import.sh [COUNT]
set -euo pipefail
cd "$(dirname "$0")/.."
count="${1:-1000}"
[[ "$count" =~ ^[1-9][0-9]*$ ]] || { echo "hostile-import: COUNT must be a whole number of at least 1, not \"$count\"" >&2; exit 2; }
command -v ffmpeg >/dev/null || { echo "hostile-import: ffmpeg is missing (scripts/install-deps.sh test)" >&2; exit 1; }
start=$(date +%s)
TALEHARP_MUTANTS="$count" dotnet test tests/Taleharp.Desktop.Tests --nologo \
  --filter "FullyQualifiedName~OwnSoundConversionTests.Mutated_flac_m4a_and_opus_files" \
  --logger "console;verbosity=detailed" | grep -E "mutants in|^ +[0-9]+ × |^ +e.g. |Passed |Failed |Error Message|Assert" || true
echo "hostile-import: $count files, $(( $(date +%s) - start )) s in all (with the build)"
