#!/usr/bin/env bash
# Makes page-1-moving.mp4: a printed A4 page filmed by a phone held over it, 55 cm away with a vertical
# field of view of 60 degrees, the page sliding, turning in its plane and tilting by up to 20 degrees
# (360 x 640, 15 frames a second, 3 s). Needs ffmpeg.
# Usage (here): bash make-page-clip.sh ../../../demo/media/pages/page-1.png page-1-moving.mp4
set -euo pipefail
page=$1; out=$2
t="(in/15)"
a="(0.2*sin(2*PI*$t/3))"             # turn in the page's plane, radians
tilt="(0.35*sin(2*PI*$t/2))"         # tilt about the picture's horizontal, radians
tx="(0.04*sin(2*PI*$t/3))"; ty="(0.03*sin(2*PI*$t/2.5))"   # slide, metres
f=554.26                             # focal length in pixels: 320 / tan(30 degrees)
# A corner of the page (local u right, v down, metres) projected into the picture, as ffmpeg expressions.
corner() {
  local U="(cos($a)*($1)-sin($a)*($2))" V="(sin($a)*($1)+cos($a)*($2))"
  local Z="(0.55+$V*sin($tilt))"
  echo "180+$f*($U+$tx)/$Z" "320+$f*($V*cos($tilt)+$ty)/$Z"
}
# The page with a margin of desk around it (1000 x 1414 padded to 1200 x 1614), so that the picture's edges
# clamp to the desk: the frame's corners are the margin's, 0.126 x 0.1695 m from the centre.
read x0 y0 < <(corner -0.126 -0.1695)
read x1 y1 < <(corner 0.126 -0.1695)
read x2 y2 < <(corner -0.126 0.1695)
read x3 y3 < <(corner 0.126 0.1695)
ffmpeg -y -loglevel error -loop 1 -framerate 15 -i "$page" -t 3 \
  -vf "pad=1200:1614:100:100:color=0x5C4838,scale=360:640,perspective=x0='$x0':y0='$y0':x1='$x1':y1='$y1':x2='$x2':y2='$y2':x3='$x3':y3='$y3':sense=destination:eval=frame,format=yuv420p" \
  -c:v libx264 -preset veryslow -crf 30 -g 15 -movflags +faststart "$out"
