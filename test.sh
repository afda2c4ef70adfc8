#!/usr/bin/env bash
# Runs every test. Installs what is missing first, and starts Xvfb when no display is there.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      break
    fi
  done
  sleep 1
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

dotnet restore SugarCarve.slnx --nologo -v q
dotnet build SugarCarve.slnx --nologo -v q --no-restore -c Release
dotnet test SugarCarve.slnx --nologo --no-build -c Release -v q "$@"
