#!/usr/bin/env bash
# Installs what the build, the hall and the tests need and is not on the machine yet.
# Safe to run again: it installs nothing when everything is present.
set -euo pipefail

packages=(
  libluajit-5.1-2 libluajit-5.1-dev   # the Lua VM and its header (the native shim builds against it)
  lua-cjson lua-lpeg lua-socket       # native modules opened into the VM
  gcc libc6-dev                       # C compiler for the native shim
  xvfb xauth                          # virtual display for headless runs and the window test
  libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-droid-fallback fonts-dejavu-core   # CJK glyphs, and Latin ones beside them
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  echo "setup: installing ${missing[*]}"
  $SUDO apt-get update -q
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it first" >&2
  exit 1
fi
