#!/usr/bin/env bash
# Regenerates page 4's panorama and its thumbnail: a 4096 x 2048 equirectangular picture (the middle column looks
# north, the left and right edges south) with sky above and ground below the horizon, a grid line every 15 degrees
# both ways, the heading under the horizon and big N, E, S, W letters on it, so a screenshot shows where the viewer
# looks.
#
# Needs ImageMagick and the DejaVu fonts (apt-get install -y imagemagick fonts-dejavu-core). The outputs are
# committed: a fresh checkout needs none of these tools.
set -euo pipefail
cd "$(dirname "$0")"

W=4096
H=2048
BOLD=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p media/panorama media/thumbs

# sky and ground
convert -size ${W}x$((H / 2)) gradient:'#0b1d4a-#6fa8dc' "$work/sky.png"
convert -size ${W}x$((H / 2)) gradient:'#5d4a2e-#1c140b' "$work/ground.png"
convert "$work/sky.png" "$work/ground.png" -append "$work/base.png"

# the grid: a line every 15 degrees both ways, every 45 degrees brighter, and the horizon
grid=()
for i in $(seq 0 23); do
  x=$(( i * W / 24 )); colour='rgba(255,255,255,0.35)'; width=3
  if (( i % 3 == 0 )); then colour='rgba(255,255,255,0.7)'; width=6; fi
  grid+=(-stroke "$colour" -strokewidth $width -draw "line $x,0 $x,$H")
done
for j in $(seq 1 11); do
  y=$(( j * H / 12 )); colour='rgba(255,255,255,0.35)'; width=3
  if (( j % 3 == 0 )); then colour='rgba(255,255,255,0.7)'; width=6; fi
  grid+=(-stroke "$colour" -strokewidth $width -draw "line 0,$y $W,$y")
done
convert "$work/base.png" "${grid[@]}" -stroke white -strokewidth 14 -draw "line 0,$((H / 2)) $W,$((H / 2))" "$work/grid.png"

# label IMAGE X LETTER COLOUR: a big letter centred on the column X, its middle on the horizon
label() {
  convert "$1" -font "$BOLD" -pointsize 420 -fill "$4" -stroke black -strokewidth 10 -gravity North \
    -annotate "$(printf '%+d%+d' $(( $2 - W / 2 )) $(( H / 2 - 250 )))" "$3" "$1"
}

# The heading under the horizon every 15 degrees, drawn before the picture is turned half way round below (so
# column i reads i x 15 degrees afterwards); the letters stand on the quarters.
marks=()
for i in $(seq 0 23); do
  (( i % 6 == 0 )) && continue
  marks+=(-annotate "$(printf '%+d%+d' $(( i * W / 24 - W / 2 )) $(( H / 2 + 24 )))" "$(( i * 15 ))°")
done
convert "$work/grid.png" -font "$BOLD" -pointsize 56 -fill white -stroke none -gravity North "${marks[@]}" "$work/pano.png"
# S straddles the wrap: drawn in the middle, then the picture is turned half way round.
label "$work/pano.png" $(( W / 2 )) S '#1e88e5'
convert "$work/pano.png" -roll +$(( W / 2 ))+0 "$work/pano.png"
label "$work/pano.png" $(( W / 2 )) N '#e53935'
label "$work/pano.png" $(( W * 3 / 4 )) E '#43a047'
label "$work/pano.png" $(( W / 4 )) W '#fdd835'
convert "$work/pano.png" -quality 85 -sampling-factor 4:2:0 -strip media/panorama/market-360.jpg

# The thumbnail: the view north, with the sign readers know from 360 pictures.
convert "$work/pano.png" -crop 1024x1024+$(( W / 2 - 512 ))+$(( H / 2 - 512 )) +repage -resize 400x400 \
  -fill 'rgba(0,0,0,0.45)' -draw "rectangle 0,0 400,110" \
  -font "$BOLD" -pointsize 80 -fill white -gravity North -annotate +0+12 '360°' \
  -stroke 'rgba(255,255,255,0.8)' -strokewidth 4 -fill none -draw "rectangle 8,8 391,391" \
  -quality 85 -strip media/thumbs/panorama.jpg
