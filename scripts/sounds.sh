#!/usr/bin/env bash
# Runs the sound-library builder (tools/Taleharp.SoundBuilder) with the Debian tools it needs.
#   scripts/sounds.sh build [--only NAME...|--subset ci] [--out DIR] [--cache DIR] [--keep-debs] [--jobs N] [--force]
#   scripts/sounds.sh verify [--only NAME...|--subset ci] [--out DIR] [--sheet PNG]   (exit 1 if any file is off target or missing)
#   scripts/sounds.sh missing [--out DIR]
#   scripts/sounds.sh ensure [--out DIR]      (build only when the library is missing or incomplete)
# As root, missing tools (ffmpeg with libvorbis/libmp3lame, espeak-ng) are installed with apt-get;
# otherwise the script says what to install.
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

need=()
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v dpkg-deb >/dev/null 2>&1 || need+=(dpkg)
if ((${#need[@]})); then
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
    echo "sounds: installing ${need[*]} with apt-get" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "sounds: missing tools: ${need[*]}. Install them with: sudo apt-get install ${need[*]}" >&2
    exit 3
  fi
fi

# apt-get download needs the package lists; a fresh container may have none.
if [[ $(id -u) -eq 0 ]] && ! compgen -G "/var/lib/apt/lists/*Packages*" >/dev/null; then
  apt-get update -qq
fi

dll="$repo/tools/Taleharp.SoundBuilder/bin/Release/net10.0/taleharp-sounds.dll"
# The app's run command calls this on every start; skip the compile when nothing it is built from changed.
stale() {
  [[ ! -f "$dll" ]] && return 0
  [[ -n "$(find "$repo/tools/Taleharp.SoundBuilder" "$repo/src/Taleharp" "$repo"/Directory.Build.* "$repo"/global.json \
    -not -path '*/bin/*' -not -path '*/obj/*' \( -name '*.cs' -o -name '*.csproj' -o -name 'Directory.Build.*' -o -name global.json \) \
    -newer "$dll" -print -quit 2>/dev/null)" ]]
}
if stale; then
  dotnet build "$repo/tools/Taleharp.SoundBuilder" -c Release -nologo -v quiet >/dev/null \
    || { echo "sounds: building the sound builder failed" >&2; exit 4; }
fi
cd "$repo"
exec dotnet "$dll" "$@"
