#!/usr/bin/env bash
# What each page on the desk costs in memory: the real app under Xvfb with a desk of the demo publication's
# five pages and one of twenty (the same images, copied), the camera lifted over them, idle for a while.
# Prints the peak resident memory of each (the frame log's peak_rss_mb) and the cost of each extra page,
# median of the runs. Target: at most 3 MB an extra page.
#
#   bench/desk-memory.sh [seconds] [runs]      (default 10 seconds, median of 3 runs)
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
runs=${2:-3}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Orvo.Desktop -c Release --nologo -v quiet >/dev/null
program=src/Orvo.Desktop/bin/Release/net10.0/orvo.dll
printf '%s\n' "key Zero" "wait $seconds" quit > "$work/script"

desk() {   # $1 pages: a target list of that many A4 pages beside their images
  local folder="$work/desk-$1"
  mkdir -p "$folder"
  local records=()
  for i in $(seq 0 $(($1 - 1))); do
    cp "demo/media/pages/page-$((i % 5 + 1)).png" "$folder/page-$i.png"
    records+=("{\"TargetId\":\"page-$i\",\"Name\":\"Page $i\",\"ImageUrl\":\"page-$i.png\",\"WidthMeters\":0.21,\"HeightMeters\":0.297,\"Metadata\":\"{}\"}")
  done
  (IFS=,; echo "[${records[*]}]") > "$folder/targets.json"
}

peak() {   # $1 pages, $2 run: the peak resident memory in MB
  local home="$work/home-$1-$2"
  mkdir -p "$home/config/orvo"
  echo '{"ShouldShowOnLaunch": 0}' > "$home/config/orvo/preferences.json"
  XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" xvfb-run -a -s '-screen 0 1280x1024x24' \
    dotnet "$program" --script "$work/script" --desk "$work/desk-$1/targets.json" --frame-log "$home/frames.csv" > "$home/out.log" 2>&1 ||
    { echo "the program failed with $1 pages, see its output:" >&2; tail -20 "$home/out.log" >&2; exit 1; }
  awk -F, 'END { print $8 }' "$home/frames.csv"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

desk 5
desk 20
few=$(for run in $(seq "$runs"); do peak 5 "$run"; done | median)
many=$(for run in $(seq "$runs"); do peak 20 "$run"; done | median)
echo "peak resident memory: 5 pages $few MB, 20 pages $many MB: $(awk -v a="$few" -v b="$many" 'BEGIN { printf "%.1f", (b - a) / 15 }') MB an extra page"
