#!/usr/bin/env bash
# Analytics ingestion before and after a change, side by side in one run, through HTTP as the apps upload:
#   - SQLite: the answer time of single-event posts at 1, 8 and 32 connections (p50, p99);
#   - the ingestion rate per million events stored, into PostgreSQL up to POSTGRES_EVENTS and into SQLite up to
#     SQLITE_EVENTS, 32 connections each posting one reader session (about 8 events) at a time.
#
#   bench/ingestion.sh BEFORE_REVISION [POSTGRES_EVENTS] [SQLITE_EVENTS] [SECONDS] [LIMIT]
#                                                          (defaults 10000000 1000000 10 900)
#
# SECONDS is the length of each answer-time run; LIMIT the seconds after which a rate run stops short of its events
# (a store that slows as it grows may not get there in time). Events of 0 leave that store's rate run out.
# BEFORE_REVISION is any git revision; its content service is built from `git archive` in a temporary folder. The
# PostgreSQL cluster is a throw-away one (scripts/postgres-cluster) with the server's default durability; SQLite
# runs with its own (WAL, a sync at each commit). Each side gets fresh databases. Needs curl and postgresql.
set -euo pipefail
cd "$(dirname "$0")/.."

before=${1:?usage: bench/ingestion.sh BEFORE_REVISION [POSTGRES_EVENTS] [SQLITE_EVENTS] [SECONDS] [LIMIT]}
pg_events=${2:-10000000}
sqlite_events=${3:-1000000}
seconds=${4:-10}
limit=${5:-900}
source bench/free-port.sh

work=$(mktemp -d)
pid=
cluster=
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  wait 2>/dev/null || true
  [ -n "$cluster" ] && bash scripts/postgres-cluster stop "$ORVO_POSTGRES_FOLDER"
  rm -rf "$work"
}
trap cleanup EXIT

bash scripts/ensure-packages curl postgresql
mkdir -p "$work/before"
git archive "$before" | tar -x -C "$work/before"
dotnet build "$work/before/src/Orvo.ContentService" -c Release --nologo -v quiet >/dev/null
dotnet build src/Orvo.ContentService -c Release --nologo -v quiet >/dev/null
dotnet build bench/Orvo.Benchmarks -c Release --nologo -v quiet >/dev/null
# Copies of the builds: the working tree may be rebuilt while the benchmark runs.
cp -r src/Orvo.ContentService/bin/Release/net10.0 "$work/after-service"
cp -r bench/Orvo.Benchmarks/bin/Release/net10.0 "$work/benchmarks"
declare -A service_dll=([before]="$work/before/src/Orvo.ContentService/bin/Release/net10.0/Orvo.ContentService.dll"
                        [after]="$work/after-service/Orvo.ContentService.dll")
bench="dotnet $work/benchmarks/Orvo.Benchmarks.dll ingestion"

if [ "$pg_events" -gt 0 ]; then
  cluster=$(bash scripts/postgres-cluster start)
  eval "$cluster"
fi
postgres="${ORVO_TEST_POSTGRES:-}"
pg_field() { tr ';' '\n' <<<"$postgres" | sed -n "s/^$1=//p"; }
psql_admin() { PGPASSWORD=$(pg_field Password) psql -q -h 127.0.0.1 -p "$(pg_field Port)" -U orvo -d postgres -c "$1"; }

start() { # side, then settings
  local side=$1; shift
  read -r port < <(free_ports 1)
  ContentServiceOptions__AnalyticsBundlesPerMinute=100000000 ContentServiceOptions__AnalyticsStorageLimitBytes=1000000000000 \
    dotnet "${service_dll[$side]}" --urls "http://127.0.0.1:$port" --Logging:LogLevel:Default=Warning "$@" \
    >"$work/service-$side.log" 2>&1 &
  pid=$!
  for _ in $(seq 300); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && return; sleep 0.1; done
  echo "the $side service did not start" >&2; cat "$work/service-$side.log" >&2; exit 1
}
stop() { kill "$pid"; wait "$pid" 2>/dev/null || true; pid=; }

for side in before after; do
  echo "== $side ($([ $side = before ] && git rev-parse --short "$before" || echo "working tree $(git rev-parse --short HEAD)"))"
  start $side --ContentServiceOptions:DatabasePath="$work/$side-latency.db"
  for connections in 1 8 32; do
    $bench --url "http://127.0.0.1:$port/" --connections $connections --seconds "$seconds" | tee "$work/$side-sqlite-$connections.txt"
  done
  stop

  if [ "$sqlite_events" -gt 0 ]; then
    start $side --ContentServiceOptions:DatabasePath="$work/$side-rate.db"
    $bench --url "http://127.0.0.1:$port/" --connections 32 --bundle session --events "$sqlite_events" --limit "$limit" | tee "$work/$side-sqlite-rate.txt"
    stop
  fi
  rm -f "$work/$side"-*.db*

  if [ "$pg_events" -gt 0 ]; then
    psql_admin "CREATE DATABASE orvo_$side;"
    ContentServiceOptions__Database=postgres ContentServiceOptions__ConnectionString="${postgres/Database=postgres/Database=orvo_$side}" start $side
    $bench --url "http://127.0.0.1:$port/" --connections 32 --bundle session --events "$pg_events" --limit "$limit" | tee "$work/$side-pg-rate.txt"
    stop
    psql_admin "DROP DATABASE orvo_$side;"
  fi
done

echo
echo "== side by side (before $(git rev-parse --short "$before"), after: working tree at $(git rev-parse --short HEAD))"
field() { sed -n "s/.*$2 \([0-9.]*\) ms.*/\1/p" "$1"; }
printf '%-44s %18s %18s\n' "SQLite, single-event posts" "before" "after"
for connections in 1 8 32; do
  printf '%-44s %18s %18s\n' "  $connections connections: p50 / p99 ms" \
    "$(field "$work/before-sqlite-$connections.txt" p50) / $(field "$work/before-sqlite-$connections.txt" p99)" \
    "$(field "$work/after-sqlite-$connections.txt" p50) / $(field "$work/after-sqlite-$connections.txt" p99)"
  printf '%-44s %18s %18s\n' "  $connections connections: posts/s" \
    "$(sed -n 's/.*: \([0-9]*\) posts\/s.*/\1/p' "$work/before-sqlite-$connections.txt")" \
    "$(sed -n 's/.*: \([0-9]*\) posts\/s.*/\1/p' "$work/after-sqlite-$connections.txt")"
done
for store in sqlite pg; do
  [ -f "$work/after-$store-rate.txt" ] || continue
  printf '%-44s %18s %18s\n' "$([ $store = pg ] && echo PostgreSQL || echo SQLite) events/s (p99 ms), 32 connections" "before" "after"
  paste -d'|' <(grep '^stored' "$work/before-$store-rate.txt") <(grep '^stored' "$work/after-$store-rate.txt") |
    awk -F'|' '{
      split($1, b, " "); split($2, a, " ");
      match($1, /p99 [0-9.]+/); bp = substr($1, RSTART + 4, RLENGTH - 4);
      match($2, /p99 [0-9.]+/); ap = substr($2, RSTART + 4, RLENGTH - 4);
      printf "  %-42s %18s %18s\n", (b[2] != "" ? b[2] : a[2]) " M stored", b[4] " (" bp ")", a[4] " (" ap ")" }'
  printf '%-44s %18s %18s\n' "  reached" "$(tail -1 "$work/before-$store-rate.txt" | cut -d' ' -f1-6)" "$(tail -1 "$work/after-$store-rate.txt" | cut -d' ' -f1-6)"
done
