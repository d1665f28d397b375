#!/usr/bin/env bash
# A million players on one database: seeds the accounts by SQL (a throw-away PostgreSQL cluster that flushes every
# commit to disk, or a SQLite file), starts the servers on it, and times every board and arena route while players
# upload beside them, in the middle of a week, while the week's end settles and right after it; on PostgreSQL it
# then logs the plan of every statement of one pass through the routes and fails on any that reads the accounts or
# the documents whole. See ScaleLoad.cs for what is seeded and checked.
#   bench/server/million.sh [--accounts 1000000] [--sqlite] [--servers 1] [--uploaders 100] [--upload-every 1000] [--callers 20] [--calls 200]
# A quick run: --accounts 100000. The seeded PostgreSQL database of a million players takes about 10 GB.
set -euo pipefail
cd "$(dirname "$0")/../.."
accounts=1000000 store=postgres rest=()
while [ $# -gt 0 ]; do
  case "$1" in
    --accounts) accounts=$2; shift 2 ;;
    --sqlite) store=sqlite; shift ;;
    --servers|--uploaders|--upload-every|--callers|--calls) rest+=("$1" "$2"); shift 2 ;;
    *) echo "usage: bench/server/million.sh [--accounts N] [--sqlite] [--servers N] [--uploaders N] [--upload-every MS] [--callers N] [--calls N]" >&2; exit 2 ;;
  esac
done

dir=$(mktemp -d)
chmod 755 "$dir"
trap '.ci/postgres stop "$dir/pg"; rm -rf "$dir"' EXIT
dotnet build bench/Angler.Benchmarks -c Release --nologo -v q
echo "commit $(git rev-parse --short HEAD), $(date -u +%Y-%m-%d), $(nproc) cores, load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ "$store" = postgres ]; then
  # Durable as a deployment runs it (a flush at every commit); memory and WAL room for a database of this size.
  postgres=$(.ci/postgres start "$dir/pg" -c shared_buffers=2GB -c max_wal_size=8GB -c log_min_messages=warning)
  psql "host=$dir/pg user=postgres dbname=postgres" -qc "CREATE DATABASE angler_scale;"
  database="${postgres/Database=postgres/Database=angler_scale}"
  dotnet run -c Release --project bench/Angler.Benchmarks --no-build -- load --scale --postgres "$database" --accounts "$accounts" \
    --bound-ms 50 --explain "$dir/pg/server.log" ${rest[@]+"${rest[@]}"}
else
  dotnet run -c Release --project bench/Angler.Benchmarks --no-build -- load --scale --sqlite "$dir/angler-server.db" --accounts "$accounts" \
    --bound-ms 50 ${rest[@]+"${rest[@]}"}
fi
