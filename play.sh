#!/usr/bin/env bash
# Opens the game in a window. Installs what is missing first.
#   ./play.sh              the game
#   ./play.sh joystick     a named scene (game, demo, joystick, runner, joystick-static)
#   ./play.sh -- ARGS      extra options for `run` (see README)
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh

scene_args=()
if [ $# -gt 0 ] && [ "$1" != "--" ] && [[ "$1" != -* ]]; then
  scene_args=(--scene "$1")
  shift
fi
[ "${1:-}" = "--" ] && shift

if [ -z "${DISPLAY:-}" ]; then
  echo "play: no display (DISPLAY is not set); run it on a desktop, or under Xvfb with xvfb-run ./play.sh" >&2
  exit 1
fi

dotnet build src/App -c Release --nologo -v q
dotnet build src/Backend -c Release --nologo -v q

# the stand-in servers run beside the game and stop with it
port="${SUGARCARVE_SERVER_PORT:-5080}"
server_url="http://127.0.0.1:$port"
# started as the built program itself (not through `dotnet run`), so stopping it stops the server
dotnet src/Backend/bin/Release/net10.0/Backend.dll --urls "$server_url" >"${TMPDIR:-/tmp}/sugarcarve-backend.log" 2>&1 &
backend_pid=$!
trap 'kill -TERM "$backend_pid" 2>/dev/null || true' EXIT

dotnet src/App/bin/Release/net10.0/sugarcarve.dll run --server "$server_url" "${scene_args[@]}" "$@"
