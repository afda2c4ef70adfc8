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
log="$(mktemp)"
set +e
dotnet test SugarCarve.slnx --nologo --no-build -c Release -v q "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# one closing line over every test project
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed"
exit "$status"
