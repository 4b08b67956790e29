#!/usr/bin/env bash
# Installs the Debian packages the client and its tests need, when any is missing (clang and
# zlib's headers link the natively compiled client).
set -euo pipefail
packages=(chromium xvfb imagemagick xdotool fonts-dejavu-core libgl1 libgl1-mesa-dri libglx-mesa0
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 sox x11-utils procps publicsuffix
  desktop-file-utils xdg-utils dbus
  clang zlib1g-dev)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is required and was not found on PATH." >&2; exit 1; }
