#!/usr/bin/env bash
# Hostile sound files through the app's own decoders, each input in a worker process.
#   scripts/fuzz.sh run [--inputs N] [--seconds S] [--jobs J] [--seed X] [--keep K] [--minimise-seconds M] [--background] [--out DIR]
#       Mutates the seeds in fuzz/seeds (and WAV files it writes itself), plays each input to the end,
#       adds minimised reproducers of every failure kind to fuzz/corpus/<kind>/ and writes a report to fuzz/reports/
#       (to DIR/corpus and DIR/reports with --out); exits non-zero when anything failed.
#   scripts/fuzz.sh replay [--jobs J] [--background]
#       Plays every file in fuzz/corpus again; exits non-zero while any of them still fails.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
command=${1:-}
case "$command" in
    run|replay) shift ;;
    *)
        sed -n '2,8p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' >&2
        exit 2
        ;;
esac
if ! built=$(dotnet build "$root/tools/Taleharp.Fuzz/Taleharp.Fuzz.csproj" -c Release --nologo -v quiet 2>&1); then
    printf '%s\n' "$built" >&2
    exit 1
fi
exec "$root/tools/Taleharp.Fuzz/bin/Release/net10.0/taleharp-fuzz" "$command" --root "$root" "$@"
