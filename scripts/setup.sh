#!/usr/bin/env bash
# Installs the system packages Finora needs, only those that are missing.
set -euo pipefail

packages=(
  # raylib opens these itself when the window is created
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2 libasound2
  # CJK-capable text
  fonts-droid-fallback
  # window tests and screenshots
  xvfb xauth xdotool
  # the Lua interpreter and its native modules
  luajit libluajit-5.1-2 lua-cjson lua-lpeg lua-socket
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ! command -v dotnet >/dev/null 2>&1; then
  missing+=(dotnet-sdk-10.0)
fi

if [ ${#missing[@]} -eq 0 ]; then
  echo "setup: all system packages present"
  exit 0
fi

echo "setup: installing ${missing[*]}"
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
# apt may be busy with another job: wait for its lock instead of failing.
apt_opts=(-o DPkg::Lock::Timeout=600 -y -q)
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get "${apt_opts[@]}" update
$sudo apt-get "${apt_opts[@]}" install --no-install-recommends "${missing[@]}"
