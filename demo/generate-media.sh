#!/usr/bin/env bash
# Regenerates demo/media: the printed pages, the videos (an English and a German stream each), their thumbnails,
# the gallery images and the link and panorama thumbnails. Page geometry comes from catalogue.json, so the hints
# printed on a page sit exactly where the app places the content.
#
# Needs ffmpeg, jq and the DejaVu fonts (apt-get install -y ffmpeg jq fonts-dejavu-core). The outputs are committed:
# a fresh checkout needs none of these tools. "generate-media.sh archive" regenerates only the archive-only videos,
# "generate-media.sh videos" only the page videos and their thumbnails.
set -euo pipefail
cd "$(dirname "$0")"

FONTS=/usr/share/fonts/truetype/dejavu
SANS=$FONTS/DejaVuSans.ttf
BOLD=$FONTS/DejaVuSans-Bold.ttf
SERIF=$FONTS/DejaVuSerif.ttf
MONO=$FONTS/DejaVuSansMono-Bold.ttf
PAGE_W=1000
PAGE_H=1414
# Every small text on a page (body, kicker, footer, hints): framed in the default 540 x 960 window a page is
# 432 px wide on screen, so 30 px on the page reads as 13 px.
TEXT=30

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p media/pages media/videos media/thumbs media/gallery

ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# Writes text to a file for drawtext's textfile= (no quoting trouble with colons or apostrophes).
text_file() { local f; f=$(mktemp -p "$work"); printf '%s' "$1" >"$f"; echo "$f"; }

# --- videos -------------------------------------------------------------------------------------------------
# A short scene that reads as content: a slowly turning colour field with shapes drifting across it, the
# film's title and subtitle in a lower third, fading in and out, its language small in the top corner and a
# thin yellow line along the bottom that grows with the time played.
# video KEY LANG_SUFFIX LANGUAGE_TAG WIDTH HEIGHT SECONDS BACKGROUND TONE_HZ KBPS
video() {
  local key=$1 suffix=$2 tag=$3 w=$4 h=$5 secs=$6 bg=$7 tone=$8 kbps=$9
  local description title subtitle tag_file graph
  description=$(jq -r --arg k "$key" '.Videos[] | select(.Key == $k) | .DescriptionEng' catalogue.json)
  title=$(text_file "${description%%:*}")
  subtitle=$(text_file "${description#*: }")
  tag_file=$(text_file "$tag")
  graph=$(mktemp -p "$work")
  cat >"$graph" <<EOF
[0]drawbox=x='mod(t*iw/5\,iw+ih/2)-ih/2':y=ih*0.12:w=ih/2:h=ih/2:color=white@0.10:t=fill,
drawbox=x='iw-mod(t*iw/8\,iw+ih/3)':y=ih*0.40:w=ih/3:h=ih/3:color=white@0.14:t=fill,
drawbox=x='mod(t*iw/3+iw/2\,iw+ih/5)-ih/5':y=ih*0.22:w=ih/5:h=ih/5:color=black@0.18:t=fill,
drawbox=x=0:y=ih*0.68:w=iw:h=ih*0.22:color=black@0.45:t=fill,
drawtext=fontfile=$BOLD:textfile=$title:expansion=none:fontsize=$((h / 9)):fontcolor=white:x=w*0.06:y=h*0.70,
drawtext=fontfile=$SANS:textfile=$subtitle:expansion=none:fontsize=$((h / 22)):fontcolor=white@0.9:x=w*0.06:y=h*0.83,
drawtext=fontfile=$BOLD:textfile=$tag_file:expansion=none:fontsize=$((h / 24)):fontcolor=0x101010:box=1:boxcolor=0xffd400:boxborderw=$((h / 90)):x=w-tw-h/20:y=h/20,
drawbox=x=0:y=ih-ih/40:w='iw*t/$secs':h=ih/40:color=0xffd400:t=fill,
fade=t=in:st=0:d=0.6,fade=t=out:st=$(awk -v s="$secs" 'BEGIN { print s - 0.6 }'):d=0.6[v]
EOF
  ff -f lavfi -i "gradients=s=${w}x${h}:r=25:d=$secs:c0=$bg:c1=0x0c0c0c:c2=$bg:nb_colors=3:speed=0.02:seed=$tone" \
     -f lavfi -i "sine=frequency=$tone:sample_rate=44100:duration=$secs,volume=0.25" \
     -filter_complex_script "$graph" -map "[v]" -map 1:a \
     -c:v libx264 -preset slow -profile:v main -pix_fmt yuv420p -b:v "${kbps}k" -maxrate "$((kbps * 2))k" \
     -bufsize "$((kbps * 4))k" -g 50 -c:a aac -b:a 32k -ac 1 -movflags +faststart -t "$secs" \
     "media/videos/$key-$suffix.mp4"
}

# KEY WIDTH HEIGHT SECONDS ENGLISH_BACKGROUND GERMAN_BACKGROUND KBPS
video_pair() {
  video "$1" en EN "$2" "$3" "$4" "$5" 440 "$7"
  video "$1" de DE "$2" "$3" "$4" "$6" 660 "$7"
  ff -ss 1.5 -i "media/videos/$1-en.mp4" -frames:v 1 -vf scale=640:360 -q:v 5 "media/thumbs/$1.jpg"
}

# --- archive-only videos -----------------------------------------------------------------------------------
# Every catalogue video streamed from media/archive/: small and silent (320 x 180, 10 frames a second), its
# title and a running clock on a colour of its own, and a 160 x 90 thumbnail from its first second.
archive_videos() {
  mkdir -p media/archive
  local colours=(0x12355b 0xb85c0f 0x3d1259 0x2e7d32 0x8a3d00 0x00508a 0xad1457 0x424242 0x5b1f12 0x0f6bb8)
  local i=0 key secs title title_file graph
  # ffmpeg reads from the terminal; each call gets /dev/null so it leaves the list below alone.
  while IFS=$'\t' read -r key secs title; do
    title_file=$(text_file "$title")
    graph=$(mktemp -p "$work")
    cat >"$graph" <<EOF
drawtext=fontfile=$SANS:textfile=$title_file:expansion=none:fontsize=13:fontcolor=white:x=(w-tw)/2:y=h*0.18,
drawtext=fontfile=$MONO:text='%{pts\:hms}':fontsize=24:fontcolor=yellow:x=(w-tw)/2:y=h*0.5,
drawbox=x='(iw-30)*t/$secs':y=ih-22:w=30:h=12:color=white:t=fill
EOF
    ff -f lavfi -i "color=c=${colours[i % ${#colours[@]}]}:s=320x180:r=10:d=$secs" -filter_complex_script "$graph" \
       -c:v libx264 -preset slow -profile:v main -pix_fmt yuv420p -b:v 24k -g 100 -an -movflags +faststart -t "$secs" \
       "media/archive/$key.mp4" </dev/null
    ff -ss 0.5 -i "media/archive/$key.mp4" -frames:v 1 -vf scale=160:90 -q:v 6 "media/archive/$key.jpg" </dev/null
    i=$((i + 1))
  done < <(jq -r '.Videos[] | select(.Streams.Eng | startswith("media/archive/")) | [.Key, .DurationSeconds, .DescriptionEng] | @tsv' catalogue.json)
}

if [ "${1:-}" = archive ]; then
  archive_videos
  du -sh media/archive
  exit 0
fi

page_videos() {
  video_pair harbour 1280 720 10 0x12355b 0x5b1f12 220
  video_pair cycling-route 640 360 8 0xb85c0f 0x0f6bb8 110
  video_pair cycling-workshop 640 360 6 0x8a3d00 0x00508a 110
  video_pair market 640 360 12 0x3d1259 0x59123d 110
}

if [ "${1:-}" = videos ]; then
  page_videos
  du -sh media/videos
  exit 0
fi

page_videos
archive_videos

# --- gallery images and thumbnails ----------------------------------------------------------------------------
# gallery NAME SOURCE CAPTION
gallery() {
  local caption; caption=$(text_file "$3")
  ff -f lavfi -i "$2" -frames:v 1 \
     -vf "drawbox=x=0:y=ih-70:w=iw:h=70:color=black@0.55:t=fill,drawtext=fontfile=$SANS:textfile=$caption:expansion=none:fontsize=28:fontcolor=white:x=24:y=h-50" \
     -q:v 6 "media/gallery/$1.jpg"
}
gallery market-1 "gradients=s=600x800:c0=0xff6f00:c1=0x1a0033:n=2:seed=2" "Lanterns"
gallery market-2 "mandelbrot=s=600x800:start_scale=0.6:end_pts=1,hue=h=30" "Noodle kitchen"
gallery market-3 "gradients=s=600x800:c0=0x311b92:c1=0x000000:c2=0x880e4f:n=3:seed=9" "Closing time"

# thumb NAME WIDTH HEIGHT COLOUR TITLE SUBTITLE
thumb() {
  local title subtitle; title=$(text_file "$5"); subtitle=$(text_file "$6")
  ff -f lavfi -i "color=c=$4:s=$2x$3" -frames:v 1 \
     -vf "drawbox=x=8:y=8:w=iw-16:h=ih-16:color=white@0.8:t=4,drawtext=fontfile=$BOLD:textfile=$title:expansion=none:fontsize=$(($3 / 4)):fontcolor=white:x=(w-tw)/2:y=h*0.24,drawtext=fontfile=$SANS:textfile=$subtitle:expansion=none:fontsize=$(($3 / 5)):fontcolor=white@0.9:x=(w-tw)/2:y=h*0.58" \
     -q:v 5 "media/thumbs/$1.jpg"
}
thumb link-cycling 600 200 0xe65100 "Read more online ↗" "Ten river routes, mapped"
thumb link-flora 500 200 0x2e7d32 "Field guide ↗" "Alpine flowers online"
thumb panorama 400 400 0x4a148c "360°" "Look around the market"
bash generate-gallery.sh   # page 3's gallery and its thumbnail
ff -i media/gallery/market-1.jpg -frames:v 1 -vf "scale=300:400,drawtext=fontfile=$BOLD:text='▦  3 photos':fontsize=28:fontcolor=white:box=1:boxcolor=black@0.5:boxborderw=10:x=(w-tw)/2:y=h-60" -q:v 5 media/thumbs/gallery-market.jpg

# --- printed pages --------------------------------------------------------------------------------------------
# Each page: paper, a coloured header, body text in the free areas and, where content sits, a tinted box with the
# icon the reader looks for. Distinct colours and stripes let a camera view tell the pages apart.

icon_of() { case $1 in 0) echo "▶" ;; 1) echo "▦" ;; 3) echo "↗" ;; *) echo "★" ;; esac; }
hint_of() {
  case $1 in
    0) echo "Look for this icon: scan the page to play the video" ;;
    1) echo "Look for this icon: a photo gallery" ;;
    3) echo "Look for this icon: more online" ;;
    *) echo "Look for this icon: a 360° view" ;;
  esac
}

label_of() { case $1 in 0) echo "Video" ;; 1) echo "Gallery" ;; 3) echo "Online" ;; *) echo "360° view" ;; esac; }

# hint_box GRAPH X Y W H TYPE ACCENT: appends the drawing of one content hint to the filter graph file.
hint_box() {
  local graph=$1 x=$2 y=$3 w=$4 h=$5 type=$6 accent=$7
  local icon hint size
  icon=$(text_file "$(icon_of "$type")")
  # Narrower boxes get shorter hints, so each fits inside its box at a size readable when the page is framed.
  if [ "$w" -ge 790 ]; then hint=$(text_file "$(hint_of "$type")");
  elif [ "$w" -ge 320 ]; then hint=$(text_file "Look for this icon");
  else hint=$(text_file "$(label_of "$type")"); fi
  size=$(( (w < h ? w : h) / 2 ))
  cat >>"$graph" <<EOF
,drawbox=x=$x:y=$y:w=$w:h=$h:color=$accent@0.22:t=fill
,drawbox=x=$x:y=$y:w=$w:h=$h:color=$accent:t=6
,drawtext=fontfile=$SANS:textfile=$icon:expansion=none:fontsize=$size:fontcolor=$accent:x=$x+($w-tw)/2:y=$y+($h-th)/2
,drawtext=fontfile=$SANS:textfile=$hint:expansion=none:fontsize=$TEXT:fontcolor=$accent:x=$x+12:y=$y+$h-44
EOF
}

# body GRAPH X Y COLUMNS TEXT: appends a wrapped paragraph block.
body() {
  local file; file=$(text_file "$(printf '%s' "$5" | fold -s -w "$4")")
  echo ",drawtext=fontfile=$SERIF:textfile=$file:expansion=none:fontsize=$TEXT:line_spacing=10:fontcolor=0x2b2b2b:x=$2:y=$3" >>"$1"
}

# page NUMBER PAPER ACCENT STRIPE (then body blocks are added by the caller before finish_page)
start_page() {
  local n=$1 paper=$2 accent=$3 stripe=$4
  local name title kicker
  name=$(jq -r ".Pages[$((n - 1))].Name" catalogue.json)
  title=$(text_file "$name")
  kicker=$(text_file "ORVO DEMO MAGAZINE  ·  PAGE $n OF 5")
  page_graph=$(mktemp -p "$work")
  cat >"$page_graph" <<EOF
drawbox=x=0:y=0:w=iw:h=230:color=$accent:t=fill
,drawbox=x=0:y=230:w=iw:h=14:color=$stripe:t=fill
,drawbox=x=0:y=ih-60:w=iw:h=60:color=$accent:t=fill
,drawbox=x=iw-40-$((n * 30)):y=0:w=$((n * 30)):h=230:color=$stripe:t=fill
,drawtext=fontfile=$SANS:textfile=$kicker:expansion=none:fontsize=$TEXT:fontcolor=white@0.85:x=60:y=44
,drawtext=fontfile=$BOLD:textfile=$title:expansion=none:fontsize=70:fontcolor=white:x=60:y=104
,drawtext=fontfile=$SANS:text='orvo · $n':fontsize=$TEXT:fontcolor=white:x=w-tw-60:y=h-46
EOF
  page_number=$n page_paper=$paper page_accent=$accent
}

# Draws the hint of every content item of the page's marker, at the catalogue's geometry.
content_hints() {
  jq -r ".Pages[$((page_number - 1))].Marker.Content // [] | .[] |
         \"\(.ContentType) \(.Left) \(.Top) \(.Width) \(.AspectRatio)\"" catalogue.json |
  while read -r type left top width aspect; do
    read -r x y w h < <(awk -v l="$left" -v t="$top" -v wd="$width" -v a="$aspect" -v W=$PAGE_W -v H=$PAGE_H \
      'BEGIN { w = wd / 100 * W; printf "%d %d %d %d\n", l / 100 * W, t / 100 * H, w, w / a }')
    hint_box "$page_graph" "$x" "$y" "$w" "$h" "$type" "$page_accent"
  done
}

finish_page() {
  ff -f lavfi -i "color=c=$page_paper:s=${PAGE_W}x${PAGE_H}" -frames:v 1 -filter_complex_script "$page_graph" \
     -pix_fmt rgb24 "media/pages/page-$page_number.png"
}

start_page 1 0xf4f1ea 0x12355b 0xf2a541
content_hints
body "$page_graph" 60 280 54 "When the last ferry has gone, the old port does not sleep. Crane drivers, net menders and the harbour master keep the lights burning until dawn. We spent a night with them and filmed what the daytime visitor never sees. Point your phone at the picture below to watch."
body "$page_graph" 60 1060 54 "The harbour master's office opened in 1887 and has been staffed every single night since. Today three people share the shift, watching the radar screens and the weather, and answering the radio in four languages. Ships still announce themselves by name, exactly as they did a century ago, and the answer is still the same: welcome in."
finish_page

start_page 2 0xfdf6ec 0xe65100 0x0f6bb8
content_hints
body "$page_graph" 60 600 54 "Ten kilometres along the river without a single traffic light: the new cycle route links the old town with the lakes in the east. On the left, a ride along the whole route; on the right, our workshop shows how to fix a flat tyre in six seconds flat (almost). Both films play right on the page."
body "$page_graph" 60 900 54 "Bring a lock, a light and a bottle of water. The route is signposted with blue wheels; benches and water taps wait every two kilometres. The riverside cafe at kilometre seven rents out bikes by the hour, with helmets and child seats."
finish_page

start_page 3 0xf1f6ee 0x2e7d32 0xad1457
content_hints
body "$page_graph" 60 900 54 "Above the tree line summer is short, and the flowers make the most of it. Our photographer spent June on the high pastures. Tap the gallery to browse five of her pictures, swipe between them and pinch to look closer."
body "$page_graph" 60 1150 28 "Please stay on the paths: most of these plants are protected, and a single step can undo years of growth."
finish_page

start_page 4 0x1d1326 0x7b1fa2 0xffb300
content_hints
body "$page_graph" 60 690 54 "After sunset the car park behind the station turns into the busiest street of the city. Twelve stalls, twelve kitchens, one long table. Watch the film, browse the pictures, and look out for the panorama at the bottom of the page."
body "$page_graph" 490 1000 27 "Open Thursday to Sunday from 6 pm until late. Cash and cards are accepted at every stall; the lemonade is famous."
sed -i 's/fontcolor=0x2b2b2b/fontcolor=0xeeeeee/g' "$page_graph"
finish_page

start_page 5 0xf5f5f5 0xb71c1c 0x424242
hint_box "$page_graph" 100 900 800 300 0 0xb71c1c
body "$page_graph" 60 280 54 "Dear editor, your piece on the harbour brought back memories of my grandfather, who mended nets there for forty years. Thank you for showing the night shift to a new generation. - M. K., by post"
body "$page_graph" 60 520 54 "Dear editor, the river route is wonderful, but could the next issue tell us where to park a cargo bike in the old town? - J. R., by e-mail"
body "$page_graph" 60 700 54 "The video reply from our editor that belongs here has not been published yet: the service does not know this page's marker, so the page stays empty."
finish_page

du -sh media
