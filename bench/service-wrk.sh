#!/usr/bin/env bash
# Load figures of the content service's marker endpoint on loopback, with nginx serving the same marker JSON as a
# static file in the same run as the reference: wrk -t2 -c8, the two interleaved over several rounds, so a busy
# machine weighs on both alike.
#
#   bench/service-wrk.sh [seconds per run] [rounds]        (defaults 10 and 3)
#
# Needs wrk, nginx and curl (apt-get install -y wrk nginx curl). Prints each round, then the medians of requests
# per second and of p99 latency, the ratio service/nginx of the medians, and the service's resident memory.
# Targets: ratio >= 0.6 (a hot marker is answered from the service's output cache), >= 10,000 req/s and
# p99 <= 5 ms with 8 connections; resident memory < 200 MB. The two servers listen on free loopback ports.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
rounds=${2:-3}
source bench/free-port.sh
source bench/static-nginx.sh
read -r service_port nginx_port < <(free_ports 2)
marker=0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b04   # demo page 4: video, gallery and an unknown content type

work=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Orvo.ContentService -c Release --nologo -v quiet >/dev/null
dotnet src/Orvo.ContentService/bin/Release/net10.0/Orvo.ContentService.dll \
  --urls "http://127.0.0.1:$service_port" --ContentServiceOptions:DatabasePath="$work/content.db" \
  --Logging:LogLevel:Default=Warning >"$work/service.log" 2>&1 &
service_pid=$!
pids+=("$service_pid")
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$service_port/health" >/dev/null && break; sleep 0.1; done
kill -0 "$service_pid" 2>/dev/null || { echo "the service did not start on port $service_port:" >&2; cat "$work/service.log" >&2; exit 1; }

mkdir -p "$work/www"
curl -sf "http://127.0.0.1:$service_port/api/v1/marker/$marker" >"$work/www/marker.json"
static_nginx "$work" "$nginx_port"
pids+=("$static_nginx_pid")

service_url="http://127.0.0.1:$service_port/api/v1/marker/$marker"
nginx_url="http://127.0.0.1:$nginx_port/marker.json"
# A short warm-up lets the JIT settle before the measured runs.
wrk -t2 -c8 -d2s "$service_url" >/dev/null

rps() { awk '/Requests\/sec/ { print $2 }' <<<"$1"; }
# wrk prints latencies as 812.00us, 1.20ms or 1.01s; in milliseconds:
p99() { awk '$1 == "99%" { v = $2; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else { sub(/s$/, "", v); v *= 1000 } printf "%.3f", v }' <<<"$1"; }
median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

echo "marker JSON: $(wc -c <"$work/www/marker.json") bytes; wrk -t2 -c8 -d${seconds}s on loopback, $rounds interleaved rounds"
printf '%-6s %14s %14s %12s %12s %8s\n' round "service req/s" "nginx req/s" "service p99" "nginx p99" ratio
: >"$work/rounds"
for round in $(seq "$rounds"); do
  s=$(wrk -t2 -c8 -d"${seconds}s" --latency "$service_url")
  n=$(wrk -t2 -c8 -d"${seconds}s" --latency "$nginx_url")
  echo "$(rps "$s") $(rps "$n") $(p99 "$s") $(p99 "$n")" >>"$work/rounds"
  awk -v r="$round" '{ printf "%-6s %14.0f %14.0f %10.3fms %10.3fms %8.2f\n", r, $1, $2, $3, $4, $1 / $2 }' <<<"$(tail -1 "$work/rounds")"
done

ms=$(cut -d' ' -f1 "$work/rounds" | median); mn=$(cut -d' ' -f2 "$work/rounds" | median)
ps=$(cut -d' ' -f3 "$work/rounds" | median); pn=$(cut -d' ' -f4 "$work/rounds" | median)
printf '%-6s %14.0f %14.0f %10.3fms %10.3fms %8.2f\n' median "$ms" "$mn" "$ps" "$pn" "$(awk -v s="$ms" -v n="$mn" 'BEGIN { print s / n }')"
awk '/VmRSS/ { now = $2 } /VmHWM/ { peak = $2 } END { printf "service resident memory: %.0f MB now, %.0f MB peak\n", now / 1024, peak / 1024 }' "/proc/$service_pid/status"
