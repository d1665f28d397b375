#!/usr/bin/env bash
# The server on each store under the same writing load, and SIGKILL of a server under it, on a throw-away PostgreSQL
# cluster with its usual durability (a disk flush at every commit, as SQLite's store makes): see StoreLoad.cs.
#   bench/server/stores.sh [--clients 32] [--seconds 8] [--rounds 3]
set -euo pipefail
cd "$(dirname "$0")/../.."
dir=$(mktemp -d)
trap '.ci/postgres stop "$dir"' EXIT
postgres=$(.ci/postgres start "$dir")
dotnet build bench/Angler.Benchmarks -c Release --nologo -v q
dotnet run -c Release --project bench/Angler.Benchmarks --no-build -- load --stores --postgres "$postgres" "$@"
dotnet run -c Release --project bench/Angler.Benchmarks --no-build -- load --kill --postgres "$postgres" --clients 32 --seconds 6
