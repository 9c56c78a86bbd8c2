#!/usr/bin/env bash
# The whole program's cost as a user pays it: the real app in a window under Xvfb (software GL), driven by
# a script, with its frame log (--frame-log). Per scenario it prints the whole process's CPU and the main
# thread's as a share of one core, the longest frame, the frames over 50 ms, the peak resident memory and
# the frame rate; the reference is ffmpeg decoding page 1's clip at its own speed in the same run.
#
#   bench/app-frames.sh [seconds] [runs] [app options]   (default 10 seconds a scenario, median of 3 runs)
#
# App options go to every run as they stand, e.g. --locator geometric (pages from the desk's model rather
# than found in the camera picture).
#
# Scenarios: the idle camera view, page 1 framed with its video playing, page 3 framed, and pages 1 to 5
# framed one after the other (6 seconds each). The first frame (the window opening, the scene loading)
# is reported on its own; the CPU shares and the frame rate (the app's target: 30 fps) leave out the
# first 2 seconds (start-up). Memory: the peak resident set of the run (start-up included) and the
# resident set at its end. Targets: idle <= 8 % of a core, page 1 <= 20 %, no frame over 50 ms in the
# pages 1-5 run after the first; resident memory idle <= 200 MB (at the end of the idle run), peak over
# pages 1-5 <= 280 MB.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
runs=${2:-3}
shift $(($# < 2 ? $# : 2))
clip=demo/media/videos/harbour-en.mp4
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Orvo.Desktop -c Release --nologo -v quiet >/dev/null
program=src/Orvo.Desktop/bin/Release/net10.0/orvo.dll

scenario() {   # $1 name; the rest: script lines
  local name=$1; shift
  printf '%s\n' "$@" quit > "$work/$name.script"
}
scenario idle "wait 2" "wait $seconds"
scenario page1 "key One" "wait 2" "wait $seconds"
scenario page3 "key Three" "wait 2" "wait $seconds"
scenario pages1-5 "key One" "wait 6" "key Two" "wait 6" "key Three" "wait 6" "key Four" "wait 6" "key Five" "wait 6"

# One line of figures from a frame log: process %, main thread %, first frame, longest later frame, later
# frames over 50 ms, peak RSS, RSS at the end, frames a second.
summarise() {
  awk -F, 'NR == 2 { first = $4 }
    NR > 2 { if ($4 > longest) longest = $4; if ($4 > 50) slow++ }
    NR > 1 { at += $4; rss = $8; now = $11; if (at > 2000) { wall += $4; process += $5; main += $6; frames++ } }
    END { printf "%5.1f %5.1f %6.1f %6.1f %3d %6.1f %6.1f %6.2f\n", 100 * process / wall, 100 * main / wall, first, longest, slow + 0, rss,
      now, 1000 * frames / wall }' "$1"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

printf '%-10s %9s %9s %9s %9s %9s %9s %9s %9s\n' scenario "process%" "main%" "first ms" "longest" ">50ms" "peak MB" "end MB" fps
for name in idle page1 page3 pages1-5; do
  for run in $(seq "$runs"); do
    home="$work/$name-$run"
    mkdir -p "$home/config/orvo"
    echo '{"ShouldShowOnLaunch": 0}' > "$home/config/orvo/preferences.json"
    XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" xvfb-run -a -s '-screen 0 1280x1024x24' \
      dotnet "$program" --script "$work/$name.script" --frame-log "$home/frames.csv" "$@" > "$home/out.log" 2>&1 ||
      { echo "$name: the program failed, see its output:"; tail -20 "$home/out.log"; exit 1; }
    summarise "$home/frames.csv"
  done > "$work/$name.figures"
  printf '%-10s' "$name"
  for column in 1 2 3 4 5 6 7 8; do
    printf ' %9s' "$(awk -v c=$column '{ print $c }' "$work/$name.figures" | median)"
  done
  echo
done

# The reference: the same clip decoded to BGRA pictures in real time, nothing drawn.
# This shell's waited-for children's CPU (/proc's cutime + cstime) before and after it.
children() { awk '{ print $16 + $17 }' /proc/$$/stat; }
before=$(children)
ffmpeg -v error -re -stream_loop -1 -t "$seconds" -i "$clip" -pix_fmt bgra -f null -
after=$(children)
echo "reference: ffmpeg -re -i $clip -pix_fmt bgra -f null - : $(awk -v b="$before" -v a="$after" -v t="$(getconf CLK_TCK)" -v d="$seconds" \
  'BEGIN { printf "%.1f", 100 * (a - b) / t / d }') % of a core"
