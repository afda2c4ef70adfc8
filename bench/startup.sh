#!/usr/bin/env bash
# Start-up of the game against a trivial Raylib window, side by side on this display: the process's
# age when its first frame has been presented, in ms. The game opens its default scene (the SDK's
# bootstrap) on a fresh data folder, offline, so that no server is involved.
#   bench/startup.sh [RUNS]      (needs a display: xvfb-run -a bench/startup.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
[ -n "${DISPLAY:-}" ] || { echo "startup: no display; run it under xvfb-run -a" >&2; exit 1; }
dotnet build bench/BareWindow -c Release --nologo -v q >/dev/null
# the program as ./play.sh starts it: compiled ahead of time
rid="linux-$(uname -m | sed 's/^x86_64$/x64/; s/^aarch64$/arm64/')"
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true --nologo -v q >/dev/null
game_dll="src/App/bin/Release/net10.0/$rid/publish/sugarcarve.dll"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
bare=()
game=()
for i in $(seq "$runs"); do
  bare+=("$(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll | tail -1)")
  rm -rf "$tmp/data"
  SUGARCARVE_FRAME_LOG="$tmp/frames.tsv" dotnet "$game_dll" run --frames 1 --offline --data-dir "$tmp/data" >/dev/null 2>&1
  game+=("$(awk -F'\t' '$1 == "0" { print $8 }' "$tmp/frames.tsv")")
  echo "run $i: bare window ${bare[-1]} ms, game ${game[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
b="$(median "${bare[@]}")"
g="$(median "${game[@]}")"
echo "median of $runs: bare window $b ms, game $g ms, ratio $(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.2f", g / b }')"
