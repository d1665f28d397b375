#!/usr/bin/env bash
# Screenshots of every scene and every screen template, for comparing a change that must not alter what a
# player sees: run it before and after, then `tools/shots/shots.sh --compare BEFORE AFTER`.
#
#   tools/shots/shots.sh OUT_DIR                 one PNG per scene and template into OUT_DIR
#   tools/shots/shots.sh --compare A B [DIFFS]   the pixels that differ per picture (ImageMagick), and diff pictures
#   tools/shots/shots.sh --sheet A B OUT [NAMES] contact sheets OUT-0.png, ... of A's and B's pictures side by side
#   GAME=DIR tools/shots/shots.sh OUT_DIR        use the program built in DIR (default: this tree's Release build)
#   ONLY="PrefabBag PrefabMall" tools/shots/...  just these (template names, or scene names ending in "Scene")
#   tools/shots/shots.sh --docs                  the README's pictures: docs/lake.png and docs/spirit-field.png, reduced
#
# Each picture starts from the same player at the lake (made once by clicking, as the desktop benchmark does),
# waits a fixed number of frames, and is taken by the program itself, so runs compare picture for picture.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ "${1:-}" = "--compare" ]; then
  a=$2 b=$3 diffs=${4:-}
  [ -n "$diffs" ] && mkdir -p "$diffs"
  for f in "$a"/*.png; do
    n=$(basename "$f")
    if [ ! -f "$b/$n" ]; then echo "$n: missing in $b"; continue; fi
    # compare prints the count of differing pixels on stderr and exits 1 when there are any.
    target=null:
    [ -n "$diffs" ] && target=$diffs/$n
    echo "$n: $(compare -metric AE -fuzz 2% "$f" "$b/$n" "$target" 2>&1 || true)"
  done
  exit 0
fi

if [ "${1:-}" = "--sheet" ]; then
  a=$2 b=$3 prefix=$4
  shift 4
  names=("$@")
  [ ${#names[@]} -gt 0 ] || mapfile -t names < <(ls "$a" | sed 's/\.png$//')
  font=$(fc-list 2>/dev/null | grep -m1 -iE '\.(ttf|otf)' | cut -d: -f1 || true)
  label=()
  [ -n "$font" ] && label=(-font "$font")
  k=0 i=0
  # Four pairs a row, two rows a sheet, each pair under its name.
  while [ $k -lt ${#names[@]} ]; do
    rows=()
    for _ in 0 1; do
      row=()
      for _ in 0 1 2 3; do
        n=${names[$k]:-}
        k=$((k + 1))
        [ -z "$n" ] && continue
        row+=(\( "$a/$n.png" "$b/$n.png" -resize 25% +append -gravity north -background white -splice 0x14 "${label[@]}" -pointsize 12 -annotate +0+0 "$n" \))
      done
      [ ${#row[@]} -gt 0 ] && rows+=(\( "${row[@]}" -bordercolor red -border 1 +append \))
    done
    convert "${rows[@]}" -append "$prefix-$i.png"
    i=$((i + 1))
  done
  exit 0
fi

if [ "${1:-}" = "--docs" ]; then
  # A shot that did not reach the lake is left out below; the player is made again for another try.
  shots=$(mktemp -d)
  trap 'rm -rf "$shots"' EXIT
  for try in 1 2 3; do
    ONLY="FishScene FarmScene" "$0" "$shots"
    [ -f "$shots/FishScene.png" ] && [ -f "$shots/FarmScene.png" ] && break
    [ "$try" = 3 ] && { echo "shots: the README's pictures could not be taken"; exit 1; }
  done
  mkdir -p docs
  # Three fifths of the window's size and a palette of 128 colours keep each picture near 60 KB.
  convert "$shots/FishScene.png" -resize 60% -colors 128 PNG8:docs/lake.png
  convert "$shots/FarmScene.png" -resize 60% -colors 128 PNG8:docs/spirit-field.png
  echo "shots: docs/lake.png $(stat -c %s docs/lake.png) bytes, docs/spirit-field.png $(stat -c %s docs/spirit-field.png) bytes"
  exit 0
fi

out=${1:?usage: tools/shots/shots.sh OUT_DIR}
mkdir -p "$out"
out=$(cd "$out" && pwd)
FRAMES=${FRAMES:-240}
[ -n "${GAME:-}" ] || dotnet build src/Angler.Desktop -c Release --nologo -v q >/dev/null
game=${GAME:-src/Angler.Desktop/bin/Release/net10.0}
export GAME=$game
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "shots: making a player at the lake"
xvfb-run -a -s "-screen 0 800x1300x24" bench/desktop/run.sh --prepare "$work/template" >/dev/null

templates=$(grep -rhoE 'TemplateName = (GUIManager.PrefabsFolder \+ )?"[^"]+"' src/Angler --include=*.cs |
  sed -E 's/.*"([^"]+)"/\1/; s#^Prefabs/##' | grep '^Prefab' | sort -u)
scenes="FishScene WorldScene FarmScene PondScene"
all=${ONLY:-"$scenes $templates"}

shoot() { # shoot NAME
  local name=$1 data=$work/data-$1 args
  cp -a "$work/template" "$data"
  if [[ $name == *Scene ]]; then args=(--scene "$name"); else args=(--open "$name"); fi
  [ "$name" = FishScene ] && args=()
  ANGLER_DEVICE_ID= timeout 120 xvfb-run -a -s "-screen 0 800x1300x24" "$game/Angler.Desktop" --data-dir "$data" \
    "${args[@]}" --frames "$FRAMES" --screenshot "$out/$name.png" >"$work/$name.log" 2>&1 || echo "shots: $name failed (log $work/$name.log)"
  # Every picture starts at the lake; one taken before it (the first login's figure choice) shows nothing asked for.
  if [ -f "$out/$name.png" ] && ! grep -q 'Scene "FishScene" loaded' "$work/$name.log"; then
    echo "shots: $name never reached the lake, left out"
    rm -f "$out/$name.png"
  fi
  rm -rf "$data"
}
export -f shoot
export work out game FRAMES
printf '%s\n' $all | xargs -P "${JOBS:-6}" -I{} bash -c 'shoot {}'
echo "shots: $(ls "$out"/*.png | wc -l) pictures in $out"
