#!/bin/sh
# Makes the sample clips and thumbnails that the campaign server's sample content names:
# 4-second 640x360 H.264 test pictures in the club's colour with a title and a tone, and a PNG thumbnail
# of each. Run from anywhere: tools/make-media/make-media.sh [OUTPUT_FOLDER]
# Needs ffmpeg with libx264, libfreetype (drawtext) and a DejaVu font (fonts-dejavu-core).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out=${1:-"$here/../../src/campaign-server/content/media"}
font=${FONT:-/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf}
seconds=${SECONDS_PER_CLIP:-4}
mkdir -p "$out"

if ! command -v ffmpeg >/dev/null 2>&1; then
    echo "make-media: ffmpeg is not installed (apt-get install ffmpeg)" >&2
    exit 2
fi
if [ ! -f "$font" ]; then
    echo "make-media: font $font not found (apt-get install fonts-dejavu-core, or set FONT)" >&2
    exit 2
fi

# name | club colour | tone in Hz | title
clips='
kov-zvl-1|0x1f4fa8|440|KOV  Momentos con la marca
kov-ddc-1|0x1f4fa8|494|KOV  Detras de camaras 1
kov-ddc-2|0x1f4fa8|523|KOV  Detras de camaras 2
kov-est-1|0x1f4fa8|587|KOV  Estadisticas
pln-lin-1|0x1c8a3c|659|PLN  Alineacion
pln-act-1|0x1c8a3c|698|PLN  Acceso al estadio
pln-est-1|0x1c8a3c|784|PLN  Estadisticas
pln-res-1|0x1c8a3c|880|PLN  Resumen de goles 1
pln-res-2|0x1c8a3c|988|PLN  Resumen de goles 2
'

echo "$clips" | while IFS='|' read -r name colour tone title; do
    [ -n "$name" ] || continue
    # a club-coloured field with a moving test pattern inset, the title and a running clock
    ffmpeg -nostdin -hide_banner -loglevel error -y \
        -f lavfi -i "color=c=$colour:s=640x360:r=25:d=$seconds" \
        -f lavfi -i "testsrc2=s=256x144:r=25:d=$seconds" \
        -f lavfi -i "sine=frequency=$tone:sample_rate=44100:duration=$seconds" \
        -filter_complex "[0:v][1:v]overlay=x=(W-w)/2:y=150[v1];[v1]drawtext=fontfile=$font:text='$title':fontcolor=white:fontsize=34:x=(w-text_w)/2:y=48,drawtext=fontfile=$font:text='%{pts\:hms}':fontcolor=white:fontsize=22:x=(w-text_w)/2:y=104[v]" \
        -map "[v]" -map 2:a -c:v libx264 -profile:v main -pix_fmt yuv420p -preset slow -crf 30 -g 25 \
        -c:a aac -b:a 48k -ac 1 -movflags +faststart -shortest "$out/$name.mp4"
    # the thumbnail: the clip's first second, at its own size
    ffmpeg -nostdin -hide_banner -loglevel error -y -ss 1 -i "$out/$name.mp4" -frames:v 1 "$out/$name.png"
    echo "made $out/$name.mp4 and $name.png"
done
