#!/usr/bin/env bash
# What each page on the desk costs in memory: the real app under Xvfb with a desk of the demo publication's
# five pages and one of twenty (the same images, copied), the camera lifted over them, idle for a while.
# Prints the peak resident memory of each (the frame log's peak_rss_mb) and the cost of each extra page,
# median of the runs. Target: at most 3 MB an extra page.
#
#   bench/desk-memory.sh [seconds] [runs] [pages pages...]   (default 10 seconds, median of 3 runs, 5 and 20 pages)
#   ORVO_PROGRAM=other/orvo.dll bench/desk-memory.sh ...      (another build, to compare side by side)
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
runs=${2:-3}
shift 2 || shift $#
sizes=("$@")
[[ ${#sizes[@]} -gt 0 ]] || sizes=(5 20)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

program=${ORVO_PROGRAM:-src/Orvo.Desktop/bin/Release/net10.0/orvo.dll}
[[ -n ${ORVO_PROGRAM:-} ]] || dotnet build src/Orvo.Desktop -c Release --nologo -v quiet >/dev/null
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

first=""
for pages in "${sizes[@]}"; do
  desk "$pages"
  mb=$(for run in $(seq "$runs"); do peak "$pages" "$run"; done | median)
  if [[ -z $first ]]; then
    first=$pages first_mb=$mb
    echo "peak resident memory: $pages pages $mb MB"
  else
    echo "peak resident memory: $pages pages $mb MB: $(awk -v a="$first_mb" -v b="$mb" -v n="$((pages - first))" 'BEGIN { printf "%.1f", (b - a) / n }') MB an extra page beyond $first"
  fi
done
