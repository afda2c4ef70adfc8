#!/usr/bin/env bash
# Checks that ./play.sh cleans up after itself: SIGTERM, SIGINT or SIGHUP sent to the script alone
# (not to its process group) stops the game and the stand-in servers, leaving no process and no
# listening port; and a taken server port stops it with a clear message. Needs a display (test.sh
# starts Xvfb) and the programs built in Release. Run by test.sh; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
  echo "check-play-signals: no display (DISPLAY is not set); run it from ./test.sh or under xvfb-run" >&2
  exit 1
fi

# job control: play.sh gets its own process group, so a signal reaches the script alone, and a
# background job is not started with SIGINT ignored
set -m
work="$(mktemp -d)"
passed=0
failed=0
started=()

cleanup() {
  for pid in "${started[@]}"; do kill -KILL "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

pass() { passed=$((passed + 1)); echo "  ok: $1"; }
fail() { failed=$((failed + 1)); echo "  FAILED: $1"; }

# a process that has ended, or that only waits to be reaped
gone() { local stat; stat="$(ps -o stat= -p "$1" 2>/dev/null)"; [ -z "$stat" ] || [[ "$stat" == Z* ]]; }

# until CONDITION... holds, for at most 30 s
within() {
  for _ in $(seq 300); do
    "$@" && return 0
    sleep 0.1
  done
  return 1
}

descendants() {
  local pid
  for pid in $(ps -o pid= --ppid "$1" 2>/dev/null); do
    echo "$pid"
    descendants "$pid"
  done
}

listening() { [ -n "$(ss -ltnH "sport = :$1" 2>/dev/null)" ]; }

check_signal() {
  local sig="$1" code="$2" dir="$work/$1"
  mkdir -p "$dir"
  SUGARCARVE_SERVER_PORT=0 SUGARCARVE_PLAY_NO_BUILD=1 SUGARCARVE_SERVER_LOG="$dir/backend.log" Backend__DataFolder="$dir/backend" \
    ./play.sh -- --frames 100000 --data-dir "$dir/data" --screenshot "3:$dir/shot.png" >"$dir/out" 2>&1 &
  local play=$!
  started+=("$play")
  local shown=0 port kids
  within test -s "$dir/shot.png" && shown=1
  kids="$(descendants "$play")"
  started+=($kids)
  if [ "$shown" -eq 0 ]; then
    fail "SIG$sig: the game did not show its window ($(tail -n 3 "$dir/out" | tr '\n' ' '))"
    return
  fi
  port="$(sed -n 's|^play: stand-in servers at http://127.0.0.1:\([0-9]*\).*|\1|p' "$dir/out")"
  if [ -z "$port" ] || ! listening "$port"; then
    fail "SIG$sig: no server listening before the signal"
    return
  fi

  kill "-$sig" "$play"
  if ! within gone "$play"; then
    fail "SIG$sig: the script was still running 30 s after the signal"
    return
  fi
  wait "$play"
  local status=$?
  local left=()
  for pid in $kids; do gone "$pid" || left+=("$pid $(ps -o args= -p "$pid" | cut -c1-60)"); done
  if [ ${#left[@]} -gt 0 ]; then fail "SIG$sig: still running: ${left[*]}"
  elif listening "$port"; then fail "SIG$sig: port $port still listening"
  elif [ "$status" -ne "$code" ]; then fail "SIG$sig: exit status $status, not $code"
  else pass "SIG$sig stops the game and the servers (exit $status, port $port free)"
  fi
}

check_port_taken() {
  local dir="$work/port"
  mkdir -p "$dir"
  # a server of our own holds a port; play.sh asked for the same one must refuse, not start the game
  # against it (the game would make its data folder)
  dotnet src/Backend/bin/Release/net10.0/Backend.dll --urls http://127.0.0.1:0 --Backend:DataFolder="$dir/other" >"$dir/other.log" 2>&1 &
  local other=$!
  started+=("$other")
  local port=""
  within grep -q '^Backend listening on ' "$dir/other.log"
  port="$(sed -n 's|^Backend listening on http://127.0.0.1:\([0-9]*\).*|\1|p' "$dir/other.log")"
  SUGARCARVE_SERVER_PORT="$port" SUGARCARVE_PLAY_NO_BUILD=1 SUGARCARVE_SERVER_LOG="$dir/backend.log" Backend__DataFolder="$dir/backend" \
    ./play.sh -- --frames 100000 --data-dir "$dir/data" >"$dir/out" 2>&1 &
  local play=$!
  started+=("$play")
  if ! within gone "$play"; then
    started+=($(descendants "$play"))
    fail "a taken port: play.sh was still running after 30 s ($(tr '\n' ' ' <"$dir/out"))"
    return
  fi
  wait "$play"
  local status=$?
  if [ "$status" -ne 0 ] && grep -q "port $port is already in use" "$dir/out" && [ ! -e "$dir/data" ]; then
    pass "a taken port stops play.sh with: $(head -n 1 "$dir/out")"
  else
    fail "a taken port: exit $status, said: $(tr '\n' ' ' <"$dir/out")"
  fi
  kill -TERM "$other" 2>/dev/null
  wait "$other" 2>/dev/null
}

echo "check-play-signals:"
check_signal TERM 143
check_signal INT 130
check_signal HUP 129
check_port_taken
echo "check-play-signals: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
