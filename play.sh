#!/usr/bin/env bash
# Opens the game in a window. Installs what is missing first.
#   ./play.sh              the game
#   ./play.sh joystick     a named scene (game, demo, joystick, runner, joystick-static, promo)
#   ./play.sh sdktest      the SDK test scene, opened by the SDK's start-up
#   ./play.sh -- ARGS      extra options for `run` (see README)
# The stand-in servers run beside the game on SUGARCARVE_SERVER_PORT (default 5080, 0 lets the system
# choose), keep their data in .data/backend (Backend__DataFolder names another folder) and log to
# .data/backend.log (SUGARCARVE_SERVER_LOG names another file). Closing the window,
# Ctrl+C, or SIGTERM, SIGINT or SIGHUP to this script stops the game and the servers.
# SUGARCARVE_PLAY_NO_BUILD=1 skips the install and build steps (for scripts that have just built everything).
set -euo pipefail
cd "$(dirname "$0")"

usage() {
  cat <<'TEXT'
usage: ./play.sh [SCENE] [-- RUN-OPTIONS]

Installs what playing needs, starts the stand-in servers and opens the game in a window.

  SCENE          bootstrap (the default: scene 0, the SDK's start-up, then the game), game (the game
                 alone, without the SDK), demo, joystick, runner, joystick-static, promo, or sdktest
                 (the SDK test scene, opened by the SDK's start-up)
  -- OPTIONS     passed to the program's `run` (./play.sh -- --help lists them; docs/program.md)

Environment:
  SUGARCARVE_SERVER_PORT     the stand-in servers' port (default 5080; 0 lets the system choose)
  SUGARCARVE_SERVER_LOG      the servers' log, appended to (default .data/backend.log)
  SUGARCARVE_PLAY_NO_BUILD   set to 1 to skip installing and building (after an earlier ./play.sh)

Closing the window, Ctrl+C, or SIGTERM, SIGINT or SIGHUP to this script stops the game and the servers.
TEXT
}
case "${1:-}" in -h | --help | help) usage; exit 0 ;; esac

scene_args=()
if [ $# -gt 0 ] && [ "$1" != "--" ] && [[ "$1" != -* ]]; then
  # the SDK test scene needs the SDK live: it opens after the start-up from scene 0
  if [ "$1" = "sdktest" ] || [ "$1" = "6" ]; then
    scene_args=(--after-startup sdktest)
  else
    scene_args=(--scene "$1")
  fi
  shift
fi
[ "${1:-}" = "--" ] && shift

rid="linux-$(uname -m | sed 's/^x86_64$/x64/; s/^aarch64$/arm64/')"
published="src/App/bin/Release/net10.0/$rid/publish/sugarcarve.dll"
# the program's own help needs neither a display nor the servers
for arg in "$@"; do
  if [ "$arg" = "--help" ] || [ "$arg" = "-h" ]; then
    if [ -f "$published" ]; then exec dotnet "$published" run --help; fi
    exec dotnet run --project src/App -c Release -v q -- run --help
  fi
done

if [ -z "${DISPLAY:-}" ]; then
  echo "play: no display (DISPLAY is not set); run it on a desktop, or under Xvfb with xvfb-run ./play.sh" >&2
  exit 1
fi

game="src/App/bin/Release/net10.0/sugarcarve.dll"
# without a build step, the program an earlier ./play.sh published (ahead of time) is the one to run
[ -f "$published" ] && game="$published"
if [ -z "${SUGARCARVE_PLAY_NO_BUILD:-}" ]; then
  bash scripts/setup.sh play
  dotnet build src/Backend -c Release --nologo -v q
  # compiled ahead of time (ReadyToRun), so the game opens without waiting for the JIT; where that
  # cannot be had (no runtime pack for this machine), the plain build runs instead
  if dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true --nologo -v q >/dev/null 2>&1; then
    game="$published"
  else
    echo "play: no ahead-of-time compilation for $rid here; starting the plain build" >&2
    dotnet build src/App -c Release --nologo -v q
    game="src/App/bin/Release/net10.0/sugarcarve.dll"
  fi
fi

# Both programs run in the background and the script waits for them: a signal to the script then
# runs its trap at once (a foreground child would hold it back until the child ended), and the trap
# stops both, so nothing is left running and no port stays taken.
game_pid=""
backend_pid=""

stop_one() {
  local pid="$1"
  [ -n "$pid" ] || return 0
  kill -TERM "$pid" 2>/dev/null || return 0
  for _ in $(seq 100); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}

stop_all() {
  stop_one "$game_pid"
  game_pid=""
  stop_one "$backend_pid"
  backend_pid=""
}

on_signal() {
  trap - EXIT
  stop_all
  exit $((128 + $1))
}

trap stop_all EXIT
trap 'on_signal 1' HUP
trap 'on_signal 2' INT
trap 'on_signal 15' TERM

port="${SUGARCARVE_SERVER_PORT:-5080}"
log="${SUGARCARVE_SERVER_LOG:-.data/backend.log}"
# the game's servers keep their data beside the game's, not in the user's data folder a deployed server uses
data="${Backend__DataFolder:-$PWD/.data/backend}"
mkdir -p "$(dirname "$log")"
# the log is appended to, so an earlier session's lines stay; past 10 MB the older part moves to .1
if [ -f "$log" ] && [ "$(stat -c %s "$log")" -gt 10485760 ]; then mv -f "$log" "$log.1"; fi
echo "=== ./play.sh started $(date -u +%Y-%m-%dT%H:%M:%SZ)" >>"$log"
log_from=$(($(stat -c %s "$log") + 1))
new_log() { tail -c "+$log_from" "$log"; }
# the built program itself (not `dotnet run`), so stopping this process stops the server
dotnet src/Backend/bin/Release/net10.0/Backend.dll --urls "http://127.0.0.1:$port" --Backend:DataFolder="$data" >>"$log" 2>&1 &
backend_pid=$!

# the game starts once the servers listen; a server that cannot start stops the script with the reason
server_url=""
for _ in $(seq 600); do
  server_url="$(new_log | sed -n 's/^Backend listening on \(http[^ ]*\).*/\1/p' | head -n 1)"
  [ -n "$server_url" ] && break
  kill -0 "$backend_pid" 2>/dev/null || break
  sleep 0.05
done
if [ -z "$server_url" ]; then
  if new_log | grep -q "address already in use"; then
    echo "play: port $port is already in use (another server?); set SUGARCARVE_SERVER_PORT to a free port, or to 0 to let the system choose" >&2
  else
    echo "play: the stand-in servers did not start; see $log" >&2
  fi
  exit 1
fi
echo "play: stand-in servers at $server_url (log: $log)" >&2

dotnet "$game" run --server "$server_url" "${scene_args[@]}" "$@" &
game_pid=$!
set +e
wait "$game_pid"
status=$?
set -e
game_pid=""
exit "$status"
