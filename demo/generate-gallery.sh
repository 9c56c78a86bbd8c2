#!/usr/bin/env bash
# Regenerates the pictures of page 3's gallery (media/gallery/flora-*.jpg) and its thumbnail on the page
# (media/thumbs/gallery-flora.jpg): photograph-like landscapes and close-ups made of gradients, fractal noise
# and scattered shapes, one of them a 12-megapixel JPEG (4000 x 3000). Fixed seeds: the same files every run.
#
# Noise is made grey and coloured afterwards, so each picture keeps its own palette.
# Needs ImageMagick and python3 (apt-get install -y imagemagick python3). The outputs are committed.
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p media/gallery media/thumbs
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# ridge WIDTH HEIGHT BASE AMPLITUDE SEED: a jagged mountain outline as an ImageMagick polygon, closed along the bottom.
ridge() {
  python3 - "$@" <<'PY'
import random, sys
w, h, base, amp, seed = (int(a) for a in sys.argv[1:])
random.seed(seed)
points, y = [], base
for i in range(0, 65):
    x = w * i // 64
    y = max(base - amp, min(base + amp // 3, y + random.randint(-amp // 5, amp // 5)))
    points.append(f"{x},{y}")
print("polygon " + " ".join(points) + f" {w},{h} 0,{h}")
PY
}

# blossoms WIDTH HEIGHT TOP COUNT SEED COLOURS...: small discs strewn over the lower part, larger towards the front.
blossoms() {
  python3 - "$@" <<'PY'
import random, sys
w, h, top, count, seed = (int(a) for a in sys.argv[1:6])
colours = sys.argv[6:]
random.seed(seed)
for _ in range(count):
    y = random.randint(top, h)
    r = 1 + (y - top) * 14 // max(1, h - top) + random.randint(0, 3)
    x = random.randint(0, w)
    print(f"fill {random.choice(colours)} circle {x},{y} {x + r},{y}")
PY
}

# landscape NAME WIDTH HEIGHT SKY_TOP SKY_BOTTOM ROCK_LIGHT ROCK_DARK MEADOW_LIGHT MEADOW_DARK SEED QUALITY BLOSSOM_COLOURS...
landscape() {
  local name=$1 w=$2 h=$3 sky1=$4 sky2=$5 rock1=$6 rock2=$7 grass1=$8 grass2=$9 seed=${10} quality=${11}
  shift 11
  local far near
  far=$(ridge "$w" "$h" $((h * 45 / 100)) $((h / 6)) "$seed")
  near=$(ridge "$w" "$h" $((h * 62 / 100)) $((h / 10)) $((seed + 1)))
  blossoms "$w" "$h" $((h * 66 / 100)) $((w * h / 9000)) "$seed" "$@" >"$work/blossoms.mvg"
  convert -seed "$seed" -size "${w}x${h}" "gradient:$sky1-$sky2" \
    \( -size "${w}x${h}" plasma:fractal -colorspace Gray -auto-level -colorspace sRGB +level-colors "$rock2,$rock1" -blur 0x3 \
       \( -size "${w}x${h}" xc:black -fill white -draw "$far" -blur 0x1 \) -alpha off -compose CopyOpacity -composite \) \
    -compose Over -composite \
    \( -size "${w}x${h}" plasma:fractal -colorspace Gray -auto-level -colorspace sRGB +level-colors "$grass2,$grass1" -blur 0x2 \
       \( -size "${w}x${h}" xc:black -fill white -draw "$near" -blur 0x2 \) -alpha off -compose CopyOpacity -composite \) \
    -compose Over -composite \
    -draw "$(cat "$work/blossoms.mvg")" \
    -attenuate 0.6 +noise Gaussian -blur 0x0.6 \
    -quality "$quality" "media/gallery/$name.jpg"
}

# closeup NAME WIDTH HEIGHT BACKGROUND_LIGHT BACKGROUND_DARK PETAL CENTRE SEED: one flower in soft focus.
closeup() {
  local name=$1 w=$2 h=$3 bg1=$4 bg2=$5 petal=$6 centre=$7 seed=$8
  local cx=$((w / 2)) cy=$((h * 45 / 100)) r=$((w / 4)) petals="" i
  for i in 0 1 2 3 4 5 6 7; do
    petals+=$(python3 -c "import math; a=math.tau*$i/8; x=$cx+math.cos(a)*$r*0.55; y=$cy+math.sin(a)*$r*0.55; print(f'ellipse {x:.0f},{y:.0f} {$r*0.42:.0f},{$r*0.22:.0f} 0,360 ')")
  done
  convert -seed "$seed" -size "${w}x${h}" "xc:$bg2" \
    \( -size "${w}x${h}" plasma:fractal -colorspace Gray -auto-level -colorspace sRGB +level-colors "$bg2,$bg1" -blur 0x24 \) -compose Over -composite \
    \( -size "${w}x${h}" xc:none -fill "$petal" -draw "$petals" -blur 0x2 \) -compose Over -composite \
    -fill "$centre" -draw "circle $cx,$cy $((cx + r / 5)),$cy" \
    -attenuate 0.5 +noise Gaussian -blur 0x0.8 -quality 82 "media/gallery/$name.jpg"
}

landscape flora-1 4000 3000 '#3d6fc4' '#e4ecf4' '#8c96a0' '#4b5661' '#86b04c' '#2f5a1c' 11 85 white '#fff176' '#ce93d8'
closeup flora-2 1200 1600 '#2e7d32' '#0d3311' '#1f4fd1' '#f5f5f5' 21
landscape flora-3 1600 1067 '#f29c50' '#5a3d7a' '#6b5560' '#2b2030' '#56703a' '#1d2d14' 31 82 '#ffcc80' '#fff59d'
closeup flora-4 1600 1200 '#5d4037' '#1b120f' '#e91e63' '#ffeb3b' 41
landscape flora-5 1600 1067 '#9ec5e8' '#f4f7fa' '#b0b6bc' '#6e757c' '#a5b86a' '#55652d' 51 82 white '#eeeeee'

# The thumbnail printed over page 3: the first picture with the gallery's label along its top, clear of the page's text.
convert media/gallery/flora-1.jpg -resize 600x400^ -gravity center -extent 600x400 \
  \( -size 600x64 xc:'rgba(0,0,0,0.5)' -font DejaVu-Sans-Bold -pointsize 34 -fill white -gravity center -annotate +0+0 'Gallery  ▦  5 photos' \) \
  -gravity north -compose Over -composite -quality 85 media/thumbs/gallery-flora.jpg
