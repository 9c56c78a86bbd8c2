#!/usr/bin/env bash
# Time to content in the real program under Xvfb: the camera starts over page 1 of the demo desk, whose video plays
# by itself, and the app's own log gives the instants (its lines carry milliseconds): the first picture the
# locator looks at (the vision locator's first look once its database is made; the first frame with the
# geometric one), the tracker's search result, the marker answer taken up, the video's first picture on screen.
# Beside it the floor on the same machine: one marker round trip to the content service (curl, warm) plus the
# video's first decoded picture (ffmpeg's own time). Median of the runs.
#
#   bench/time-to-content.sh [runs] [program options...]     (default 5 runs; e.g. --locator geometric)
#   ORVO_PROGRAM=other/orvo.dll bench/time-to-content.sh ...  (another build, e.g. main's, to compare side by side)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
shift || true
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

bash scripts/ensure-packages xvfb xauth ffmpeg curl >/dev/null
program=${ORVO_PROGRAM:-src/Orvo.Desktop/bin/Release/net10.0/orvo.dll}
[[ -n ${ORVO_PROGRAM:-} ]] || dotnet build src/Orvo.Desktop -c Release --nologo -v quiet >/dev/null
printf '%s\n' "wait 4" quit > "$work/script"

ms() { # HH:MM:SS.mmm -> milliseconds of the day
  local t=$1
  echo $(( (10#${t:0:2} * 3600 + 10#${t:3:2} * 60 + 10#${t:6:2}) * 1000 + 10#${t:9:3} ))
}
at() { grep -m1 -E "$1" "$2" | cut -d' ' -f1; }
median() { sort -n | awk '{v[NR]=$1} END {print (NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2)}'; }

for run in $(seq "$runs"); do
  home="$work/run-$run"
  mkdir -p "$home"
  XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" xvfb-run -a -s '-screen 0 1280x1024x24' \
    dotnet "$program" --no-onboarding --script "$work/script" "$@" >"$home/out.txt" 2>&1 &
  app=$!
  log="$home/data/orvo/logs/orvo.log"
  # While the app runs, the floor's round trip against its embedded service: the marker of the page it found.
  for _ in $(seq 100); do grep -q "Metadata: " "$log" 2>/dev/null && break; sleep 0.1; done
  base=$(grep -m1 -oE "content service http://127.0.0.1:[0-9]+/" "$log" | cut -d' ' -f3)
  marker="${base}api/v1/marker/$(grep -m1 -oE 'Metadata: [0-9a-f-]+' "$log" | cut -d' ' -f2)"
  for _ in 1 2 3; do curl -s -o /dev/null "$marker"; done
  for _ in 1 2 3 4 5; do curl -s -o /dev/null -w '%{time_total}\n' "$marker"; done | median >>"$work/round-trip"
  wait "$app"

  first_look=$(at 'Vision: looking for' "$log")
  key=$(ms "${first_look:-$(at 'script: line 1' "$log")}")
  result=$(ms "$(at 'Metadata: ' "$log")")
  answer=$(ms "$(at 'GOT RESULT FROM SERVER' "$log")")
  picture=$(ms "$(at 'first picture of ' "$log")")
  video=demo/$(grep -m1 'first picture of ' "$log" | grep -oE "media/[^']+")
  echo "$((result - key)) $((answer - result)) $((picture - answer)) $((picture - key))" >>"$work/times"
done

# ffmpeg's own time for the first picture: its run to one decoded picture less its run to none (reading alike).
rtime() { ffmpeg -hide_banner -benchmark -i "$video" -frames:v "$1" -an -f null - 2>&1 | grep -oE 'rtime=[0-9.]+' | cut -d= -f2; }
decode=$(for _ in 1 2 3 4 5; do awk -v one="$(rtime 1)" -v none="$(rtime 0)" 'BEGIN {print one - none}'; done | median)
round_trip=$(median <"$work/round-trip")
column() { cut -d' ' -f"$1" "$work/times" | median; }
floor=$(awk -v r="$round_trip" -v d="$decode" 'BEGIN {printf "%.0f", (r + d) * 1000}')
echo "time to content, page 1 (median of $runs runs${*:+, $*}):"
echo "| first look at the picture to search result (recognition, the recognition delay) | $(column 1) ms |"
echo "| search result to marker answer taken up | $(column 2) ms |"
echo "| marker answer to the video's first picture on screen | $(column 3) ms |"
echo "| first look to the video's first picture | $(column 4) ms |"
echo "| floor: marker round trip $(awk -v r="$round_trip" 'BEGIN {printf "%.1f", r * 1000}') ms + first decoded picture $(awk -v d="$decode" 'BEGIN {printf "%.1f", d * 1000}') ms | $floor ms |"
