#!/usr/bin/env bash
# Whole-process benchmark of the desktop program at the lake, under a virtual X server with Mesa's software GL,
# side by side with a bare MonoGame window of the same size (bench/desktop/BareWindow) and the same window drawing
# one full-window opaque quad (what any scene with a full-screen background costs at least).
#
#   bench/desktop/run.sh              RUNS=3 interleaved runs of LAKE_SECONDS=60 each
#   RUNS=5 LAKE_SECONDS=60 bench/desktop/run.sh
#   LAKE_DATA=DIR bench/desktop/run.sh   start from a data folder that already reaches the lake
#   BEFORE=DIR bench/desktop/run.sh      also run the program built in DIR (a copy of an earlier bin/Release/net10.0),
#                                        interleaved, as the row "lake, before"
#   GAME=DIR bench/desktop/run.sh        run the program built in DIR instead of building this tree's
#
# Figures, each the median over the runs:
#   start-up       process start to the first drawn frame of the lake (existing data folder, embedded server)
#   rss            resident memory at the last statistics window ending by LAKE_SECONDS
#   cpu/frame      whole-process CPU (every thread: game, server, GL rasteriser) per drawn frame, windows after 20 s
#   drawn          share of updates that were drawn
#   alloc/update   bytes allocated on the main thread per update (all of it; the desktop's drawing and input apart),
#                  the median 10 s window after 20 s
#
# Without LAKE_DATA the script first makes a player that has caught one fish (so start-up goes straight to the
# lake): it picks the figure, casts and sells the catch by clicking, which needs xdotool.
set -euo pipefail
self=$(cd "$(dirname "$0")" && pwd)/$(basename "$0")
cd "$(dirname "$0")/../.."
RUNS=${RUNS:-3}
SECONDS_AT_LAKE=${LAKE_SECONDS:-60}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
preparing=false
[ "${1:-}" = "--prepare" ] && preparing=true

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
ldconfig -p 2>/dev/null | grep -q 'libGL\.so\.1' || need+=(libgl1 libglx-mesa0)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ] && ! $preparing; then
  echo "bench: installing ${need[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! $preparing; then
  [ -n "${GAME:-}" ] || dotnet build src/Angler.Desktop -c Release --nologo -v q >/dev/null
  dotnet build bench/desktop/BareWindow -c Release --nologo -v q >/dev/null
fi
game=${GAME:-src/Angler.Desktop/bin/Release/net10.0}/Angler.Desktop
before=${BEFORE:+$BEFORE/Angler.Desktop}
bare=bench/desktop/BareWindow/bin/Release/net10.0/BareWindow

# Clicks a point given in design pixels (750 x 1624) in the game's window.
click() {
  local w geo
  w=$(xdotool search --name '^Angler$' | head -1)
  geo=$(xdotool getwindowgeometry --shell "$w")
  eval "$geo"
  read -r px py < <(awk -v x="$1" -v y="$2" -v X="$X" -v Y="$Y" -v W="$WIDTH" -v H="$HEIGHT" 'BEGIN {
    s = W / 750; if (H / 1624 < s) s = H / 1624
    printf "%d %d\n", X + (W - 750 * s) / 2 + x * s, Y + (H - 1624 * s) / 2 + y * s }')
  xdotool mousemove "$px" "$py"; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1
}

wait_for() { # wait_for FILE PATTERN SECONDS
  for _ in $(seq 1 $(($3 * 2))); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.5; done
  return 1
}

prepare() { # a fresh player: the figure, one cast, sell the catch
  local dir=$1 log=$work/prepare.log
  "$game" --data-dir "$dir" >"$log" 2>&1 &
  local pid=$!
  wait_for "$log" 'Scene "LoginScene" loaded' 60 || { echo "bench: the first-login scene never came"; kill $pid; return 1; }
  sleep 2; click 204 972
  wait_for "$log" 'Scene "FishScene" loaded' 30 || { echo "bench: picking a figure did not reach the lake"; kill $pid; return 1; }
  # The lake takes taps only once its opening is over: cast, and again in case the first came too early (a tap on
  # the catch popup's dim does nothing), then sell the catch.
  sleep 3; click 615 1372
  sleep 8; click 615 1372
  sleep 8; click 225 893
  sleep 3
  kill -TERM $pid; wait $pid || true
}
# Called again inside the virtual X server to make the player.
if [ "${1:-}" = "--prepare" ]; then
  prepare "$2"
  exit
fi

template=${LAKE_DATA:-}
if [ -z "$template" ]; then
  template=$work/template
  echo "bench: making a player at the lake"
  xvfb-run -a -s "-screen 0 800x1300x24" "$self" --prepare "$template"
fi

stats() { # stats LABEL COMMAND... : one run, its statistics lines into $work/LABEL.N
  local label=$1; shift
  ANGLER_DESKTOP_STATS=10 timeout $((SECONDS_AT_LAKE + 90)) xvfb-run -a -s "-screen 0 800x1300x24" "$@" 2>/dev/null | grep '^stats:' >"$work/$label.$run" || true
}

frames=$(((SECONDS_AT_LAKE + 5) * 60))
for run in $(seq 1 "$RUNS"); do
  rm -rf "$work/data"; cp -a "$template" "$work/data"
  stats lake "$game" --data-dir "$work/data" --frames "$frames"
  grep -q 'first-frame scene=FishScene' "$work/lake.$run" || { echo "bench: run $run did not reach the lake"; exit 1; }
  if [ -n "$before" ]; then
    rm -rf "$work/data"; cp -a "$template" "$work/data"
    stats before "$before" --data-dir "$work/data" --frames "$frames"
  fi
  stats bare "$bare" --frames "$frames"
  stats layer "$bare" --frames "$frames" --layers 1 --opaque 1
  echo "bench: run $run of $RUNS done"
done

# Per run: start-up, RSS at the last window ending by the time, means after 20 s; then the median of each column.
summarise() { # summarise LABEL SCENE
  for f in "$work/$1".*; do
    awk -v scene="$2" -v until="$SECONDS_AT_LAKE" '
      function val(k,   i, n, a) { n = split($0, a, " "); for (i = 1; i <= n; i++) if (index(a[i], k "=") == 1) return substr(a[i], length(k) + 2); return "" }
      /first-frame/ && val("scene") == scene { start = val("ms") }
      /window/ {
        t = val("t") + 0
        if (t <= until + 1) rss = val("rss_mib")
        if (t > 20 && t <= until + 1) { n++; cpu += val("cpu_ms_per_frame"); drawn += val("drawn"); updates += val("updates")
          main[n] = val("main_bytes_per_update") + 0; desk[n] = val("desktop_bytes_per_update") + 0; calls += val("draw_calls"); fill += val("fill_screens") }
      }
      # Allocations: the median window, since a window where new pictures or glyphs first appear is not a steady one.
      function median(a, n,   i, j, x) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { x = a[i]; a[i] = a[j]; a[j] = x }
        return n == 0 ? 0 : n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
      END { m = median(main, n); d = median(desk, n); if (n == 0) n = 1; if (updates == 0) updates = 1
        printf "%s %s %.2f %.0f %.0f %.0f %.0f %.2f\n", start, rss, cpu / n, 100 * drawn / updates, m, d, calls / n, fill / n }' "$f"
  done | awk '{ for (c = 1; c <= NF; c++) v[c, NR] = $c; cols = NF }
    END { for (c = 1; c <= cols; c++) {
            for (i = 1; i <= NR; i++) s[i] = v[c, i] + 0
            for (i = 1; i <= NR; i++) for (j = i + 1; j <= NR; j++) if (s[j] < s[i]) { x = s[i]; s[i] = s[j]; s[j] = x }
            m = NR % 2 ? s[(NR + 1) / 2] : (s[NR / 2] + s[NR / 2 + 1]) / 2
            printf "%s%s", m, c < cols ? " " : "\n" } }'
}

printf '\n%-32s %10s %9s %10s %7s %13s %13s %6s %6s\n' "" "start-up" "rss" "cpu/frame" "drawn" "alloc/update" "desktop part" "calls" "fill"
rows=("lake (embedded server):lake:FishScene")
[ -n "$before" ] && rows+=("lake, before:before:FishScene")
rows+=("bare window:bare:BareWindow" "bare window, one opaque layer:layer:BareWindow")
for row in "${rows[@]}"; do
  IFS=: read -r name label scene <<<"$row"
  read -r start rss cpu drawn main desk calls fill < <(summarise "$label" "$scene")
  printf '%-32s %7.0f ms %5.0f MiB %7.1f ms %6.0f%% %11.0f B %11.0f B %6.0f %6.2f\n' "$name" "$start" "$rss" "$cpu" "$drawn" "$main" "$desk" "$calls" "$fill"
done
echo "(medians of $RUNS interleaved runs of ${SECONDS_AT_LAKE} s at the lake; cpu/frame is the whole process's CPU per drawn frame)"
