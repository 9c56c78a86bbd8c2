#!/usr/bin/env bash
# Regenerates demo/media from free photographs packaged in Debian (credited in CREDITS.md): the printed pages,
# the videos (slow pans and cuts over the photographs, narrated with espeak-ng and subtitled in the stream's
# language), their thumbnails, the gallery pictures, the link thumbnails and the all-round panorama. Titles and
# captions come from catalogue.json, and so does the page geometry, so what a page prints sits exactly where
# the app places the content.
#
# Needs (apt-get install -y ...): mate-backgrounds stellarium-data (the photographs), ffmpeg espeak-ng
# imagemagick jq fonts-dejavu-core. The outputs are committed: a fresh checkout needs none of these.
# "generate-media.sh archive" remakes only the archive-only videos, "generate-media.sh videos" only the page
# videos and their thumbnails, "generate-media.sh pictures" everything else.
set -euo pipefail
cd "$(dirname "$0")"

PHOTOS=/usr/share/backgrounds/mate/nature          # mate-backgrounds
LANDSCAPES=/usr/share/stellarium/landscapes        # stellarium-data
FONTS=/usr/share/fonts/truetype/dejavu
SANS=$FONTS/DejaVuSans.ttf
BOLD=$FONTS/DejaVuSans-Bold.ttf
SERIF=$FONTS/DejaVuSerif.ttf
SERIF_BOLD=$FONTS/DejaVuSerif-Bold.ttf
PAGE_W=1000
PAGE_H=1414
# Every small text on a page: framed in the default 540 x 960 window a page is 432 px wide on screen, so
# 26 px on the page reads as 11 px.
TEXT=26

for source in "$PHOTOS/Storm.jpg" "$LANDSCAPES/grossmugl/landscape.ini"; do
  [ -e "$source" ] || { echo "missing $source: apt-get install -y mate-backgrounds stellarium-data" >&2; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p media/pages media/videos media/thumbs media/gallery media/archive media/panorama

ff() { ffmpeg -hide_banner -loglevel error -y "$@" </dev/null; }
text_file() { local f; f=$(mktemp -p "$work"); printf '%s' "$1" >"$f"; echo "$f"; }
catalogue() { jq -r "$@" catalogue.json; }

# --- the photographs ------------------------------------------------------------------------------------------
# photo NAME: the path of a prepared photograph. The stellarium landscapes are all-round strips with the sky cut
# away: joined side by side over a plain sky, they make wide photographs to pan across.
sky() { convert -size "$1" gradient:'#7fa9d8-#e6eef6' "$2"; }
strip() {
  local name=$1; shift
  convert "$@" +append "$work/$name-strip.png"
  sky "$(identify -format %wx%h "$work/$name-strip.png")" "$work/$name-sky.png"
  convert "$work/$name-sky.png" "$work/$name-strip.png" -composite -quality 92 "$work/$name.jpg"
}
strip rapeseed "$LANDSCAPES"/garching/garching-gl{1,2,3,4}.png
strip snow "$LANDSCAPES"/hurricane/hurricane{1,2,3,4,5,6,7,8}.png
strip meadow "$LANDSCAPES"/guereins/guereins{1,2,3,4,5,6,7,8}.png
photo() {
  case $1 in
    storm) echo "$PHOTOS/Storm.jpg" ;;      raindrops) echo "$PHOTOS/RainDrops.jpg" ;;
    dune) echo "$PHOTOS/Dune.jpg" ;;        drop) echo "$PHOTOS/Aqua.jpg" ;;
    daisy) echo "$PHOTOS/YellowFlower.jpg" ;; bloom) echo "$PHOTOS/FreshFlower.jpg" ;;
    marigold) echo "$PHOTOS/Garden.jpg" ;;  ladybird) echo "$PHOTOS/LadyBird.jpg" ;;
    seeds) echo "$PHOTOS/TwoWings.jpg" ;;   leaf) echo "$PHOTOS/Blinds.jpg" ;;
    grass) echo "$PHOTOS/GreenMeadow.jpg" ;; wood) echo "$PHOTOS/Wood.jpg" ;;
    rapeseed | snow | meadow) echo "$work/$1.jpg" ;;
    mound) echo "$work/panorama.jpg" ;;
    *) echo "no photograph '$1'" >&2; exit 1 ;;
  esac
}

# --- the all-round panorama -----------------------------------------------------------------------------------
# The Grossmugl landscape is an equirectangular photograph from 11.25 degrees above the horizon down to the
# ground below the camera (2048 x 512, its height squeezed): stretched back to 5.69 px a degree and put under a
# sky, it is the whole sphere, 2048 x 1024. Turned so that the viewer, which opens on the middle column, sees
# the Leeberg mound a little left of ahead and the stubble field a quarter turn to the right.
panorama() {
  convert -size 2048x1024 gradient:'#3f6fb0-#dce8f4' \
    \( "$LANDSCAPES/grossmugl/grossmugl_leeberg_crop11.25_2048.png" -resize '2048x576!' \) -geometry +0+448 -composite -roll +300+0 \
    -quality 82 -sampling-factor 4:2:0 -strip "$work/panorama.jpg"
  cp "$work/panorama.jpg" media/panorama/fields-360.jpg
}
panorama

# --- videos ---------------------------------------------------------------------------------------------------
# narration LANGUAGE TEXT SECONDS OUT: the text spoken by espeak-ng, faster where it would not fit the film.
narration() {
  local voice=$1 text=$2 secs=$3 out=$4 speed=160 length
  while :; do
    espeak-ng -v "$voice" -s "$speed" -w "$out" "$text"
    length=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$out")
    awk -v l="$length" -v s="$secs" 'BEGIN { exit !(l <= s - 0.6) }' && break
    [ "$speed" -ge 300 ] && break
    speed=$((speed + 20))
  done
  echo "$length"
}

# film OUT WIDTH HEIGHT FPS SECONDS VIDEO_KBPS TITLE VOICE NARRATION SHOT...
# Each shot is PHOTO:MOTION (in, out, left or right) and lasts an equal share of the film; hard cuts between
# shots, a fade in from black, and no fade out: the last frame is what a finished video keeps showing. The title stands in a band along the top, the narration's subtitle along the
# bottom while it is spoken.
film() {
  local out=$1 w=$2 h=$3 fps=$4 secs=$5 kbps=$6 title=$7 voice=$8 said=$9
  shift 9
  local n=$# i=0 inputs=() graph shot photo motion each spoken subtitle title_file
  each=$(awk -v s="$secs" -v n="$n" 'BEGIN { printf "%.3f", s / n }')
  graph=$(mktemp -p "$work")
  for shot in "$@"; do
    photo=$(photo "${shot%%:*}"); motion=${shot#*:}
    inputs+=(-loop 1 -framerate "$fps" -t "$each" -i "$photo")
    case $motion in
      in | out)
        local z="1+0.16*t/$each"; [ "$motion" = out ] && z="1.16-0.16*t/$each"
        echo "[$i:v]scale=${w}:${h}:force_original_aspect_ratio=increase,scale=w='trunc(iw*($z)/2)*2':h=-2:eval=frame,crop=$w:$h,setsar=1,format=yuv420p[s$i];" >>"$graph" ;;
      left | right)
        local x="(iw-ow)*t/$each"; [ "$motion" = left ] && x="(iw-ow)*(1-t/$each)"
        echo "[$i:v]scale=$((w * 13 / 10)):$((h * 11 / 10)):force_original_aspect_ratio=increase,crop=$w:$h:x='$x':y='(ih-oh)/2',setsar=1,format=yuv420p[s$i];" >>"$graph" ;;
      *) echo "unknown motion '$motion'" >&2; exit 1 ;;
    esac
    i=$((i + 1))
  done
  spoken=$(narration "$voice" "$said" "$secs" "$work/voice.wav")
  subtitle=$(text_file "$(printf '%s' "$said" | fold -s -w $((w / (h / 20) * 17 / 10)))")
  title_file=$(text_file "$title")
  for ((i = 0; i < n; i++)); do printf '[s%d]' "$i" >>"$graph"; done
  cat >>"$graph" <<EOF
concat=n=$n:v=1:a=0,
drawbox=x=0:y=0:w=iw:h=ih*0.15:color=black@0.5:t=fill,
drawbox=x=0:y=ih*0.15:w=iw:h=ih/50:color=0xffd400:t=fill,
drawtext=fontfile=$BOLD:textfile=$title_file:expansion=none:fontsize=$((h / 17)):fontcolor=white:x=w*0.04:y=h*0.045,
drawtext=fontfile=$SANS:textfile=$subtitle:expansion=none:fontsize=$((h / 20)):line_spacing=$((h / 80)):fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=$((h / 60)):x=(w-tw)/2:y=h*0.95-th:enable='between(t,0.3,$(awk -v l="$spoken" -v s="$secs" 'BEGIN { e = l + 0.8; print (e < s ? e : s) }'))',
fade=t=in:st=0:d=0.5[v];
[$n:a]adelay=300|300,apad,atrim=0:$secs[a]
EOF
  ff "${inputs[@]}" -i "$work/voice.wav" -filter_complex_script "$graph" -map "[v]" -map "[a]" \
     -c:v libx264 -preset slow -profile:v main -pix_fmt yuv420p -b:v "${kbps}k" -maxrate "$((kbps * 2))k" -bufsize "$((kbps * 4))k" \
     -g $((fps * 4)) -c:a aac -b:a 24k -ar 22050 -ac 1 -movflags +faststart -t "$secs" "$out"
}

# page_video KEY WIDTH HEIGHT KBPS ENGLISH_NARRATION GERMAN_NARRATION SHOT...: both streams and the thumbnail.
page_video() {
  local key=$1 w=$2 h=$3 kbps=$4 en=$5 de=$6 secs title_en title_de
  shift 6
  secs=$(catalogue --arg k "$key" '.Videos[] | select(.Key == $k) | .DurationSeconds')
  title_en=$(catalogue --arg k "$key" '.Videos[] | select(.Key == $k) | .DescriptionEng')
  title_de=$(catalogue --arg k "$key" '.Videos[] | select(.Key == $k) | .DescriptionDe')
  film "media/videos/$key-en.mp4" "$w" "$h" 25 "$secs" "$kbps" "$title_en" en-gb "$en" "$@"
  film "media/videos/$key-de.mp4" "$w" "$h" 25 "$secs" "$kbps" "$title_de" de "$de" "$@"
  # The thumbnail, which the page prints too, is the first photograph without the film's title and subtitle.
  convert "$(photo "${1%%:*}")" -resize 640x360^ -gravity center -extent 640x360 -quality 82 -strip "media/thumbs/$key.jpg"
}

page_videos() {
  page_video storm 1280 720 260 \
    "A summer storm rolls in over the plain. Ten minutes later, the road is under water." \
    "Ein Sommergewitter zieht über die Ebene. Zehn Minuten später steht die Straße unter Wasser." \
    storm:right raindrops:in
  page_video sea-dunes 640 360 140 "Marram grass holds the dunes together." "Strandhafer hält die Dünen zusammen." dune:right
  page_video sea-drop 640 360 140 "One drop, and the water jumps." "Ein Tropfen, und das Wasser springt." drop:in
  page_video fields 640 360 140 \
    "In May the rapeseed flowers. In July the meadow waits for the mower." \
    "Im Mai blüht der Raps. Im Juli wartet die Wiese auf die Mahd." \
    rapeseed:right meadow:left grass:in
}

# --- archive-only videos --------------------------------------------------------------------------------------
# Every video streamed from media/archive/: small (320 x 180, 10 frames a second), in English, its title read
# out, and a 160 x 90 thumbnail from its first second.
archive_shots() {
  case $1 in
    storm-front | editor-reply) echo storm:right raindrops:in ;;
    storm-leaves | storm-after) echo raindrops:in ;;
    storm-thunder) echo storm:in storm:left raindrops:out ;;
    sea-walk | sea-evening | editor-walk) echo dune:right dune:out ;;
    sea-wind) echo dune:left ;;
    sea-crown) echo drop:in ;;
    flora-daisy) echo daisy:in bloom:out ;;
    flora-marigold) echo marigold:in ;;
    flora-ladybird) echo ladybird:in ;;
    flora-seeds) echo seeds:out ;;
    fields-rapeseed) echo rapeseed:right ;;
    fields-meadow) echo meadow:left ;;
    fields-grass) echo grass:in leaf:out ;;
    fields-leaf) echo leaf:in ;;
    fields-mound) echo mound:right ;;
    making-pages) echo daisy:out storm:right dune:left ladybird:in rapeseed:right ;;
    making-desk) echo wood:right wood:in ;;
    magazine-tour) echo storm:right raindrops:in dune:right drop:in daisy:in bloom:out marigold:in ladybird:in seeds:out \
                        rapeseed:right meadow:left grass:in mound:right snow:left leaf:in ;;
    weather-fog) echo storm:out ;;
    weather-snow | winter-forest) echo snow:right ;;
    winter-parking) echo snow:left ;;
    fields-morning) echo meadow:right rapeseed:left grass:in ;;
    fields-seasons) echo rapeseed:right meadow:left snow:right grass:in ;;
    *) echo "no shots for '$1'" >&2; exit 1 ;;
  esac
}

archive_videos() {
  local key secs title
  while IFS=$'\t' read -r key secs title; do
    # shellcheck disable=SC2046 # the shots are words
    film "media/archive/$key.mp4" 320 180 10 "$secs" 26 "$title" en-gb "$title." $(archive_shots "$key")
    ff -ss 0.5 -i "media/archive/$key.mp4" -frames:v 1 -vf scale=160:90 -q:v 6 "media/archive/$key.jpg"
  done < <(catalogue '.Videos[] | select(.Streams.Eng | startswith("media/archive/")) | [.Key, .DurationSeconds, .DescriptionEng] | @tsv')
}

case ${1:-} in
  archive) archive_videos; du -sh media/archive; exit 0 ;;
  videos) page_videos; du -sh media/videos; exit 0 ;;
  pictures) ;;
  *) page_videos; archive_videos ;;
esac

# --- gallery pictures and thumbnails --------------------------------------------------------------------------
# gallery NAME PHOTO [SIZE]: the photograph at most SIZE (1600 x 1600) large.
gallery() { convert "$(photo "$2")" -resize "${3:-1600x1600}>" -quality 80 -sampling-factor 4:2:0 -strip "media/gallery/$1.jpg"; }
gallery flora-1 daisy 2560x1600   # kept at the source's full size: the gallery shrinks it for the screen
gallery flora-2 ladybird
gallery flora-3 bloom
gallery flora-4 marigold
gallery flora-5 seeds
convert "$(photo rapeseed)" -gravity center -crop 1100x512+0+0 +repage -quality 80 -strip media/gallery/fields-1.jpg
convert "$(photo meadow)" -gravity center -crop 640x256+0+0 +repage -resize 1280x -quality 80 -strip media/gallery/fields-2.jpg
convert "$(photo snow)" -gravity west -crop 1100x512+0+0 +repage -quality 80 -strip media/gallery/fields-3.jpg

# label IMAGE TEXT: a dark band with the label along the top of a thumbnail.
label() {
  local w; w=$(identify -format %w "$1")
  convert "$1" \( -size "${w}x56" xc:'rgba(0,0,0,0.55)' -font DejaVu-Sans-Bold -pointsize 28 -fill white -gravity center \
    -annotate +0+0 "$2" \) -gravity north -compose Over -composite -quality 85 -strip "$1"
}
convert media/gallery/flora-1.jpg -resize 600x400^ -gravity center -extent 600x400 "$work/thumb.jpg"
cp "$work/thumb.jpg" media/thumbs/gallery-flora.jpg && label media/thumbs/gallery-flora.jpg 'Gallery  ▦  5 photos'
convert media/gallery/fields-1.jpg -resize 300x400^ -gravity center -extent 300x400 media/thumbs/gallery-fields.jpg
label media/thumbs/gallery-fields.jpg '▦  3 photos'
# link NAME PHOTO TITLE SUBTITLE WIDTH HEIGHT COLOUR: the darkened photograph under the title, a plain band of
# the page's colour along the top.
link() {
  convert "$(photo "$2")" -resize "$5x$6^" -gravity center -extent "$5x$6" -fill 'rgba(0,0,0,0.5)' -draw "rectangle 0,0 $5,$6" \
    -fill "$7" -draw "rectangle 0,0 $5,$(($6 / 4))" \
    -font DejaVu-Sans-Bold -pointsize $(($6 / 5)) -fill white -gravity center -annotate +0+$(($6 / 30)) "$3" \
    -font DejaVu-Sans -pointsize $(($6 / 8)) -annotate +0+$(($6 / 4)) "$4" -quality 90 -strip "media/thumbs/$1.jpg"
}
link link-sea dune 'Read more online ↗' 'Coast walks · Küstenwege' 600 200 '#0f6bb8'
link link-flora bloom 'Field guide ↗' 'Garden flowers · Gartenblumen' 500 200 '#2e7d32'
convert "$work/panorama.jpg" -crop 640x640+620+240 +repage "$work/panorama-view.jpg"
# The panorama's thumbnail: the view towards the mound, with the 360 sign the page prints.
convert "$work/panorama-view.jpg" -resize 400x400 \
  -fill 'rgba(0,0,0,0.45)' -draw "rectangle 0,0 400,96" -font DejaVu-Sans-Bold -pointsize 64 -fill white -gravity north \
  -annotate +0+14 '360°' -quality 85 -strip media/thumbs/panorama.jpg

# --- printed pages --------------------------------------------------------------------------------------------
# Each page: paper, a coloured masthead with the page's title in English and German, body text in two columns
# (English left, German right) and, where content sits, the photograph the content shows with the icon the
# reader looks for. Distinct colours and photographs let a camera tell the pages apart.
hint_of() {
  case $1 in
    0) echo "Scan to play · Scannen und abspielen" ;;
    1) echo "Photo gallery · Fotogalerie" ;;
    3) echo "More online · Mehr online" ;;
    *) echo "Look around · Rundumblick" ;;
  esac
}

# icon TYPE OUT: the app's own icon for a content type (see the app's onboarding pictures), 200 x 200: a white
# mark on an orange disc, so the page prints what the introduction and the info screen show.
icon() {
  local draw=()
  case $1 in
    0) draw=(-fill white -draw "polygon 70,55 70,145 150,100") ;;
    1) draw=(-fill white -draw "rectangle 54,54 94,94" -draw "rectangle 106,54 146,94" -draw "rectangle 54,106 94,146" -draw "rectangle 106,106 146,146") ;;
    3) draw=(-stroke white -strokewidth 18 -draw "line 62,138 128,72" -stroke none -fill white -draw "polygon 95,55 145,55 145,105") ;;
    *) draw=(-fill none -stroke white -strokewidth 13 -draw "circle 100,100 146,100" -strokewidth 10 -draw "line 54,100 146,100"
             -strokewidth 9 -draw "ellipse 100,100 20,46 0,360") ;;
  esac
  convert -size 200x200 xc:none -fill '#f2a33a' -draw "circle 100,100 199,100" "${draw[@]}" "$2"
}

label_of() { case $1 in 0) echo "Video" ;; 1) echo "Gallery · Galerie" ;; 3) echo "Online" ;; *) echo "360°" ;; esac; }

# picture_box X Y W H TYPE ACCENT PICTURE: the photograph in the box, its icon in a disc and a caption strip.
picture_box() {
  local x=$1 y=$2 w=$3 h=$4 type=$5 accent="#${6#0x}" picture=$7 size
  if [ "$type" = 3 ]; then
    # A link prints as a tinted box with its arrow: the app lays the link's thumbnail over it.
    convert -size "${w}x${h}" xc:"$accent" -fill white -colorize 78% \
      -font DejaVu-Sans -pointsize $((TEXT - 4)) -fill "$accent" -gravity south -annotate +0+10 "$(hint_of 3)" \
      -bordercolor "$accent" -border 4 "$work/box.png"
    icon 3 "$work/icon.png"
    convert "$work/box.png" \( "$work/icon.png" -resize "$((h / 2))x$((h / 2))" \) -gravity center -geometry +0-$((h / 10)) \
      -compose Over -composite "$work/box-$x-$y.png"
    page_layers+=("$work/box-$x-$y.png") page_offsets+=("+$((x - 4))+$((y - 4))")
    return
  fi
  size=$(( (w < h ? w : h) / 4 ))
  icon "$type" "$work/icon.png"
  convert "$picture" -resize "${w}x${h}^" -gravity center -extent "${w}x${h}" \
    \( "$work/icon.png" -resize "$((size * 2))x$((size * 2))" \) -gravity center -compose Over -composite \
    -fill "$accent" -draw "rectangle 0,$((h - 40)) $w,$h" -font DejaVu-Sans -pointsize $((TEXT - 4)) -fill white \
    -gravity southwest -annotate +12+8 "$(if [ "$w" -ge 320 ]; then hint_of "$type"; else label_of "$type"; fi)" \
    -bordercolor "$accent" -border 4 "$work/box.png"
  page_layers+=("$work/box-$x-$y.png")
  mv "$work/box.png" "$work/box-$x-$y.png"
  page_offsets+=("+$((x - 4))+$((y - 4))")
}

# body X Y COLUMNS TEXT [COLOUR]: a wrapped paragraph.
body() {
  local file; file=$(text_file "$(printf '%s' "$4" | fold -s -w "$3")")
  echo ",drawtext=fontfile=$SERIF:textfile=$file:expansion=none:fontsize=$TEXT:line_spacing=8:fontcolor=${5:-0x2b2b2b}:x=$1:y=$2" >>"$page_graph"
}

start_page() {
  local n=$1 paper=$2 accent=$3 stripe=$4 title title_de kicker
  title=$(text_file "$(catalogue ".Pages[$((n - 1))].Name")")
  title_de=$(text_file "$(catalogue ".Pages[$((n - 1))].NameDe")")
  kicker=$(text_file "ORVO DEMO MAGAZINE  ·  PAGE $n OF 5  ·  SEITE $n VON 5")
  page_graph=$(mktemp -p "$work")
  page_layers=() page_offsets=()
  cat >"$page_graph" <<EOF
drawbox=x=0:y=0:w=iw:h=230:color=$accent:t=fill
,drawbox=x=0:y=230:w=iw:h=14:color=$stripe:t=fill
,drawbox=x=0:y=ih-60:w=iw:h=60:color=$accent:t=fill
,drawbox=x=iw-40-$((n * 30)):y=0:w=$((n * 30)):h=230:color=$stripe:t=fill
,drawtext=fontfile=$SANS:textfile=$kicker:expansion=none:fontsize=$TEXT:fontcolor=white@0.85:x=60:y=40
,drawtext=fontfile=$SERIF_BOLD:textfile=$title:expansion=none:fontsize=72:fontcolor=white:x=60:y=88
,drawtext=fontfile=$SERIF:textfile=$title_de:expansion=none:fontsize=40:fontcolor=white@0.9:x=62:y=172
,drawtext=fontfile=$SANS:text='orvo · $n':fontsize=$TEXT:fontcolor=white:x=w-tw-60:y=h-44
,drawtext=fontfile=$SANS:text='Photographs · Fotos\: Debian mate-backgrounds, stellarium-data (GPL-2+)':fontsize=18:fontcolor=white@0.8:x=60:y=h-40
EOF
  page_number=$n page_paper=$paper page_accent=$accent
}

# Places the photograph of every content item of the page's marker, at the catalogue's geometry.
content_boxes() {
  local type left top width aspect picture x y w h
  while read -r type left top width aspect picture; do
    case $type in 2) picture=$work/panorama-view.jpg ;; esac
    read -r x y w h < <(awk -v l="$left" -v t="$top" -v wd="$width" -v a="$aspect" -v W=$PAGE_W -v H=$PAGE_H \
      'BEGIN { w = wd / 100 * W; printf "%d %d %d %d\n", l / 100 * W, t / 100 * H, w, w / a }')
    picture_box "$x" "$y" "$w" "$h" "$type" "$page_accent" "$picture"
  done < <(catalogue ".Pages[$((page_number - 1))].Marker.Content // [] | .[] |
           \"\(.ContentType) \(.Left) \(.Top) \(.Width) \(.AspectRatio) \(.Images[0].Image // .Thumbnail // (.Video as \$v | \"media/thumbs/\" + \$v + \".jpg\"))\"")
}

finish_page() {
  local layers=() i
  for i in "${!page_layers[@]}"; do layers+=("${page_layers[$i]}" -geometry "${page_offsets[$i]}" -composite); done
  ff -f lavfi -i "color=c=$page_paper:s=${PAGE_W}x${PAGE_H}" -frames:v 1 -filter_complex_script "$page_graph" "$work/page.png"
  # 256 colours keep a page with photographs small; printed matter dithers anyway.
  convert "$work/page.png" "${layers[@]}" -dither FloydSteinberg -colors 256 -strip "PNG8:media/pages/page-$page_number.png"
}

start_page 1 0xf4f1ea 0x263c5a 0xf2a541
content_boxes
body 60 280 30 "Summer storms build in an afternoon: the air turns heavy, the light goes yellow, and then the wind arrives before the rain. Our photographer waited by the road for the front to pass."
body 530 280 30 "Sommergewitter bauen sich in einem Nachmittag auf: Die Luft wird schwer, das Licht gelb, und der Wind kommt vor dem Regen. Unser Fotograf wartete an der Straße, bis die Front vorüberzog."
body 60 1060 30 "Count the seconds between flash and thunder and divide by three: that is how many kilometres away the storm is. Under ten, go indoors."
body 530 1060 30 "Zählen Sie die Sekunden zwischen Blitz und Donner und teilen Sie durch drei: So viele Kilometer ist das Gewitter entfernt. Unter zehn gehen Sie hinein."
finish_page

start_page 2 0xfdf6ec 0x0f6bb8 0xe6a23c
content_boxes
body 60 600 30 "Behind the beach the dunes move a few metres every year. Marram grass slows them down: its roots hold the sand, and it grows back up through every new layer. On the left, a walk through the dunes; on the right, one drop of sea water, slowed down."
body 530 600 30 "Hinter dem Strand wandern die Dünen jedes Jahr ein paar Meter. Strandhafer bremst sie: Seine Wurzeln halten den Sand, und er wächst durch jede neue Schicht wieder nach oben. Links ein Gang durch die Dünen, rechts ein Tropfen Meerwasser in Zeitlupe."
body 60 960 30 "Please keep to the boardwalks: a trodden dune loses its grass, and the wind takes the rest."
body 530 960 30 "Bitte bleiben Sie auf den Stegen: Eine zertretene Düne verliert ihr Gras, und der Wind holt sich den Rest."
finish_page

start_page 3 0xf1f6ee 0x2e7d32 0xad1457
content_boxes
body 60 900 30 "A garden in August is loud with colour. Our photographer spent a week between the beds: tap the gallery to browse five of her pictures, swipe between them and pinch to look closer."
body 530 900 30 "Ein Garten im August ist laut vor Farbe. Unsere Fotografin verbrachte eine Woche zwischen den Beeten: Tippen Sie auf die Galerie, wischen Sie zwischen fünf Bildern und zoomen Sie mit zwei Fingern hinein."
body 60 1170 30 "Leave a corner wild: ladybirds winter there."
body 60 1245 30 "Lassen Sie eine Ecke wild: Dort überwintern Marienkäfer."
finish_page

start_page 4 0x1f2a1a 0x4e7d2a 0xf2c14e
content_boxes
body 60 690 42 "One field, a whole year: rapeseed in May, hay in July, snow in January. Watch the film, browse the pictures, and stand in the middle of the field with the panorama below." 0xeeeeee
body 490 1000 26 "Ein Feld, ein ganzes Jahr: Raps im Mai, Heu im Juli, Schnee im Januar. Sehen Sie den Film, blättern Sie durch die Bilder, und stellen Sie sich mit dem Rundumblick mitten aufs Feld." 0xeeeeee
finish_page

start_page 5 0xf5f5f5 0xb71c1c 0x424242
picture_box 100 900 800 300 0 0xb71c1c "$(photo storm)"
body 60 280 30 "Dear editor, your storm pictures brought back the summer of 1976, when the hail flattened my father's wheat in an afternoon. - M. K., by post"
body 530 280 30 "Liebe Redaktion, Ihre Gewitterbilder erinnern mich an den Sommer 1976, als der Hagel den Weizen meines Vaters an einem Nachmittag flachlegte. - M. K., per Post"
body 60 560 30 "Dear editor, where can I see the Grossmugl mound for myself? - J. R., by e-mail"
body 530 560 30 "Liebe Redaktion, wo kann ich den Hügel von Großmugl selbst sehen? - J. R., per E-Mail"
body 60 720 30 "Our reply on video follows in the next issue: scan the picture below once it is out."
body 530 720 30 "Unsere Antwort als Video folgt im nächsten Heft: Scannen Sie das Bild unten, sobald es erschienen ist."
finish_page

du -sh media
