#!/usr/bin/env bash
# Load figures of the content service's marker endpoint on loopback, with nginx serving the same marker JSON as a
# static file in the same run as the reference.
#
#   bench/service-wrk.sh [seconds]        (default 10)
#
# Needs wrk, nginx and curl (apt-get install -y wrk nginx curl). Prints requests per second and latency percentiles
# of both, the ratio service/nginx, and the service's resident memory after the run. Targets: >= 10,000 req/s and
# p99 <= 5 ms with 8 connections; resident memory < 200 MB.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
service_port=5090
nginx_port=5091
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

mkdir -p "$work/www"
curl -sf "http://127.0.0.1:$service_port/api/v1/marker/$marker" >"$work/www/marker.json"
source bench/static-nginx.sh
static_nginx "$work" "$nginx_port"
pids+=("$static_nginx_pid")

run() { wrk -t2 -c8 -d"${seconds}s" --latency "$1" | tee -a "$work/wrk.log"; }
# A short warm-up lets the JIT settle before the measured run.
wrk -t2 -c8 -d2s "http://127.0.0.1:$service_port/api/v1/marker/$marker" >/dev/null
service_out=$(run "http://127.0.0.1:$service_port/api/v1/marker/$marker")
nginx_out=$(run "http://127.0.0.1:$nginx_port/marker.json")

rps() { awk '/Requests\/sec/ { print $2 }' <<<"$1"; }
pct() { awk -v p="$2" '$1 == p { print $2 }' <<<"$1"; }
rss=$(awk '/VmRSS/ { printf "%.0f MB", $2 / 1024 }' "/proc/$service_pid/status")
hwm=$(awk '/VmHWM/ { printf "%.0f MB", $2 / 1024 }' "/proc/$service_pid/status")

echo
echo "marker JSON: $(wc -c <"$work/www/marker.json") bytes; wrk -t2 -c8 -d${seconds}s on loopback"
printf '%-8s %12s %10s %10s\n' "" "req/s" "p50" "p99"
printf '%-8s %12s %10s %10s\n' service "$(rps "$service_out")" "$(pct "$service_out" 50%)" "$(pct "$service_out" 99%)"
printf '%-8s %12s %10s %10s\n' nginx "$(rps "$nginx_out")" "$(pct "$nginx_out" 50%)" "$(pct "$nginx_out" 99%)"
awk -v s="$(rps "$service_out")" -v n="$(rps "$nginx_out")" 'BEGIN { printf "service/nginx: %.2f\n", s / n }'
echo "service resident memory: $rss now, $hwm peak"
