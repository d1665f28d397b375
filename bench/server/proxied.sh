#!/usr/bin/env bash
# Several instances behind a real reverse proxy, on this machine's loopback only, set up from the files an operator
# copies (deploy/): a throw-away PostgreSQL cluster; the server published as docs/deploy.md publishes it and started
# with the ExecStart of deploy/angler@.service, on a copy of deploy/angler.settings.example.json; and Debian's nginx
# (installed with apt-get when missing) running its own nginx.conf with deploy/angler.nginx.conf as the site,
# terminating TLS with a certificate made here for loopback. Only ports, addresses, paths, the certificate and the
# development pair are put into those files. Four setups, each on a fresh database: one server on SQLite, one on
# PostgreSQL, two on PostgreSQL, and two on PostgreSQL of which one is killed with SIGKILL half way; each is run through
# TLS and again over plain HTTP (the site's listen lines without ssl), for TLS's cost. In each turn 100 players (each
# from its own loopback address) upload and read through nginx and the arena week is made due part way in; see
# ProxiedLoad.cs for what is checked.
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

need=()
command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || need+=(nginx)
command -v openssl >/dev/null || need+=(openssl)
if [ ${#need[@]} -gt 0 ]; then
  echo "proxied: installing ${need[*]}" >&2
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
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
# The server's folder as docs/deploy.md makes it.
dotnet publish src/Angler.Server -c Release -r linux-x64 --self-contained -o "$dir/server" --nologo -v q
mkdir -p "$dir/server/assets" && cp -r assets/Csv "$dir/server/assets/"
dotnet build bench/Angler.Benchmarks -c Release --nologo -v q

# A certificate for loopback, from a certificate authority of its own that the load client is told to trust.
tls=$dir/tls
mkdir -p "$tls"
openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 2 -subj "/CN=Angler loopback CA" \
  -keyout "$tls/ca.key" -out "$tls/ca.pem" 2>/dev/null
openssl req -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -subj "/CN=127.0.0.1" \
  -keyout "$tls/privkey.pem" -out "$tls/server.csr" 2>/dev/null
printf 'subjectAltName=IP:127.0.0.1,DNS:localhost\nbasicConstraints=CA:FALSE\nextendedKeyUsage=serverAuth\n' >"$tls/server.ext"
openssl x509 -req -in "$tls/server.csr" -CA "$tls/ca.pem" -CAkey "$tls/ca.key" -set_serial 1 -days 2 \
  -extfile "$tls/server.ext" -out "$tls/fullchain.pem" 2>/dev/null

# nginx runs Debian's own nginx.conf with its paths moved here (as the invoking user, without the machine's other
# sites) and the deploy site with these ports and paths; a plain turn drops ssl from the site's listen lines.
proxy_port=18480
start_nginx() { # start_nginx tls|plain PORT...
  local mode=$1 ports
  shift
  ports=$*
  mkdir -p "$dir/nginx/temp"
  chmod 777 "$dir/nginx/temp"
  local ssl=" ssl"
  [ "$mode" = plain ] && ssl=""
  awk -v ports="$ports" '
    /^[ \t]*server 127\.0\.0\.1:[0-9]+ / {
      if (!done) { n = split(ports, p, " "); for (i = 1; i <= n; i++) { line = $0; sub(/127\.0\.0\.1:[0-9]+/, "127.0.0.1:" p[i], line); print line } }
      done = 1; next
    }
    { print }' deploy/angler.nginx.conf |
    sed -e "s|listen 443 ssl;|listen 127.0.0.1:$proxy_port$ssl;|" -e "s|listen \[::\]:443 ssl;|listen [::1]:$proxy_port$ssl;|" \
      -e "s|/etc/ssl/angler/|$tls/|" -e "s|/var/log/nginx/|$dir/nginx/|" >"$dir/nginx/angler.conf"
  temp=""
  for t in client_body proxy fastcgi uwsgi scgi; do temp="$temp ${t}_temp_path $dir/nginx/temp/$t;"; done
  sed -e '/^user /d' -e "s|^pid .*|pid $dir/nginx/nginx.pid;|" -e "s|/var/log/nginx/|$dir/nginx/|" \
    -e '/include \/etc\/nginx\/conf.d\//d' -e "s|include /etc/nginx/sites-enabled/\*;|include $dir/nginx/angler.conf;$temp|" \
    /etc/nginx/nginx.conf >"$dir/nginx/nginx.conf"
  "$nginx_bin" -p "$dir/nginx" -c "$dir/nginx/nginx.conf"
}

# The CPU time nginx's workers have spent so far, in clock ticks (utime and stime of /proc/PID/stat).
nginx_ticks() {
  local total=0 pid fields
  for pid in $(pgrep -P "$(cat "$dir/nginx/nginx.pid")"); do
    read -ra fields < <(sed 's/^.*) //' "/proc/$pid/stat")
    total=$((total + fields[11] + fields[12]))
  done
  echo "$total"
}

# One server as the unit starts it: its ExecStart, in its data folder, on the turn's copy of the example settings.
exec_start=$(sed -n 's/^ExecStart=//p' deploy/angler@.service)
start_server() { # start_server DATA PORT SETTINGS
  local data=$1 port=$2 settings=$3 command
  mkdir -p "$data"
  read -ra command <<<"$(sed -e "s|/opt/angler/server|$dir/server|g" -e "s|/etc/angler/angler.settings.json|$settings|g" \
    -e "s|/var/lib/angler/%i|$data|g" -e "s|%i|$port|g" <<<"$exec_start")"
  (cd "$data" && exec "${command[@]}") >"$data/server.log" 2>&1 &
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
results=()
for setup in "sqlite 1 -" "postgres 1 -" "postgres 2 -" "postgres 2 kill"; do
  for mode in tls plain; do
    read -r store count kill <<<"$setup"
    turn=$((turn + 1))
    data="$dir/turn$turn"
    mkdir -p "$data"
    database="" target=()
    if [ "$store" = postgres ]; then
      name="angler_proxied_$turn"
      psql "host=$dir/pg user=postgres dbname=postgres" -qc "CREATE DATABASE $name;"
      # The pool docs/deploy.md gives each instance.
    database="${postgres/Database=postgres/Database=$name};Maximum Pool Size=40"
      target=(--postgres "$database")
    else
      target=(--sqlite "$data/s0/angler-server.db")
    fi
    # The example settings with the development pair (the load client's) and the turn's database.
    sed -e 's|"CipherKey": ""|"CipherKey": "AnglerDevKey0001"|' -e 's|"CipherIv": ""|"CipherIv": "AnglerDevIv00001"|' \
      -e "s|\"Database\": \"\"|\"Database\": \"$database\"|" deploy/angler.settings.example.json >"$data/angler.settings.json"
    ports=()
    for i in $(seq 0 $((count - 1))); do
      port=$((18500 + 10 * turn + i))
      start_server "$data/s$i" "$port" "$data/angler.settings.json"
      ports+=("$port")
    done
    start_nginx "$mode" "${ports[@]}"
    kill_args=()
    [ "$kill" = kill ] && kill_args=(--kill-pid "${servers[0]}" --kill-at $((seconds / 2)))
    url="http://127.0.0.1:$proxy_port/" ca=()
    [ "$mode" = tls ] && url="https://127.0.0.1:$proxy_port/" ca=(--ca "$tls/ca.pem")
    label="$count server(s) on $store"
    [ "$kill" = kill ] && label="$label, one killed"
    label="$label, $mode"
    echo "== $label, behind nginx"
    ticks=$(nginx_ticks)
    "$root/bench/Angler.Benchmarks/bin/Release/net10.0/Angler.Benchmarks" load --proxied "$url" "${ca[@]}" "${target[@]}" \
      --clients "$clients" --seconds "$seconds" --accounts "$accounts" --settle-at $((seconds / 5)) "${kill_args[@]}" | tee "$data/load.txt" || status=1
    ticks=$(($(nginx_ticks) - ticks))
    line=$(grep -m1 -E '^[0-9]+ s' "$data/load.txt" | sed -E 's/^[^:]*: +//')
    requests=$(sed -nE 's/.*\(([0-9]+) requests.*/\1/p' <<<"$line")
    nginx_ms=$(awk -v t="$ticks" -v hz="$(getconf CLK_TCK)" -v n="${requests:-0}" 'BEGIN { printf "%.3f", (n > 0 ? t * 1000 / hz / n : 0) }')
    # The connections the servers hold on the database (Npgsql keeps idle ones for five minutes: about their most).
    held=""
    [ "$store" = postgres ] && held=", $(psql "host=$dir/pg user=postgres dbname=postgres" -Atc \
      "SELECT count(*) FROM pg_stat_activity WHERE datname = '$name'") database connections held"
    echo "  nginx CPU $nginx_ms ms a request$held"
    results+=("$(printf '%-42s %s  nginx CPU %s ms a request%s' "$label" "$line" "$nginx_ms" "$held")")
    stop_all
  done
done
echo
echo "== each turn, through TLS and plain"
printf '%s\n' "${results[@]}"
exit $status
