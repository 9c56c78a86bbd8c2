#!/usr/bin/env bash
# The dashboard's answer time for 30 days over stores of 10 thousand, 1 million and 10 million events, on SQLite and
# on PostgreSQL, computed from the stored facts (as before the daily aggregates) and from the aggregates, side by
# side on the same databases (bench/Orvo.Benchmarks/Service/DashboardBenchmark.cs says what each column is).
#
#   bash bench/dashboard.sh [sizes, default 10000,1000000,10000000]
#
# Needs postgresql (the cluster is a throw-away one, scripts/postgres-cluster, with the server's default durability
# settings) and about 25 GB of free disk in the temporary folder for 10 million events on both stores.
set -euo pipefail
cd "$(dirname "$0")/.."
sizes=${1:-10000,1000000,10000000}
work=$(mktemp -d -t orvo-dashboard.XXXXXX)
cluster=
cleanup() {
  [ -n "$cluster" ] && bash scripts/postgres-cluster stop "$ORVO_POSTGRES_FOLDER"
  rm -rf "$work"
}
trap cleanup EXIT

bash scripts/ensure-packages postgresql
dotnet build bench/Orvo.Benchmarks -c Release --nologo -v quiet >/dev/null
cluster=$(bash scripts/postgres-cluster start)
eval "$cluster"
bench=bench/Orvo.Benchmarks/bin/Release/net10.0/Orvo.Benchmarks.dll
dotnet "$bench" dashboard --folder "$work" --sizes "$sizes"
dotnet "$bench" dashboard --database postgres --connection-string "$ORVO_TEST_POSTGRES" --sizes "$sizes" | tail -n +2
