#!/usr/bin/env bash
# Makes the promoted games' icons, end-card videos and main videos for the stand-in ad server.
# The pictures are the engine's own: tools/PromoMedia plays each title's reel (the game's candy
# carved in the title's colour and shape) frame by frame at 24 frames a second and hands the raw
# frames to ffmpeg, which adds a jingle and encodes them. Output goes to src/Backend/Promo (the
# catalogue names these files); the results are committed, so this only needs to run again when
# the look of the promos changes. Needs ffmpeg and a display (it starts Xvfb itself when there is none).
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
out="src/Backend/Promo"
mkdir -p "$out"

command -v ffmpeg >/dev/null 2>&1 || { echo "make-promo-media: ffmpeg is not installed (apt-get install ffmpeg)" >&2; exit 1; }
if [ -z "${DISPLAY:-}" ] && [ -z "${MAKE_PROMO_MEDIA_XVFB:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "make-promo-media: no display and no xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  MAKE_PROMO_MEDIA_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

dotnet build tools/PromoMedia -c Release --nologo -v q >/dev/null
tool=(dotnet tools/PromoMedia/bin/Release/net10.0/PromoMedia.dll)

# a short jingle: four notes a bar, rising from the game's base pitch
jingle() {
  local base="$1" seconds="$2"
  echo "aevalsrc=exprs='0.25*sin(2*PI*${base}*(1+0.25*floor(mod(t*4\,4)))*t)*(1-mod(t*4\,1))':s=44100:d=${seconds}"
}

# one encoder thread and bit-exact muxing: x264's output depends on its thread count, which follows the
# machine's cores, so this keeps the committed files byte for byte the same on every machine and run
video_opts=(-c:v libx264 -threads 1 -preset veryslow -crf 32 -pix_fmt yuv420p -profile:v main -r 24
            -c:a aac -b:a 48k -ac 1 -movflags +faststart -map_metadata -1 -fflags +bitexact -flags +bitexact -shortest)

# encode ID KIND SIZE SECONDS BASEHZ FILE: the tool's raw frames of one clip, with a jingle, into FILE
encode() {
  local id="$1" kind="$2" size="$3" seconds="$4" base="$5" file="$6"
  "${tool[@]}" "$id" "$kind" --out - |
    ffmpeg -hide_banner -loglevel error -y \
      -f rawvideo -pix_fmt rgba -s "$size" -r 24 -i - \
      -f lavfi -i "$(jingle "$base" "$seconds")" \
      "${video_opts[@]}" "$file"
}

# make ID BASEHZ
make_game() {
  local id="$1" base="$2"
  # icon: 256 x 256 PNG, a still of the freed shape over its disc
  "${tool[@]}" "$id" icon --out "$out/${id}-icon.png"
  # main video: a portrait trailer, 360 x 640, 8 s (longer than the card's 5 s countdown, so an
  # interstitial offers its skip button before the end)
  encode "$id" trailer 360x640 8 "$base" "$out/${id}-main.mp4"
  # end card: the square area of the card, 360 x 360, 3 s
  encode "$id" endcard 360x360 3 "$((base * 3 / 2))" "$out/${id}-endcard.mp4"
}

make_game jelly-stack 392
make_game lolly-drop 440
make_game gummy-sort 494

total=$(du -cb "$out"/*.png "$out"/*.mp4 | tail -1 | cut -f1)
echo "make-promo-media: wrote $(ls "$out"/*.png "$out"/*.mp4 | wc -l) files, ${total} bytes in all, to $out"
