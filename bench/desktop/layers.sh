#!/usr/bin/env bash
# What fill costs the software rasteriser by itself: CPU per drawn frame of the one-picture window (the reference of
# bench/desktop/run.sh) with more full-window layers over its picture, blended or not, pictures or plain colour.
# Each row is the median over RUNS interleaved runs of SECONDS each (windows after the first 10 s), and its ratio to
# the one-picture window's in the same run.
#
#   bench/desktop/layers.sh                      RUNS=2, SECONDS=20, LAYERS="1 2 4"
#   LP_PERF=no_linear bench/desktop/layers.sh        with a rasteriser setting (here nearest sampling)
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${RUNS:-2}
SECONDS_EACH=${SECONDS:-20}
LAYERS=${LAYERS:-1 2 4}
dotnet build bench/desktop/BareWindow -c Release --nologo -v q >/dev/null
bare=bench/desktop/BareWindow/bin/Release/net10.0/BareWindow
picture=assets/map/map_1_1_sky.png
frames=$(((SECONDS_EACH + 5) * 60))
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The row's name and the window's options past the picture.
rows=("picture|")
for n in $LAYERS; do
  rows+=("+$n pictures blended|--layers $n --textured 1" "+$n pictures unblended|--layers $n --textured 1 --opaque 1"
    "+$n plain blended|--layers $n" "+$n plain unblended|--layers $n --opaque 1")
done
for run in $(seq 1 "$RUNS"); do
  for i in "${!rows[@]}"; do
    IFS='|' read -r _ how <<<"${rows[$i]}"
    # shellcheck disable=SC2086
    ANGLER_DESKTOP_STATS=10 timeout $((SECONDS_EACH + 60)) xvfb-run -a -s "-screen 0 800x1300x24" \
      "$bare" --frames "$frames" --picture "$picture" $how 2>/dev/null | grep '^stats:' >"$work/$i.$run" || true
  done
done
cpu() { # the mean CPU per drawn frame of a run's windows after the first 10 s
  awk '/window/ { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
    if (v["t"] - v["seconds"] >= 10) { n++; c += v["cpu_ms_per_frame"] } } END { printf "%.2f\n", n ? c / n : 0 }' "$1"
}
median() { sort -n | awk '{ a[NR] = $1 } END { print NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
printf '%-26s %10s %8s\n' "window" "cpu/frame" "ratio"
for i in "${!rows[@]}"; do
  IFS='|' read -r name _ <<<"${rows[$i]}"
  ms=$(for run in $(seq 1 "$RUNS"); do cpu "$work/$i.$run"; done | median)
  ratio=$(for run in $(seq 1 "$RUNS"); do
    awk -v a="$(cpu "$work/$i.$run")" -v b="$(cpu "$work/0.$run")" 'BEGIN { printf "%.3f\n", (b > 0 ? a / b : 0) }'
  done | median)
  printf '%-26s %7.2f ms %7.2f×\n' "$name" "$ms" "$ratio"
done
