#!/usr/bin/env bash
# The worst frames of a level load and of the first break, headless and in the window, side by side.
# Both play the winning replay of level 1 on a fresh data folder; the window runs the program as
# ./play.sh starts it (compiled ahead of time) with its per-frame timing log, and a frame there is
# the interval between two presented pictures (the driver finishes drawing in the swap).
#   bench/hitch.sh [RUNS]      (the window half needs a display: xvfb-run -a bench/hitch.sh)
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
runs="${1:-5}"
replay=tests/Game.Tests/Replays/win-level1.txt
echo "== headless (fresh process per run, paced at 60 frames a second)"
dotnet run -c Release --project bench/Benchmarks -- --hitch "$runs" | grep -E "^(run|median)"
[ -n "${DISPLAY:-}" ] || { echo "hitch: no display, so no window half; run it under xvfb-run -a" >&2; exit 0; }
rid="linux-$(uname -m | sed 's/^x86_64$/x64/; s/^aarch64$/arm64/')"
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true --nologo -v q >/dev/null
game_dll="src/App/bin/Release/net10.0/$rid/publish/sugarcarve.dll"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
echo "== window (the finger goes down at frame 372 of the replay; the first piece breaks soon after)"
loads=()
breaks=()
for i in $(seq "$runs"); do
  rm -rf "$tmp/data"
  SUGARCARVE_FRAME_LOG="$tmp/frames.tsv" dotnet "$game_dll" run --scene game --input "$replay" --frames 520 --data-dir "$tmp/data" >/dev/null 2>&1
  # frame 0 is the window's own first frame; the level appears within the first two seconds
  load="$(awk -F'\t' 'NR > 1 && $1 >= 1 && $1 < 120 && $9 > m { m = $9; f = $1 } END { printf "%.1f %d", m, f }' "$tmp/frames.tsv")"
  brk="$(awk -F'\t' 'NR > 1 && $1 >= 372 && $1 < 520 && $9 > m { m = $9; f = $1 } END { printf "%.1f %d", m, f }' "$tmp/frames.tsv")"
  loads+=("${load% *}")
  breaks+=("${brk% *}")
  echo "run $i: level load worst frame ${load% *} ms (frame ${load#* }); first break worst frame ${brk% *} ms (frame ${brk#* })"
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
echo "median of $runs: level load $(median "${loads[@]}") ms; first break $(median "${breaks[@]}") ms"
