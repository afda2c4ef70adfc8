#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine.
# Sourced by play.sh and test.sh; safe to run again (it only installs what is missing).
set -euo pipefail

need_pkgs=()
have() { command -v "$1" >/dev/null 2>&1; }
lib_present() { ldconfig -p 2>/dev/null | grep -q "$1"; }

have ffmpeg || need_pkgs+=(ffmpeg)
have Xvfb || need_pkgs+=(xvfb)
have xdotool || need_pkgs+=(xdotool)
have chromium || need_pkgs+=(chromium)
# the README's examples and the check scripts of test.sh
have curl || need_pkgs+=(curl)
have ss || need_pkgs+=(iproute2)
# the window library loads these at run time
lib_present libGL.so.1 || need_pkgs+=(libgl1 libgl1-mesa-dri)
lib_present libX11.so.6 || need_pkgs+=(libx11-6)
lib_present libXrandr.so.2 || need_pkgs+=(libxrandr2)
lib_present libXi.so.6 || need_pkgs+=(libxi6)
lib_present libXcursor.so.1 || need_pkgs+=(libxcursor1)
lib_present libXinerama.so.1 || need_pkgs+=(libxinerama1)
lib_present libasound.so.2 || need_pkgs+=(libasound2)

if [ ${#need_pkgs[@]} -gt 0 ]; then
  echo "setup: installing ${need_pkgs[*]}" >&2
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif have sudo; then SUDO="sudo"; else
    echo "setup: missing packages ${need_pkgs[*]} and no root rights to install them; install them and run again" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >/dev/null || { echo "setup: apt-get update failed" >&2; exit 1; }
  $SUDO apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null \
    || { echo "setup: apt-get install ${need_pkgs[*]} failed" >&2; exit 1; }
fi

have dotnet || { echo "setup: the .NET SDK (dotnet) is not on PATH; install .NET 10 and run again" >&2; exit 1; }
