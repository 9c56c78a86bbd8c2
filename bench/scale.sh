#!/usr/bin/env bash
# The content service at scale, all in one run so the ratios compare like with like:
#   - marker GET and bundle POST throughput and latency (wrk) on SQLite with one instance, PostgreSQL with one
#     instance and PostgreSQL with two instances on one database (two wrk at once, one per instance, as a
#     balancer would spread them), beside nginx serving the same marker JSON as a static file;
#   - ingestion rate into PostgreSQL (and SQLite) of 1 million events, and the dashboard's time over them, in the
#     store and through HTTP.
#
#   bench/scale.sh [seconds per wrk run] [events]       (defaults 10 and 1000000)
#
# Needs wrk, nginx, curl and postgresql (apt-get install -y wrk nginx curl postgresql). The PostgreSQL cluster is a
# throw-away one (scripts/postgres-cluster) with the server's default durability settings.
# Targets: ingestion >= 20,000 events/s into PostgreSQL; the dashboard under 1 s for 1 million events.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${1:-10}
events=${2:-1000000}
marker=0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b04   # demo page 4: video, gallery and an unknown content type
source bench/free-port.sh
read -r sqlite_port pg_port pg2_port nginx_port < <(free_ports 4)

work=$(mktemp -d)
pids=()
cluster=
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [ -n "$cluster" ] && bash scripts/postgres-cluster stop "$ORVO_POSTGRES_FOLDER"
  rm -rf "$work"
}
trap cleanup EXIT

bash scripts/ensure-packages wrk nginx curl postgresql
dotnet build src/Orvo.ContentService -c Release --nologo -v quiet >/dev/null
dotnet build bench/Orvo.Benchmarks -c Release --nologo -v quiet >/dev/null
cluster=$(bash scripts/postgres-cluster start)
eval "$cluster"
postgres="$ORVO_TEST_POSTGRES"
pg_field() { tr ';' '\n' <<<"$postgres" | sed -n "s/^$1=//p"; }
PGPASSWORD=$(pg_field Password) psql -q -h 127.0.0.1 -p "$(pg_field Port)" -U orvo -d postgres -c "CREATE DATABASE orvo_bench;"
bench_db="${postgres/Database=postgres/Database=orvo_bench}"

token=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
service() { # port, then settings
  local port=$1; shift
  ContentServiceOptions__AnalyticsReadToken=$token ContentServiceOptions__AnalyticsBundlesPerMinute=100000000 \
    ContentServiceOptions__AnalyticsStorageLimitBytes=1000000000000 \
    dotnet src/Orvo.ContentService/bin/Release/net10.0/Orvo.ContentService.dll --urls "http://127.0.0.1:$port" \
    --Logging:LogLevel:Default=Warning "$@" >"$work/service-$port.log" 2>&1 &
  pids+=("$!")
  eval "pid_$port=$!"
  for _ in $(seq 200); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && return; sleep 0.1; done
  echo "the service on $port did not start" >&2; cat "$work/service-$port.log" >&2; exit 1
}
service $sqlite_port --ContentServiceOptions:DatabasePath="$work/content.db"
ContentServiceOptions__Database=postgres ContentServiceOptions__ConnectionString="$bench_db" service $pg_port
ContentServiceOptions__Database=postgres ContentServiceOptions__ConnectionString="$bench_db" service $pg2_port

mkdir -p "$work/www"
curl -sf "http://127.0.0.1:$sqlite_port/api/v1/marker/$marker" >"$work/www/marker.json"
source bench/static-nginx.sh
static_nginx "$work" "$nginx_port"
pids+=("$static_nginx_pid")

# A bundle as the app sends it: one scan, no event id, so every post stores a new event.
cat >"$work/post.lua" <<'LUA'
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.body = '{"Requests":[{"Name":"marker_scanned","Data":[{"Name":"markerId","Value":"4"},{"Name":"language","Value":"German"},{"Name":"userid","Value":"5f0c1e2a-0d4b-4c3e-9a1f-7b2c3d4e5f60"}]}]}'
LUA

rps() { awk '/Requests\/sec/ { print $2 }' "$1"; }
p99() { awk '$1 == "99%" { print $2 }' "$1"; }
ms() { awk '{ v = $1; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v *= 1000 } printf "%.2f", v }' <<<"$1"; }
# wrk -t4 -c32 on one address; two addresses share the connections and their figures add up (p99: the worse).
load() { # name, lua script or "", addresses...
  local name=$1 script=$2; shift 2
  local args=(--latency -d"${seconds}s")
  [ -n "$script" ] && args+=(-s "$script")
  local n=$# i=0 runs=()
  # A short warm-up lets the JIT settle before the measured run.
  for url in "$@"; do wrk -t2 -c8 -d2s ${script:+-s "$script"} "$url" >/dev/null; done
  for url in "$@"; do
    wrk -t$((4 / n)) -c$((32 / n)) "${args[@]}" "$url" >"$work/$name.$i.txt" &
    runs+=("$!")
    i=$((i + 1))
  done
  for run in "${runs[@]}"; do wait "$run"; done
  local total=0 worst=0
  for ((j = 0; j < n; j++)); do
    total=$(awk -v a="$total" -v b="$(rps "$work/$name.$j.txt")" 'BEGIN { print a + b }')
    worst=$(awk -v a="$worst" -v b="$(ms "$(p99 "$work/$name.$j.txt")")" 'BEGIN { print (b > a ? b : a) }')
  done
  echo "$name $total $worst" >>"$work/figures"
}

get=api/v1/marker/$marker
post=api/v1/Analytics/customeventbundle
load get-sqlite "" "http://127.0.0.1:$sqlite_port/$get"
load get-pg1 "" "http://127.0.0.1:$pg_port/$get"
load get-pg2 "" "http://127.0.0.1:$pg_port/$get" "http://127.0.0.1:$pg2_port/$get"
load get-nginx "" "http://127.0.0.1:$nginx_port/marker.json"
load post-sqlite "$work/post.lua" "http://127.0.0.1:$sqlite_port/$post"
load post-pg1 "$work/post.lua" "http://127.0.0.1:$pg_port/$post"
load post-pg2 "$work/post.lua" "http://127.0.0.1:$pg_port/$post" "http://127.0.0.1:$pg2_port/$post"

rss() { awk '/VmHWM/ { printf "%.0f MB", $2 / 1024 }' "/proc/$1/status"; }
pid_of() { local name="pid_$1"; echo "${!name}"; }
memory="peak resident memory: SQLite $(rss "$(pid_of $sqlite_port)"), PostgreSQL instances $(rss "$(pid_of $pg_port)") and $(rss "$(pid_of $pg2_port)")"

echo
echo "== ingestion and dashboard, $events events over 30 days"
bench=bench/Orvo.Benchmarks/bin/Release/net10.0/Orvo.Benchmarks.dll
dotnet "$bench" analytics --database postgres --connection-string "$bench_db" --events "$events" --writers 16 | tee "$work/pg-analytics.txt"
dotnet "$bench" analytics --database postgres --connection-string "$bench_db" --events "$events" --writers 8 --bundle-events 100 | tee "$work/pg-analytics-100.txt"
# SQLite takes one writer at a time; 16 writers waiting on its lock starve some past the 30 s busy timeout.
dotnet "$bench" analytics --path "$work/analytics.db" --events "$events" --writers 1 | tee "$work/sqlite-analytics.txt"
# Through HTTP: the whole page over the PostgreSQL database, which now holds the events of both PostgreSQL runs.
curl -sf -o /dev/null -H "Authorization: Bearer $token" "http://127.0.0.1:$pg_port/dashboard"
page_times=$(for _ in 1 2 3 4 5; do curl -sf -o /dev/null -w '%{time_total}\n' -H "Authorization: Bearer $token" "http://127.0.0.1:$pg_port/dashboard"; done | sort -n)
stored=$(curl -sf -H "Authorization: Bearer $token" "http://127.0.0.1:$pg_port/api/v1/Analytics/events?pageSize=1" | grep -o '"TotalCount":[0-9]*' | cut -d: -f2)

echo
echo "== wrk on loopback, ${seconds}s per run, 4 threads and 32 connections in all; marker JSON $(wc -c <"$work/www/marker.json") bytes"
figure() { awk -v n="$1" -v f="$2" '$1 == n { print $f }' "$work/figures"; }
printf '%-34s %12s %10s %10s\n' "" "req/s" "p99 ms" "ratio"
for row in "get-sqlite:marker GET, SQLite, 1 instance" "get-pg1:marker GET, PostgreSQL, 1 instance" \
           "get-pg2:marker GET, PostgreSQL, 2 instances" "get-nginx:marker JSON, nginx static file"; do
  name=${row%%:*}
  printf '%-34s %12.0f %10s %9.2fx\n' "${row#*:}" "$(figure "$name" 2)" "$(figure "$name" 3)" \
    "$(awk -v a="$(figure "$name" 2)" -v b="$(figure get-nginx 2)" 'BEGIN { print a / b }')"
done
echo "(ratio: to nginx)"
for row in "post-sqlite:bundle POST, SQLite, 1 instance" "post-pg1:bundle POST, PostgreSQL, 1 instance" \
           "post-pg2:bundle POST, PostgreSQL, 2 instances"; do
  name=${row%%:*}
  printf '%-34s %12.0f %10s %9.2fx\n' "${row#*:}" "$(figure "$name" 2)" "$(figure "$name" 3)" \
    "$(awk -v a="$(figure "$name" 2)" -v b="$(figure post-sqlite 2)" 'BEGIN { print a / b }')"
done
echo "(ratio: to SQLite)"
echo "$memory"
echo "dashboard page through HTTP over $stored stored events (PostgreSQL, 30 days): median $(sed -n 3p <<<"$page_times") s, slowest $(sed -n 5p <<<"$page_times") s"
