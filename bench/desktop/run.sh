#!/usr/bin/env bash
# Whole-process benchmark of the desktop program under a virtual X server with Mesa's software GL: the lake, then each
# other scene and full-screen screen, side by side with a bare MonoGame window of the same size
# (bench/desktop/BareWindow) and the same window drawing one full-window picture (the lake's sky, unblended and
# sampled as the game draws it: the floor of any scene with a full-screen background).
#
#   bench/desktop/run.sh              RUNS=3 interleaved runs, LAKE_SECONDS=60 at the lake, SCENE_SECONDS=30 a scene
#   RUNS=5 LAKE_SECONDS=60 bench/desktop/run.sh
#   SCENES="spirit field,bag" bench/desktop/run.sh   only these of the other scenes ("none" for none)
#   BOATS="10 50 100 200 400" bench/desktop/run.sh           the lake again with the server's players repeated to each of
#                                                    these many boats (ANGLER_LAKE_BOATS), SCENE_SECONDS each ("" for none)
#   LAKE_DATA=DIR bench/desktop/run.sh   start from a data folder that already reaches the lake (LAKE_DATA_BEFORE=DIR
#                                        the same for BEFORE's program)
#   BEFORE=DIR bench/desktop/run.sh      also run the program built in DIR (a copy of an earlier bin/Release/net10.0),
#                                        interleaved, as the row "lake, before" (and "pond, before", "lake, N boats, before", ...)
#   GAME=DIR bench/desktop/run.sh        run the program built in DIR instead of building this tree's
#   PRECOMPILE=1 bench/desktop/run.sh    build this tree's program precompiled (-p:Precompile=true, ReadyToRun)
#
# Figures, each the median over the runs (ratios: the median of each run's ratio to its reference in that run):
#   start-up       process start to the first drawn frame of the lake (existing data folder, embedded server), and
#                  its ratio to the bare window's first frame
#   rss            resident memory at the last statistics window ending by the run's time
#   cpu/frame      whole-process CPU (every thread: game, server, GL rasteriser) per drawn frame, windows that began
#                  after the first 20 s at the lake (10 s in another scene: a window ending just after 10 s holds the
#                  start-up), and its ratio to the one-picture window's
#   drawn          share of updates that were drawn
#   alloc/update   bytes allocated on the main thread per update (all of it; the desktop's drawing and input apart),
#                  the median of the same windows
#   calls, fill    draw calls a frame, and the window areas covered by what is drawn
#   update         the game's own update (the engine's frame without the drawing) on the main thread, per update
#   main/frame     the main thread's CPU time (update, drawing and the GL driver's work on it) per drawn frame, and
#                  how much it exceeds the bare window's in the same run
#
# Without LAKE_DATA the script first makes a player that has caught one fish (so start-up goes straight to the
# lake): it picks the figure, casts and sells the catch by clicking, which needs xdotool.
set -euo pipefail
self=$(cd "$(dirname "$0")" && pwd)/$(basename "$0")
cd "$(dirname "$0")/../.."
RUNS=${RUNS:-3}
SECONDS_AT_LAKE=${LAKE_SECONDS:-60}
SECONDS_IN_SCENE=${SCENE_SECONDS:-30}
# The other scenes: the row's name, how the program reaches it once the lake stands, the scene its frames are in.
all_scenes=(
  "spirit field|--scene FarmScene|FarmScene"
  "pond|--scene PondScene|PondScene"
  "world map|--scene WorldScene|WorldScene"
  "battle|--open PrefabBattle|FishScene"
  "alchemy|--open PrefabAlchemy|FishScene"
  "bag|--open PrefabBag|FishScene"
)
scenes=()
for entry in "${all_scenes[@]}"; do
  name=${entry%%|*}
  if [ -z "${SCENES:-}" ] || [[ ",${SCENES}," == *",$name,"* ]]; then scenes+=("$entry"); fi
done
# The lake with other boats: "lake, N boats|N".
for n in ${BOATS-10 50 100 200 400}; do scenes+=("lake, $n boats|boats $n|FishScene"); done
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
  [ -n "${GAME:-}" ] || dotnet build src/Angler.Desktop -c Release ${PRECOMPILE:+-p:Precompile=true} --nologo -v q >/dev/null
  dotnet build bench/desktop/BareWindow -c Release --nologo -v q >/dev/null
fi
game=${GAME:-src/Angler.Desktop/bin/Release/net10.0}/Angler.Desktop
before=${BEFORE:+$BEFORE/Angler.Desktop}
bare=bench/desktop/BareWindow/bin/Release/net10.0/BareWindow

# shellcheck source=bench/desktop/window.sh
source bench/desktop/window.sh

prepare() { # prepare DIR [PROGRAM]: a fresh player: the figure, one cast, sell the catch
  local dir=$1 program=${2:-$game} log=$work/prepare.log
  to_the_lake "$log" "$program" --data-dir "$dir" || { echo "bench: no player at the lake"; tail -5 "$log"; return 1; }
  local pid=$program_pid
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
  prepare "$2" "${3:-}"
  exit
fi

template=${LAKE_DATA:-}
if [ -z "$template" ]; then
  template=$work/template
  echo "bench: making a player at the lake"
  xvfb-run -a -s "-screen 0 800x1300x24" "$self" --prepare "$template"
fi
# The earlier program makes a player of its own: its store may be older than the one this tree writes.
template_before=${LAKE_DATA_BEFORE:-}
if [ -n "$before" ] && [ -z "$template_before" ]; then
  template_before=$work/template-before
  echo "bench: making a player at the lake with the earlier program"
  xvfb-run -a -s "-screen 0 800x1300x24" "$self" --prepare "$template_before" "$before"
fi
# A returning player's folder holds the record of the methods its last run compiled, which the program plays at the
# next start: each program starts once from a copy of its template and reaches the lake, so every measured start
# plays a record of a start like its own, made by that same build.
returned() { # returned TEMPLATE PROGRAM DIR
  rm -rf "$3"; cp -a "$1" "$3"
  timeout 120 xvfb-run -a -s "-screen 0 800x1300x24" "$2" --data-dir "$3" --frames 300 >/dev/null 2>&1 || true
}
echo "bench: one start of each program at the lake"
returned "$template" "$game" "$work/template-returned"; template=$work/template-returned
if [ -n "$before" ]; then returned "$template_before" "$before" "$work/template-before-returned"; template_before=$work/template-before-returned; fi

stats() { # stats LABEL SECONDS COMMAND... : one run, its statistics lines into $work/LABEL.N
  local label=$1 seconds=$2; shift 2
  ANGLER_DESKTOP_STATS=10 timeout $((seconds + 90)) xvfb-run -a -s "-screen 0 800x1300x24" "$@" 2>/dev/null | grep '^stats:' >"$work/$label.$run" || true
}

picture=assets/map/map_1_1_sky.png
frames=$(((SECONDS_AT_LAKE + 5) * 60))
scene_frames=$(((SECONDS_IN_SCENE + 10) * 60))
for run in $(seq 1 "$RUNS"); do
  rm -rf "$work/data"; cp -a "$template" "$work/data"
  stats lake "$SECONDS_AT_LAKE" "$game" --data-dir "$work/data" --frames "$frames"
  grep -q 'first-frame scene=FishScene' "$work/lake.$run" || { echo "bench: run $run did not reach the lake"; exit 1; }
  if [ -n "$before" ]; then
    rm -rf "$work/data"; cp -a "$template_before" "$work/data"
    stats before "$SECONDS_AT_LAKE" "$before" --data-dir "$work/data" --frames "$frames"
  fi
  stats bare "$SECONDS_AT_LAKE" "$bare" --frames "$frames"
  stats picture "$SECONDS_AT_LAKE" "$bare" --frames "$frames" --picture "$picture"
  for i in "${!scenes[@]}"; do
    IFS='|' read -r _ how _ <<<"${scenes[$i]}"
    rm -rf "$work/data"; cp -a "$template" "$work/data"
    if [[ $how == "boats "* ]]; then
      stats "scene$i" "$SECONDS_IN_SCENE" env ANGLER_LAKE_BOATS="${how#boats }" "$game" --data-dir "$work/data" --frames "$scene_frames"
      if [ -n "$before" ]; then
        rm -rf "$work/data"; cp -a "$template_before" "$work/data"
        stats "before$i" "$SECONDS_IN_SCENE" env ANGLER_LAKE_BOATS="${how#boats }" "$before" --data-dir "$work/data" --frames "$scene_frames"
      fi
      continue
    fi
    # shellcheck disable=SC2086
    stats "scene$i" "$SECONDS_IN_SCENE" "$game" --data-dir "$work/data" --frames "$scene_frames" $how
    if [ -n "$before" ]; then
      rm -rf "$work/data"; cp -a "$template_before" "$work/data"
      # shellcheck disable=SC2086
      stats "before$i" "$SECONDS_IN_SCENE" "$before" --data-dir "$work/data" --frames "$scene_frames" $how
    fi
  done
  echo "bench: run $run of $RUNS done"
done

# One line per run: start-up, RSS at the last window ending by the time, means of the windows after the skipped time.
per_run() { # per_run LABEL SCENE SECONDS SKIP
  for f in "$work/$1".*; do
    awk -v scene="$2" -v until="$3" -v skip="$4" '
      function val(k,   i, n, a) { n = split($0, a, " "); for (i = 1; i <= n; i++) if (index(a[i], k "=") == 1) return substr(a[i], length(k) + 2); return "" }
      /first-frame/ && val("scene") == "FishScene" || /first-frame/ && val("scene") == "BareWindow" { if (start == "") start = val("ms") }
      /window/ {
        t = val("t") + 0
        if (t <= until + 11) rss = val("rss_mib")
        if (val("scene") == scene && t - val("seconds") >= skip && t <= until + 11) { n++; cpu += val("cpu_ms_per_frame"); drawn += val("drawn"); updates += val("updates")
          main[n] = val("main_bytes_per_update") + 0; desk[n] = val("desktop_bytes_per_update") + 0; calls += val("draw_calls"); fill += val("fill_screens")
          update += val("game_ms_per_update"); mainms += val("main_ms_per_frame") }
      }
      # Allocations: the median window, since a window where new pictures or glyphs first appear is not a steady one.
      function median(a, n,   i, j, x) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { x = a[i]; a[i] = a[j]; a[j] = x }
        return n == 0 ? 0 : n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
      END { m = median(main, n); d = median(desk, n); if (n == 0) n = 1; if (updates == 0) updates = 1; if (start == "") start = 0
        printf "%s %s %.2f %.0f %.0f %.0f %.0f %.2f %.3f %.3f\n", start, rss, cpu / n, 100 * drawn / updates, m, d, calls / n, fill / n, update / n, mainms / n }' "$f"
  done
}

median_columns() { # the median of each column of the lines on standard input
  awk '{ for (c = 1; c <= NF; c++) v[c, NR] = $c; cols = NF }
    END { for (c = 1; c <= cols; c++) {
            for (i = 1; i <= NR; i++) s[i] = v[c, i] + 0
            for (i = 1; i <= NR; i++) for (j = i + 1; j <= NR; j++) if (s[j] < s[i]) { x = s[i]; s[i] = s[j]; s[j] = x }
            m = NR % 2 ? s[(NR + 1) / 2] : (s[NR / 2] + s[NR / 2 + 1]) / 2
            printf "%s%s", m, c < cols ? " " : "\n" } }'
}

per_run bare BareWindow "$SECONDS_AT_LAKE" 20 >"$work/sum.bare"
per_run picture BareWindow "$SECONDS_AT_LAKE" 20 >"$work/sum.picture"
rows=("lake (embedded server)|lake|FishScene|$SECONDS_AT_LAKE|20")
[ -n "$before" ] && rows+=("lake, before|before|FishScene|$SECONDS_AT_LAKE|20")
for i in "${!scenes[@]}"; do
  IFS='|' read -r name how scene <<<"${scenes[$i]}"
  rows+=("$name|scene$i|$scene|$SECONDS_IN_SCENE|10")
  [ -n "$before" ] && rows+=("$name, before|before$i|$scene|$SECONDS_IN_SCENE|10")
done
rows+=("bare window|bare|BareWindow|$SECONDS_AT_LAKE|20" "bare window, one picture|picture|BareWindow|$SECONDS_AT_LAKE|20")

printf '\n%-26s %9s %6s %8s %10s %7s %6s %12s %12s %6s %6s %9s %10s %6s\n' "" "start-up" "×bare" "rss" "cpu/frame" "×pic" "drawn" "alloc/update" "desktop part" "calls" "fill" "update" "main/frame" "-bare"
for row in "${rows[@]}"; do
  IFS='|' read -r name label scene seconds skip <<<"$row"
  per_run "$label" "$scene" "$seconds" "$skip" >"$work/sum.$label"
  # Each run's ratios to the bare window's start-up and the one-picture window's CPU per frame in that same run, and
  # the main thread's time per drawn frame over the bare window's.
  ratios=$(paste -d ' ' "$work/sum.$label" "$work/sum.bare" "$work/sum.picture" |
    awk '{ printf("%.2f %.2f %.3f\n", ($11 > 0 ? $1 / $11 : 0), ($23 > 0 ? $3 / $23 : 0), $10 - $20) }' | median_columns)
  read -r start rss cpu drawn main desk calls fill update mainms < <(median_columns <"$work/sum.$label")
  read -r xstart xcpu xmain <<<"$ratios"
  # Start-up is the lake's (the other scenes are reached from it) and the windows'.
  case $label in
    lake | before | bare | picture) start_text=$(printf '%6.0f ms %5.2f×' "$start" "$xstart") ;;
    *) start_text=$(printf '%9s %6s' "" "") ;;
  esac
  printf '%-26s %s %4.0f MiB %7.1f ms %6.2f× %5.0f%% %10.0f B %10.0f B %6.0f %6.2f %6.2f ms %7.2f ms %+6.2f\n' "$name" "$start_text" "$rss" "$cpu" "$xcpu" "$drawn" "$main" "$desk" "$calls" "$fill" "$update" "$mainms" "$xmain"
done
echo "(medians of $RUNS interleaved runs, ${SECONDS_AT_LAKE} s at the lake and ${SECONDS_IN_SCENE} s in each other scene; cpu/frame is the whole process's CPU per drawn frame; ×bare and ×pic are the medians of each run's ratio)"
