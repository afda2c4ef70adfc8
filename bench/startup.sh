#!/usr/bin/env bash
# Start-up of the game against a trivial Raylib window, side by side on this display: the process's
# age when its first frame has been presented, in ms. The game opens its default scene (the SDK's
# bootstrap) on a fresh data folder, offline, so that no server is involved; with --server it talks
# to the stand-in server instead, started on a free port beforehand, as ./play.sh starts the game.
#   bench/startup.sh [RUNS] [--server]      (needs a display: xvfb-run -a bench/startup.sh)
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
runs=7
with_server=""
for a in "$@"; do
  case "$a" in
    --server) with_server=1 ;;
    *) runs="$a" ;;
  esac
done
[ -n "${DISPLAY:-}" ] || { echo "startup: no display; run it under xvfb-run -a" >&2; exit 1; }
dotnet build bench/BareWindow -c Release --nologo -v q >/dev/null
# the program as ./play.sh starts it: compiled ahead of time
rid="linux-$(uname -m | sed 's/^x86_64$/x64/; s/^aarch64$/arm64/')"
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true --nologo -v q >/dev/null
game_dll="src/App/bin/Release/net10.0/$rid/publish/sugarcarve.dll"
tmp="$(mktemp -d)"
server=""
trap '[ -n "$server" ] && { kill -TERM "$server" 2>/dev/null; wait "$server" 2>/dev/null; }; rm -rf "$tmp"' EXIT
where=(--offline)
if [ -n "$with_server" ]; then
  dotnet build src/Backend -c Release --nologo -v q >/dev/null
  dotnet src/Backend/bin/Release/net10.0/Backend.dll --urls http://127.0.0.1:0 --Backend:DataFolder="$tmp/server" >"$tmp/server.log" 2>&1 &
  server=$!
  url=""
  for _ in $(seq 300); do
    url="$(sed -n 's/^Backend listening on \(http[^ ]*\).*/\1/p' "$tmp/server.log" | head -n 1)"
    [ -n "$url" ] && break
    sleep 0.1
  done
  [ -n "$url" ] || { echo "startup: the server did not start" >&2; exit 1; }
  where=(--server "$url")
  echo "server at $url"
fi
bare=()
game=()
for i in $(seq "$runs"); do
  bare+=("$(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll | tail -1)")
  rm -rf "$tmp/data"
  SUGARCARVE_FRAME_LOG="$tmp/frames.tsv" dotnet "$game_dll" run --frames 1 "${where[@]}" --data-dir "$tmp/data" >/dev/null 2>&1
  game+=("$(awk -F'\t' '$1 == "0" { print $8 }' "$tmp/frames.tsv")")
  echo "run $i: bare window ${bare[-1]} ms, game ${game[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
b="$(median "${bare[@]}")"
g="$(median "${game[@]}")"
echo "median of $runs: bare window $b ms, game $g ms, ratio $(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.2f", g / b }')"
