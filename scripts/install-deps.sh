#!/usr/bin/env bash
# Installs the Debian packages that the app and its tests need, when they are missing.
# Usage: scripts/install-deps.sh [runtime|test]
set -euo pipefail

kind="${1:-runtime}"
runtime_pkgs=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libasound2 libpulse0 fonts-dejavu-core ffmpeg xdg-utils x11-xserver-utils)
test_pkgs=(xvfb openbox xdotool x11-utils imagemagick zbar-tools chromium pulseaudio pulseaudio-utils sox libsox-fmt-all python3 libxtst6 icecast2)

pkgs=("${runtime_pkgs[@]}")
[ "$kind" = test ] && pkgs+=("${test_pkgs[@]}")
# The phone page's browser tests install Playwright with npm; a node of another source will do.
if [ "$kind" = test ] && ! command -v npm >/dev/null 2>&1; then
  pkgs+=(nodejs npm)
fi

missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
  echo "Taleharp needs these Debian packages: ${missing[*]}" >&2
  echo "Install them with: sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi

echo "Installing: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
