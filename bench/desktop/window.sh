# Sourced by bench/desktop/run.sh and .ci/smoke: drives the desktop program's window under a virtual X server with
# xdotool, as a player would.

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

# to_the_lake LOG PROGRAM ARGS...: starts the program for a new player (its output into LOG), picks the first figure
# and returns once the program has drawn the lake's first frame, leaving it running as $program_pid. Stops it and
# fails when the lake never comes.
to_the_lake() {
  local log=$1
  shift
  ANGLER_DESKTOP_STATS=${ANGLER_DESKTOP_STATS:-10} "$@" >"$log" 2>&1 &
  program_pid=$!
  if ! wait_for "$log" 'Scene "LoginScene" loaded' 120; then
    echo "the first-login scene never came"
  else
    # A tap during the scene's opening may go unheard: a few tries.
    for _ in 1 2 3; do
      sleep 2
      click 204 972
      wait_for "$log" 'first-frame scene=FishScene' 30 && return 0
    done
    echo "picking a figure did not reach the lake"
  fi
  kill "$program_pid" 2>/dev/null || true
  wait "$program_pid" 2>/dev/null || true
  return 1
}
