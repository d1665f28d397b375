#!/usr/bin/env bash
# Several instances behind a real reverse proxy, on this machine's loopback only: a throw-away PostgreSQL cluster,
# game servers started as a deployment starts them (the standalone server, settings from the environment,
# TrustedProxies naming the proxy) and Debian's nginx in front of them (installed with apt-get when missing). Four
# turns, each on a fresh database: one server on SQLite, one on PostgreSQL, two on PostgreSQL, and two on PostgreSQL
# of which one is killed with SIGKILL half way. In each turn 100 players (each from its own loopback address) upload
# and read through nginx and the arena week is made due part way in; see ProxiedLoad.cs for what is checked.
#   bench/server/proxied.sh [--clients 100] [--seconds 30] [--accounts 5000]
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
clients=100 seconds=30 accounts=5000
while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --accounts) accounts=$2; shift 2 ;;
    *) echo "usage: bench/server/proxied.sh [--clients N] [--seconds S] [--accounts N]" >&2; exit 2 ;;
  esac
done

if ! command -v nginx >/dev/null && [ ! -x /usr/sbin/nginx ]; then
  echo "proxied: installing nginx" >&2
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends nginx >/dev/null
fi
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)

dir=$(mktemp -d)
chmod 755 "$dir"
servers=()
stop_all() {
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${servers[@]}"; do wait "$pid" 2>/dev/null || true; done
  servers=()
  if [ -f "$dir/nginx/nginx.pid" ]; then "$nginx_bin" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -s stop 2>/dev/null || true; sleep 0.5; fi
}
trap 'stop_all; .ci/postgres stop "$dir/pg"; rm -rf "$dir"' EXIT

# The cluster flushes every commit to disk, as the SQLite store does.
postgres=$(.ci/postgres start "$dir/pg")
dotnet build src/Angler.Server -c Release --nologo -v q
dotnet build bench/Angler.Benchmarks -c Release --nologo -v q
server_dll="$root/src/Angler.Server/bin/Release/net10.0/Angler.Server.dll"

# nginx connects to the servers from 127.0.0.2, the one address the servers trust to name the client.
proxy_address=127.0.0.2 proxy_port=18480
start_nginx() {
  mkdir -p "$dir/nginx/temp"
  chmod 777 "$dir/nginx/temp"
  {
    echo "worker_processes 4; pid $dir/nginx/nginx.pid; error_log $dir/nginx/error.log warn;"
    echo "events { worker_connections 4096; }"
    echo "http {"
    echo "  access_log off;"
    for t in client_body proxy fastcgi uwsgi scgi; do echo "  ${t}_temp_path $dir/nginx/temp/$t;"; done
    echo "  client_max_body_size 4m; keepalive_requests 1000000; keepalive_timeout 120s;"
    echo "  upstream angler {"
    for port in "$@"; do echo "    server 127.0.0.1:$port max_fails=1 fail_timeout=10s;"; done
    echo "    keepalive 128;"
    echo "  }"
    echo "  server {"
    echo "    listen 127.0.0.1:$proxy_port;"
    echo "    location / {"
    echo "      proxy_pass http://angler;"
    echo "      proxy_http_version 1.1;"
    echo "      proxy_set_header Connection \"\";"
    echo "      proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;"
    echo "      proxy_bind $proxy_address;"
    echo "      proxy_next_upstream error timeout;"
    echo "    }"
    echo "  }"
    echo "}"
  } >"$dir/nginx/nginx.conf"
  "$nginx_bin" -p "$dir/nginx" -c "$dir/nginx/nginx.conf"
}

# One server as a deployment runs it: the standalone program, its settings from the environment.
start_server() {
  local data=$1 port=$2 database=$3
  mkdir -p "$data"
  ANGLER_DATABASE="$database" ANGLER_TRUSTED_PROXIES="$proxy_address" \
    dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data "$data" --content "$root/assets/Csv" --environment Development \
    >"$data/server.log" 2>&1 &
  servers+=($!)
  for _ in $(seq 1 300); do
    curl -sf "http://127.0.0.1:$port/getTimestamp" >/dev/null && return 0
    sleep 0.1
  done
  echo "a server did not start; its log:" >&2
  cat "$data/server.log" >&2
  return 1
}

status=0
turn=0
for setup in "sqlite 1 -" "postgres 1 -" "postgres 2 -" "postgres 2 kill"; do
  read -r store count kill <<<"$setup"
  turn=$((turn + 1))
  data="$dir/turn$turn"
  database="" target=()
  if [ "$store" = postgres ]; then
    name="angler_proxied_$turn"
    psql "host=$dir/pg user=postgres dbname=postgres" -qc "CREATE DATABASE $name;"
    database="${postgres/Database=postgres/Database=$name}"
    target=(--postgres "$database")
  else
    target=(--sqlite "$data/s0/angler-server.db")
  fi
  ports=()
  for i in $(seq 0 $((count - 1))); do
    port=$((18500 + 10 * turn + i))
    start_server "$data/s$i" "$port" "$database"
    ports+=("$port")
  done
  start_nginx "${ports[@]}"
  kill_args=()
  [ "$kill" = kill ] && kill_args=(--kill-pid "${servers[0]}" --kill-at $((seconds / 2)))
  echo "== $count server(s) on $store, behind nginx"
  dotnet run -c Release --project bench/Angler.Benchmarks --no-build -- load --proxied "http://127.0.0.1:$proxy_port/" "${target[@]}" \
    --clients "$clients" --seconds "$seconds" --accounts "$accounts" --settle-at $((seconds / 5)) "${kill_args[@]}" || status=1
  stop_all
done
exit $status
