#!/usr/bin/env bash
# Installs the system packages Finora needs, only those that are missing (Debian / Ubuntu).
set -euo pipefail

packages=(
  # raylib opens these itself when the window is created
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2 libasound2
  # text: Latin glyphs, and CJK glyphs as a single .ttf raylib can open
  fonts-dejavu-core fonts-droid-fallback
  # window tests and screenshots
  xvfb xauth xdotool
  # the clipboard end-to-end test reads the system clipboard
  xclip
  # the sound end-to-end test plays into a PulseAudio null sink and records its monitor
  pulseaudio pulseaudio-utils sox
  # the Lua interpreter and its native modules
  luajit libluajit-5.1-2 lua-cjson lua-lpeg lua-socket
  # PUC Lua 5.1, the second interpreter the tests run against, and its bit library
  liblua5.1-0 lua-bitop
  # the build compiles the binding layer's small C helper
  gcc libc6-dev
  # tests compare the AES container with a standard tool
  openssl
)

sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
export DEBIAN_FRONTEND=noninteractive

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# apt may be busy with another job (unattended upgrades, a parallel set-up): wait for its locks
# instead of failing. The timeout option covers installs; update is retried while a lock is held.
apt_get() {
  local log
  log=$(mktemp)
  for _ in $(seq 1 120); do
    if $sudo apt-get -o DPkg::Lock::Timeout=600 -y -q "$@" 2>&1 | tee "$log"; [ "${PIPESTATUS[0]}" -eq 0 ]; then
      rm -f "$log"
      return 0
    fi
    grep -qiE "could not get lock|unable to lock" "$log" || { rm -f "$log"; return 1; }
    echo "setup: apt is busy, waiting for its lock"
    sleep 5
  done
  rm -f "$log"
  return 1
}

has_dotnet_10() { command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; }

missing=()
for p in "${packages[@]}"; do installed "$p" || missing+=("$p"); done

if [ ${#missing[@]} -eq 0 ] && has_dotnet_10; then
  echo "setup: all system packages present"
  exit 0
fi

updated=0
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  apt_get update
  updated=1
  apt_get install --no-install-recommends "${missing[@]}"
fi

if ! has_dotnet_10; then
  [ $updated -eq 1 ] || apt_get update
  if ! apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1; then
    # Not in the distribution's archive: add Microsoft's signed package feed, as Microsoft documents.
    . /etc/os-release
    echo "setup: adding the Microsoft package feed for $ID $VERSION_ID"
    apt_get install --no-install-recommends ca-certificates wget
    feed=$(mktemp --suffix=.deb)
    wget -q -O "$feed" "https://packages.microsoft.com/config/$ID/$VERSION_ID/packages-microsoft-prod.deb"
    $sudo dpkg -i "$feed"
    rm -f "$feed"
    apt_get update
  fi
  echo "setup: installing dotnet-sdk-10.0"
  apt_get install --no-install-recommends dotnet-sdk-10.0
fi
echo "setup: done"
