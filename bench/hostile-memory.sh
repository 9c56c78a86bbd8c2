#!/usr/bin/env bash
# What a hostile content service can make the app pay: the real app in a window under Xvfb talks to
# bench/hostile-service.py on 127.0.0.1 (needs python3 and ffmpeg). Per case it prints the peak resident
# set (VmHWM) of the app's process, how the app ended, how many bytes it wrote to the terminal and the
# last notice line of its log.
#
#   bench/hostile-memory.sh [seconds]   (default 20 seconds a case)
#
# Cases: page 1's marker with 40 link items whose thumbnails are 16384 × 2048 JPEGs of 197 KB, the same with
# 4096 × 4096 thumbnails (the largest picture the app decodes); a marker of
# 15,000 items with distinct thumbnails; the info screen's page list 44 MB long; a page list that never
# comes (the headers, then silence). Target: under 600 MB in every case, and the app still running at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/free-port.sh

seconds=${1:-20}
work=$(mktemp -d)
server=
cleanup() {
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Orvo.Desktop -c Release --nologo -v quiet >/dev/null
program=src/Orvo.Desktop/bin/Release/net10.0/orvo.dll
ffmpeg -loglevel error -y -f lavfi -i "color=c=gray:s=16384x2048" -frames:v 1 -q:v 31 "$work/big.jpg"
ffmpeg -loglevel error -y -f lavfi -i "testsrc=s=4096x4096" -frames:v 1 -q:v 31 "$work/largest.jpg"
ffmpeg -loglevel error -y -f lavfi -i "testsrc=s=64x48" -frames:v 1 "$work/small.jpg"

printf 'key One\nwait %s\nquit\n' "$seconds" > "$work/page1.script"
printf 'wait 10 frames\ntap 495 43\nwait %s\nquit\n' "$seconds" > "$work/info.script"

printf '%-22s %9s %-10s %12s\n' case "peak MB" ended "terminal B"
for case in big-thumbs:big.jpg:page1 big-thumbs:largest.jpg:page1 many-items:small.jpg:page1 big-targets:small.jpg:info hung-targets:small.jpg:info; do
  IFS=: read -r mode picture script <<< "$case"
  port=$(free_ports 1)
  python3 bench/hostile-service.py "$port" "$mode" "$work/$picture" > "$work/server.log" 2>&1 &
  server=$!
  until grep -q ready "$work/server.log" 2>/dev/null; do sleep 0.1; done
  home="$work/$mode-${picture%.jpg}"
  mkdir -p "$home/config/orvo"
  echo '{"ShouldShowOnLaunch": 0}' > "$home/config/orvo/preferences.json"
  XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" xvfb-run -a -s '-screen 0 1280x1024x24' \
    bash -c 'dotnet "$0" "$@" & echo $! > "'"$home"'/pid"; wait $!' "$program" --locator geometric \
    --base-url "http://127.0.0.1:$port/" --script "$work/$script.script" > "$home/out.log" 2>&1 &
  runner=$!
  until [ -s "$home/pid" ]; do sleep 0.1; done
  pid=$(cat "$home/pid")
  peak=0
  while kill -0 "$pid" 2>/dev/null; do
    now=$(awk '/VmHWM/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo 0)
    [ "${now:-0}" -gt "$peak" ] && peak=$now
    sleep 0.2
  done
  ended=quit
  wait "$runner" || ended="rc $?"
  kill "$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  server=
  printf '%-22s %9.1f %-10s %12s\n' "$mode/${picture%.jpg}" "$(echo "$peak / 1024" | bc -l)" "$ended" "$(wc -c < "$home/out.log")"
done
