#!/usr/bin/env bash
# What a resting game costs: the process CPU time (every thread, software GL's included) of the idle menu
# and the idle game screen over 10 s, and of the game screen over the 10 s after an arrow key, beside the bare raylib program, which draws every frame whatever
# happens. Each run gets a virtual X server of its own; ROUNDS runs of each, medians shown.
#   bench/idle-bench.sh [ROUNDS]            (from the repository's root; default 3 rounds)
#   GAME=path/to/ArrowMerge bench/idle-bench.sh   to measure another build (default: the ReadyToRun publish)
#   SPAN=seconds, SETTLE=seconds            the measured span (10) and the wait before it (menu 10, game 4)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
span=${SPAN:-10}
out=$(mktemp -d)
hz=$(getconf CLK_TCK)

dotnet build -c Release bench/BareRaylib -v q -nologo >/dev/null
if [[ -z "${GAME:-}" ]]; then
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$out/publish" -v q -nologo >/dev/null
  GAME="$out/publish/ArrowMerge"
fi
BARE=bench/BareRaylib/bin/Release/net10.0/BareRaylib
echo "game: $GAME"
echo "bare: $BARE"

# data (a returning player's folder) and median_of
source bench/lib.sh

ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# measure NAME SETTLE COMMAND...: starts the command on a fresh X server, waits SETTLE s, then takes the
# CPU time it uses over SPAN s, as a percentage of one core.
# With KEY set, that key is pressed in the game's window once the settle is over, and the span begins at once.
measure() {
  local name=$1 settle=$2; shift 2
  local fifo="$out/display.$name.$r" display pid before after
  mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fifo" 2>/dev/null &
  local xvfb=$!
  read -r display < "$fifo"
  DISPLAY=":$display" "$@" >/dev/null 2>&1 &
  pid=$!
  sleep "$settle"
  if [[ -n "${KEY:-}" ]]; then
    DISPLAY=":$display" xdotool search --sync --onlyvisible --name '^ArrowMerge$' windowfocus --sync key "$KEY" >/dev/null 2>&1 || true
  fi
  before=$(ticks "$pid")
  sleep "$span"
  after=$(ticks "$pid")
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  awk -v t=$((after - before)) -v hz="$hz" -v s="$span" 'BEGIN { printf "%.2f\n", 100 * t / hz / s }' > "$out/$name.$r"
}

for ((r = 1; r <= rounds; r++)); do
  echo "round $r of $rounds"
  # The bare program quits after its frames: enough for the settle and the span at 120 fps.
  measure bare "${SETTLE:-4}" "$BARE" --frames $(( (span + 8) * 120 )) --warmup 120
  # The menu's logo floats for the ambient time after start, then the menu rests.
  measure menu "${SETTLE:-10}" "$GAME" --window 540x960 --mute --seed 5 --data-dir "$(data)"
  measure game "${SETTLE:-4}" "$GAME" --window 540x960 --mute --seed 5 --data-dir "$(data)" --script bench/scripts/game-idle.txt
  # An arrow key shows the board's cursor: the span starts with the key, so it holds all the drawing the key causes.
  KEY=Right measure key "${SETTLE:-4}" "$GAME" --window 540x960 --mute --seed 5 --data-dir "$(data)" --script bench/scripts/game-idle.txt
done

median() {
  cat "$out/$1".* | median_of
}

echo
echo "| process CPU over ${span} s, % of one core (median of $rounds) | game | bare |"
echo "|--------------------------------------------------|------|------|"
echo "| idle menu                                        | $(median menu) | $(median bare) |"
echo "| idle game screen                                 | $(median game) | $(median bare) |"
echo "| game screen, the ${span} s from an arrow key         | $(median key) | $(median bare) |"
echo
echo "raw figures: $out"
