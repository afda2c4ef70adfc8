#!/usr/bin/env bash
# Makes the game's short sound effects (mono 22050 Hz, 16-bit WAV) into src/Game/Assets/Sounds.
# The results are committed, so this only needs to run again when a sound should change.
# Every clip is quiet (peaks well below full scale) and fades in and out, so none of them clicks.
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
out="src/Game/Assets/Sounds"
mkdir -p "$out"

command -v ffmpeg >/dev/null 2>&1 || { echo "make-sounds: ffmpeg is not installed (apt-get install ffmpeg)" >&2; exit 1; }

# make NAME FILTERGRAPH: the graph's single output is written as NAME.wav
make() {
  local name="$1" graph="$2"
  ffmpeg -hide_banner -loglevel error -y -filter_complex "$graph" \
    -ac 1 -ar 22050 -c:a pcm_s16le -map_metadata -1 -fflags +bitexact -flags:a +bitexact "$out/$name.wav"
}

# a soft click: a high sine that dies away in a few milliseconds
make tap "aevalsrc=exprs='0.2*sin(2*PI*1400*t)*exp(-70*t)':s=22050:d=0.07,afade=t=in:d=0.002,afade=t=out:st=0.05:d=0.02"

# a brittle snap: a burst of bright noise over a short falling tone, with a faint ring after it
make crack "anoisesrc=c=white:a=0.5:r=22050:d=0.2:seed=7,highpass=f=2200,volume='exp(-32*t)':eval=frame[n];
aevalsrc=exprs='0.22*sin(2*PI*(900*t-1200*t*t))*exp(-40*t)':s=22050:d=0.2[t];
[n][t]amix=inputs=2:normalize=0,aecho=0.8:0.3:23:0.2,afade=t=in:d=0.002,afade=t=out:st=0.14:d=0.06,volume=0.8"

# a very short soft tick for carving: a breath of filtered noise
make scrape "anoisesrc=c=pink:a=0.35:r=22050:d=0.05:seed=3,bandpass=f=3200:width_type=h:w=2400,afade=t=in:d=0.008,afade=t=out:st=0.015:d=0.035:curve=exp"

# a whoosh: low noise that swells and fades, like air moved by the bowl
make lift "anoisesrc=c=pink:a=0.5:r=22050:d=0.6:seed=5,lowpass=f=900,highpass=f=120,afade=t=in:d=0.28:curve=qsin,afade=t=out:st=0.28:d=0.32:curve=qsin,volume=0.8"

# a cheerful jingle: three rising notes, the last held a little, with a light echo
# note HZ SECONDS DECAY FADE_START
note() { echo "aevalsrc=exprs='0.35*(sin(2*PI*$1*t)+0.3*sin(4*PI*$1*t))*exp(-$3*t)':s=22050:d=$2,afade=t=in:d=0.005,afade=t=out:st=$4:d=0.03"; }
make win "$(note 523.25 0.13 9 0.10)[a];$(note 659.25 0.13 9 0.10)[b];$(note 783.99 0.34 5 0.31)[c];
[a][b][c]concat=n=3:v=0:a=1,aecho=0.8:0.35:90:0.25,apad=pad_dur=0.15,afade=t=out:st=0.6:d=0.15"

# a soft descending fizz: a tone gliding down an octave under a thin hiss
make lose "aevalsrc=exprs='0.2*sin(2*PI*(560*t-233*t*t))':s=22050:d=0.7[t];
anoisesrc=c=pink:a=0.12:r=22050:d=0.7:seed=9,bandpass=f=2500:width_type=h:w=2000[n];
[t][n]amix=inputs=2:normalize=0,afade=t=in:d=0.02,afade=t=out:st=0.25:d=0.45:curve=qsin"

ls -l "$out"
