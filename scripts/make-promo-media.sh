#!/usr/bin/env bash
# Makes the promoted games' icons, end-card videos and main videos for the stand-in ad server.
# Output goes to src/Backend/Promo (the catalogue names these files); the results are committed,
# so this only needs to run again when the look of the promos changes.
# Needs ffmpeg; uses a DejaVu font for the titles when one is installed.
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
out="src/Backend/Promo"
mkdir -p "$out"

command -v ffmpeg >/dev/null 2>&1 || { echo "make-promo-media: ffmpeg is not installed (apt-get install ffmpeg)" >&2; exit 1; }

font="/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
have_font=1
[ -f "$font" ] || have_font=0
[ "$have_font" -eq 1 ] || echo "make-promo-media: no DejaVu font, the videos get patterns without titles" >&2

# title TEXT SIZE Y [extra drawtext options] -> a drawtext filter, or nothing without a font
title() {
  local text="$1" size="$2" y="$3" extra="${4:-}"
  [ "$have_font" -eq 1 ] || return 0
  printf ",drawtext=fontfile=%s:text='%s':fontsize=%s:fontcolor=white:borderw=4:bordercolor=black@0.6:x=(w-text_w)/2:y=%s%s" \
    "$font" "$text" "$size" "$y" "$extra"
}

# a short jingle: four notes a bar, rising from the game's base pitch
jingle() {
  local base="$1" seconds="$2"
  echo "aevalsrc=exprs='0.25*sin(2*PI*${base}*(1+0.25*floor(mod(t*4\,4)))*t)*(1-mod(t*4\,1))':s=44100:d=${seconds}"
}

# one encoder thread and bit-exact muxing: x264's output depends on its thread count, which follows the
# machine's cores, so this keeps the committed files byte for byte the same on every machine and run
video_opts=(-c:v libx264 -threads 1 -preset veryslow -crf 32 -pix_fmt yuv420p -profile:v main -r 24
            -c:a aac -b:a 48k -ac 1 -movflags +faststart -map_metadata -1 -fflags +bitexact -flags +bitexact -shortest)

# make ID "Game Name" HUE BASEHZ COLOUR
make_game() {
  local id="$1" name="$2" hue="$3" base="$4" colour="$5"

  # icon: 256 x 256 PNG, the game's colour with a pattern and its initials
  local initials
  initials="$(echo "$name" | awk '{ for (i = 1; i <= NF; i++) printf "%s", substr($i, 1, 1) }')"
  ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "testsrc2=s=256x256:d=1,hue=h=${hue}:s=1.4,boxblur=6$(title "$initials" 120 '(h-text_h)/2')" \
    -frames:v 1 -update 1 "$out/${id}-icon.png"

  # main video: a portrait trailer, 1080 x 1920 design scaled to 360 x 640, 8 s (longer than the
  # card's 5 s countdown, so an interstitial offers its skip button before the end)
  ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "testsrc2=s=1080x1920:r=24:d=8,hue=h=${hue}+40*t:s=1.3,scale=360:640$(title "$name" 40 '90')$(title 'Tap to play!' 28 'h-140' ":alpha='if(lt(mod(t\,1)\,0.6)\,1\,0)'")" \
    -f lavfi -i "$(jingle "$base" 8)" \
    "${video_opts[@]}" "$out/${id}-main.mp4"

  # end card: the square area of the card, 360 x 360, 3 s
  ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "color=c=${colour}:s=360x360:r=24:d=3,drawbox=x='mod(t*120\,360)':y=250:w=60:h=60:color=white@0.5:t=fill$(title "$name" 40 '80')$(title 'PLAY NOW' 34 '170' ":alpha='0.5+0.5*sin(t*6)'")" \
    -f lavfi -i "$(jingle "$((base * 3 / 2))" 3)" \
    "${video_opts[@]}" "$out/${id}-endcard.mp4"
}

make_game jelly-stack "Jelly Stack" 300 392 "0xd0306a"
make_game lolly-drop "Lolly Drop" 30 440 "0xe07a10"
make_game gummy-sort "Gummy Sort" 120 494 "0x2a9d4a"

total=$(du -cb "$out"/*.png "$out"/*.mp4 | tail -1 | cut -f1)
echo "make-promo-media: wrote $(ls "$out"/*.png "$out"/*.mp4 | wc -l) files, ${total} bytes in all, to $out"
