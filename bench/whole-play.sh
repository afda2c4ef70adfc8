#!/usr/bin/env bash
# A whole play from scene 0 in the window, as a player meets it: the consent card, three levels won,
# an interstitial, a cross-promotion card and a rewarded ad (bench/play/whole-play.txt), against the
# stand-in server on a free port; then the same play once more with a tracker backlog of RECORDS
# records (100,000 by default) in the data folder. A frame is the interval between two presented
# pictures (the first frame's counts from its start). For each play it prints the frame count, the
# median, the 99th percentile and the worst frame, how many went over 17 and 33 ms, and the worst
# frames with the garbage collections, the input and the console lines in and just before them.
#   bench/whole-play.sh [RECORDS] [WORST]     (needs a display: xvfb-run -a bench/whole-play.sh)
# Keep the run's files with WHOLE_PLAY_KEEP=DIR (frame logs, console logs, the server's log).
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
records="${1:-100000}"
worst="${2:-12}"
script=bench/play/whole-play.txt
frames=7300
[ -n "${DISPLAY:-}" ] || { echo "whole-play: no display; run it under xvfb-run -a" >&2; exit 1; }
rid="linux-$(uname -m | sed 's/^x86_64$/x64/; s/^aarch64$/arm64/')"
# the program as ./play.sh starts it: compiled ahead of time
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true --nologo -v q >/dev/null
dotnet build src/Backend -c Release --nologo -v q >/dev/null
dotnet build bench/Benchmarks -c Release --nologo -v q >/dev/null
game_dll="src/App/bin/Release/net10.0/$rid/publish/sugarcarve.dll"
tmp="$(mktemp -d)"
server=""
finish() {
  if [ -n "$server" ]; then kill -TERM "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  if [ -n "${WHOLE_PLAY_KEEP:-}" ]; then mkdir -p "$WHOLE_PLAY_KEEP" && cp "$tmp"/*.tsv "$tmp"/*.log "$WHOLE_PLAY_KEEP"/ 2>/dev/null || true; fi
  rm -rf "$tmp"
}
trap finish EXIT

# the stand-in server on a port the system chooses, with a data folder of its own and an ad interval of
# 30 s, which the play's timing is made for
printf '{ "ads_interval": "30" }\n' >"$tmp/remote-values.json"
dotnet src/Backend/bin/Release/net10.0/Backend.dll --urls http://127.0.0.1:0 --Backend:DataFolder="$tmp/server" \
  --Backend:RemoteValuesFile="$tmp/remote-values.json" >"$tmp/server.log" 2>&1 &
server=$!
url=""
for _ in $(seq 300); do
  url="$(sed -n 's/^Backend listening on \(http[^ ]*\).*/\1/p' "$tmp/server.log" | head -n 1)"
  [ -n "$url" ] && break
  kill -0 "$server" 2>/dev/null || { echo "whole-play: the server stopped:" >&2; cat "$tmp/server.log" >&2; exit 1; }
  sleep 0.1
done
[ -n "$url" ] || { echo "whole-play: the server did not say where it listens" >&2; exit 1; }
echo "server at $url"

# the summary and the worst frames of one frame log
report() {
  local log="$1"
  tail -n +2 "$log" | cut -f 9 | sort -n >"$tmp/sorted"
  awk '{ v[NR] = $1; if ($1 > 17) a++; if ($1 > 33) b++ }
    END { printf "%d frames: median %.1f ms, 99th percentile %.1f ms, worst %.1f ms; %d over 17 ms, %d over 33 ms\n", NR, v[int((NR + 1) / 2)], v[int(NR * 0.99)], v[NR], a, b }' "$tmp/sorted"
  tail -n +2 "$log" | sort -t "$(printf '\t')" -k 9,9 -g -r | cut -f 1 >"$tmp/by-time"
  head -n "$worst" "$tmp/by-time" >"$tmp/worst"
  # each worst frame with the input of the script, the console lines and a collection in it or the frame before
  awk -F'\t' -v script="$script" -v worst="$tmp/worst" '
    BEGIN {
      while ((getline line < script) > 0) {
        if (line ~ /^#/) continue
        split(line, p, " ")
        if (p[2] == "") continue
        v = p[2] (p[3] != "" ? " " p[3] : "") (p[4] != "" ? " " p[4] : "")
        if (has[p[1]]) input[p[1]] = input[p[1]] "; " v
        else input[p[1]] = v
        has[p[1]] = 1
      }
      while ((getline line < worst) > 0) { order[++k] = line; wanted[line] = 1 }
    }
    FNR > 1 { f = $1; if (wanted[f] || wanted[f + 1]) { ms[f] = $9; note[f] = $10; gc[f] = $5 + $6 + $7 } ; prevgc[f + 1] = $5 + $6 + $7 }
    END {
      for (i = 1; i <= k; i++) {
        f = order[i]; what = ""
        for (d = 1; d >= 0; d--) {
          g = f - d
          if (has[g]) what = what " [input " g ": " input[g] "]"
          if (note[g] != "") what = what " [" (d ? "before: " : "") substr(note[g], 1, 200) "]"
        }
        if (gc[f] > prevgc[f]) what = what " [garbage collection]"
        printf "  frame %5d %7.1f ms%s\n", f, ms[f], what
      }
    }' "$log"
}

play() {
  local name="$1" data="$2"
  SUGARCARVE_FRAME_LOG="$tmp/$name.tsv" dotnet "$game_dll" run --server "$url" --data-dir "$data" --input "$script" \
    --frames "$frames" --step 0.0166667 --platform-set mediation.loadSeconds=40 --log "$tmp/$name.log" >/dev/null 2>&1 ||
    { echo "whole-play: the $name play failed; its console:" >&2; tail -n 20 "$tmp/$name.log" >&2; exit 1; }
  echo "== $name: $(tail -n 1 "$tmp/$name.log")"
  report "$tmp/$name.tsv"
}

play "play" "$tmp/data-play"
dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll --tracker-backlog "$tmp/data-backlog" "$records" >/dev/null
play "backlog of $records records" "$tmp/data-backlog"
