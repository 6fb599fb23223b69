#!/usr/bin/env bash
# Makes Tock's briefing film "when_are_we" and its download pack: the picture (854x480, 24 fps,
# drawn here from shapes and text), an English and a Spanish sound track (espeak-ng narration over a
# little music) and subtitles in both languages. Usage: scripts/make-film.sh OUT_DIR
# Writes OUT_DIR/movies/... and OUT_DIR/when_are_we_pack.zip (the pack the game downloads).
set -euo pipefail
out=${1:?usage: make-film.sh OUT_DIR}
mkdir -p "$out/movies"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

font=$(fc-match -f '%{file}' 'DejaVu Sans:bold')
W=854; H=480; R=24; SCENE=10

# One line of narration per scene: English|Spanish.
lines=(
  "Beep! Date counter spinning. Where are we? And when are we?|¡Bip! El contador de fechas gira. ¿Dónde estamos? ¿Y cuándo estamos?"
  "Look: stone walls, tall towers and a moat full of water.|Mira: muros de piedra, torres altas y un foso lleno de agua."
  "People here write with quills and read by candle light.|Aquí la gente escribe con plumas y lee a la luz de las velas."
  "My timeline slides back, past printing, to long ago.|Mi línea del tiempo retrocede, antes de la imprenta, a hace mucho."
  "We have landed in the Middle Ages, around the year twelve hundred.|Hemos llegado a la Edad Media, alrededor del año mil doscientos."
  "Let us explore the castle and find the next magic quill!|¡Exploremos el castillo y busquemos la próxima pluma mágica!"
)
titles=("Where are we?" "A castle!" "Quills and candles" "Back in time" "The year 1200" "Let's explore!")
colors=("0x1d2b3a" "0x3b6ea5" "0x5a3d2b" "0x2b4a3a" "0x4a2b5a" "0x2b3a5a")

# Shapes drawn over each scene's background.
art=(
  "drawbox=x=327:y=160:w=200:h=100:color=0xffd166:t=fill,drawtext=fontfile=$font:text='%{eif\\:1000+mod(t*731\\,1000)\\:d}':x=(w-tw)/2:y=185:fontsize=44:fontcolor=0x1d2b3a"
  "drawbox=x=227:y=200:w=400:h=180:color=0x9aa5b1:t=fill,drawbox=x=197:y=120:w=80:h=260:color=0x8a95a1:t=fill,drawbox=x=577:y=120:w=80:h=260:color=0x8a95a1:t=fill,drawbox=x=387:y=290:w=80:h=90:color=0x3a2a1a:t=fill,drawbox=x=0:y=380:w=854:h=40:color=0x2e86de:t=fill"
  "drawbox=x=300:y=220:w=30:h=140:color=0xf1e3c8:t=fill,drawbox=x=308:y=190+6*sin(t*9):w=14:h=28:color=0xffb347:t=fill,drawbox=x=460:y=200:w=14:h=170:color=0xeeeeee:t=fill,drawbox=x=430+20*sin(t):y=180:w=70:h=24:color=0xdddddd:t=fill"
  "drawbox=x=77:y=300:w=700:h=8:color=0xffffff:t=fill,drawbox=x=737-60*t:y=270:w=20:h=68:color=0xffd166:t=fill,drawtext=fontfile=$font:text='2000':x=720:y=330:fontsize=24:fontcolor=white,drawtext=fontfile=$font:text='1450':x=400:y=330:fontsize=24:fontcolor=white,drawtext=fontfile=$font:text='1200':x=120:y=330:fontsize=24:fontcolor=white"
  "drawtext=fontfile=$font:text='1200':x=(w-tw)/2:y=170:fontsize=120+10*sin(t*2):fontcolor=0xffd166"
  "drawbox=x=380+100*sin(t*1.5):y=220:w=90:h=120:color=0x06d6a0:t=fill,drawbox=x=400+100*sin(t*1.5):y=240:w=18:h=18:color=0x1d2b3a:t=fill,drawbox=x=432+100*sin(t*1.5):y=240:w=18:h=18:color=0x1d2b3a:t=fill"
)

segs=()
: > "$work/en.srt"; : > "$work/es.srt"
for i in "${!lines[@]}"; do
  en=${lines[$i]%%|*}; es=${lines[$i]#*|}
  ffmpeg -v error -y -f lavfi -i "color=c=${colors[$i]}:s=${W}x${H}:r=$R:d=$SCENE" \
    -vf "${art[$i]},drawtext=fontfile=$font:text='${titles[$i]}':x=(w-tw)/2:y=40:fontsize=48:fontcolor=white:borderw=3:bordercolor=black" \
    -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p "$work/v$i.mp4"
  segs+=("file 'v$i.mp4'")
  espeak-ng -v en -s 150 -w "$work/en$i.wav" "$en"
  espeak-ng -v es -s 150 -w "$work/es$i.wav" "$es"
  start=$((i * SCENE)); n=$((i + 1))
  printf '%d\n00:00:%02d,500 --> 00:00:%02d,500\n%s\n\n' "$n" "$start" $((start + SCENE - 1)) "$en" >> "$work/en.srt"
  printf '%d\n00:00:%02d,500 --> 00:00:%02d,500\n%s\n\n' "$n" "$start" $((start + SCENE - 1)) "$es" >> "$work/es.srt"
done
printf '%s\n' "${segs[@]}" > "$work/list.txt"
ffmpeg -v error -y -f concat -safe 0 -i "$work/list.txt" -c copy "$out/movies/when_are_we.mp4"

total=$((SCENE * ${#lines[@]}))
for lang in en es; do
  inputs=(); mix=""
  for i in "${!lines[@]}"; do
    inputs+=(-i "$work/$lang$i.wav")
    mix+="[$i:a]aresample=44100,adelay=$((i * SCENE * 1000 + 500)):all=1[n$i];"
  done
  music="aevalsrc='0.05*sin(2*PI*(220+55*floor(mod(t*2\,4)))*t)+0.03*sin(2*PI*330*t)':s=44100:d=$total"
  labels=""; for i in "${!lines[@]}"; do labels+="[n$i]"; done
  ffmpeg -v error -y "${inputs[@]}" -f lavfi -i "$music" \
    -filter_complex "${mix}${labels}[${#lines[@]}:a]amix=inputs=$((${#lines[@]} + 1)):duration=longest:normalize=0,atrim=0:$total[out]" \
    -map "[out]" -ac 2 -c:a libvorbis -q:a 2 "$out/movies/when_are_we_$lang.ogg"
  cp "$work/$lang.srt" "$out/movies/when_are_we.$lang.srt"
done

(cd "$out" && rm -f when_are_we_pack.zip && zip -q -X -r when_are_we_pack.zip movies)
ls -l "$out/movies" "$out/when_are_we_pack.zip"
