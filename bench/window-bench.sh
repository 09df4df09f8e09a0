#!/usr/bin/env bash
# The window figures, the game and both bare programs (raylib's and SDL3's) side by side in one run, under a
# virtual X server (software GL). Each configuration runs ROUNDS times, alternating game and bare; the table
# shows medians and the game's ratio to each bare program. Scenes: the menu, a new game, 12 moves, entering and leaving the game
# screen five times, a full board continued into a level rise with its popup, and a long play of 70 moves.
#   bench/window-bench.sh [ROUNDS]          (from the repository's root; default 3 rounds, about 9 min)
#   GAME=path/to/ArrowMerge bench/window-bench.sh   to time another build of the game (default: the
#   ReadyToRun publish made below)
#   WINDOW=1280x960 bench/window-bench.sh   to run the game in a window of another size (default 540x960, the
#   game's own; wider or taller, the game is fitted inside with bars beside it; the bare program opens the same size;
#   wider than 1.45:1, the scripts that place blocks run in a portrait window of as many pixels).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
out=$(mktemp -d)
window=${WINDOW:-540x960}
# The scripts that place blocks by position (12 moves, hovering over the board, the full board, the long play)
# were written for the portrait layout. A window wider than 1.45:1 gets the landscape layout, where those
# positions miss the board, so they run in a portrait window of the same pixel count (9:16, as many pixels to
# fill) and the table says so; the menu and the idle game run in the window asked for.
play_window=$(awk -v w="${window%x*}" -v h="${window#*x}" 'BEGIN { if (w > 1.45 * h) { ph = int(sqrt(w * h * 16 / 9) + 0.5); printf "%dx%d", int(ph * 9 / 16 + 0.5), ph } else printf "%dx%d", w, h }')
# The virtual screen holds either window whatever its size.
max_w=$((${window%x*} > ${play_window%x*} ? ${window%x*} : ${play_window%x*})); max_h=$((${window#*x} > ${play_window#*x} ? ${window#*x} : ${play_window#*x}))
screen_w=$((max_w > 1280 ? max_w : 1280)); screen_h=$((max_h + 64 > 1024 ? max_h + 64 : 1024))
xvfb=(xvfb-run -a -s "-screen 0 ${screen_w}x${screen_h}x24")

dotnet build -c Release bench/BareRaylib -v q -nologo >/dev/null
dotnet build -c Release bench/BareSdl3 -v q -nologo >/dev/null
if [[ -z "${GAME:-}" ]]; then
  dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$out/publish" -v q -nologo >/dev/null
  GAME="$out/publish/ArrowMerge"
fi
BARE=bench/BareRaylib/bin/Release/net10.0/BareRaylib
BARE_SDL=bench/BareSdl3/bin/Release/net10.0/BareSdl3
echo "game: $GAME"
echo "bare: $BARE"
echo "bare SDL3: $BARE_SDL"
echo "window: $window"
echo "window of the scripts that place blocks: $play_window"

# data (a returning player's folder) and median_of
source bench/lib.sh

# A returning player with a full board to continue (bench/scripts/continue-full.txt): 24 blocks that merge
# with nothing, cell (2,2) free below a crowned 6 that points down at it, and a waiting 6 with an arrow up, kept
# with the save (stamped with the session file's FNV-1a hash, as the game stamps it).
full_data() {
  local d cells="" x y n a sep="" hash=-3750763034362895579 b
  d=$(data)
  for ((x = 0; x < 5; x++)); do
    for ((y = 0; y < 5; y++)); do
      if ((x == 2 && y == 2)); then continue; fi
      n=$((1 + (x + 2 * y) % 5)); a=0
      if ((x == 2 && y == 1)); then n=6; a=4; fi
      cells+="$sep{\"number\":$n,\"arrows\":[$a],\"x\":$x,\"y\":$y,\"isMasterBlock\":false}"; sep=,
    done
  done
  printf '{"level":1,"useBoostDialogShown":true,"boostStatus":[],"gridState":[%s]}' "$cells" > "$d/session.json"
  for b in $(od -An -tu1 -v "$d/session.json"); do hash=$(((hash ^ b) * 1099511628211)); done
  printf '{"session":"%016x","number":6,"arrows":[0]}' "$hash" > "$d/waiting-block.json"
  printf '{"Edu":1,"Launch":1,"Locale":0,"HasData":1}' > "$d/prefs.json"
  echo "$d"
}

# The scripts' positions are the 540x960 window's: mapped to where the game sits in this window (its height,
# centred between bars, as GameViewport fits it), for a window of the game's proportions or wider. Named targets
# (a button, the waiting block) are found wherever they are.
fit_script() { # script -> the path of a copy for $play_window
  local f
  f=$(mktemp -p "$out")
  awk -v w="${play_window%x*}" -v h="${play_window#*x}" 'BEGIN { vw = int(h * 9 / 16); if (vw > w) vw = w; x0 = int((w - vw) / 2); k = vw / 540 }
    function map(p,  a) { split(p, a, ","); return sprintf("%d,%d", x0 + a[1] * k + 0.5, a[2] * k + 0.5) }
    ($1 == "drag" || $1 == "move") && $2 ~ /^[0-9]+,[0-9]+$/ { $2 = map($2) }
    ($1 == "drag" || $1 == "move") && $4 ~ /^[0-9]+,[0-9]+$/ { $4 = map($4) } { print }' "$1" > "$f"
  echo "$f"
}
long_play=$(fit_script bench/scripts/long-play.txt)
game_play=$(fit_script bench/scripts/game-play.txt)
game_hover=$(fit_script bench/scripts/game-hover.txt)
continue_full=$(fit_script bench/scripts/continue-full.txt)

game() { # name warmup frames [extra args...] (WIN=WxH for another window than $window)
  local name=$1 warm=$2 frames=$3; shift 3
  ARROWMERGE_BENCH=$warm "${xvfb[@]}" "$GAME" --frames "$frames" --window "${WIN:-$window}" --mute --seed "${SEED:-5}" --data-dir "${DATA:-$(data)}" "$@" \
    2>/dev/null | grep -E '^[a-z_0-9.]+ -?[0-9.]+$' > "$out/$name.$r" || true
}
game_nocap() {
  local name=$1 warm=$2 frames=$3; shift 3
  ARROWMERGE_BENCH=$warm ARROWMERGE_BENCH_NO_CAP=1 "${xvfb[@]}" "$GAME" --frames "$frames" --window "${WIN:-$window}" --mute --seed 5 \
    --data-dir "$(data)" "$@" 2>/dev/null | grep -E '^[a-z_0-9.]+ -?[0-9.]+$' > "$out/$name.$r" || true
}
bare() { # name [args...]
  local name=$1; shift
  "${xvfb[@]}" "$BARE" --window "$window" "$@" 2>/dev/null | grep -E '^[a-z_0-9.]+ -?[0-9.]+$' > "$out/$name.$r" || true
}
# The bare SDL3 program scales its scene with the window as the game does; its runs are named sdl_ for bare_.
bare_sdl() { # name [args...]
  local name=$1; shift
  "${xvfb[@]}" "$BARE_SDL" --window "$window" "$@" 2>/dev/null | grep -E '^[a-z_0-9.]+ -?[0-9.]+$' > "$out/$name.$r" || true
}

for ((r = 1; r <= rounds; r++)); do
  echo "round $r of $rounds"
  bare bare_cap --frames 620 --warmup 120
  bare_sdl sdl_cap --frames 620 --warmup 120
  game menu_cap 120 620
  bare bare_nocap --no-cap --frames 1620 --warmup 120
  bare_sdl sdl_nocap --no-cap --frames 1620 --warmup 120
  game_nocap menu_nocap 120 1620
  game game_idle 360 860 --script bench/scripts/game-idle.txt
  game_nocap game_nocap 360 1860 --script bench/scripts/game-idle.txt
  WIN=$play_window game game_play 120 1400 --script "$game_play"
  game menu_hover 120 620 --script bench/scripts/menu-hover.txt
  game_nocap menu_hover_nocap 120 1620 --script bench/scripts/menu-hover.txt
  WIN=$play_window game game_hover 360 860 --script "$game_hover"
  WIN=$play_window game_nocap game_hover_nocap 360 1860 --script "$game_hover"
  game game_enter 60 1800 --script bench/scripts/enter-leave.txt
  DATA=$(full_data) WIN=$play_window game game_continue 60 1100 --script "$continue_full"
  SEED=18 WIN=$play_window game game_long 120 8000 --script "$long_play"
done

median() { # name key
  { cat "$out/$1".* 2>/dev/null || true; } | awk -v k="$2" '$1 == k { print $2 }' | median_of
}
row() { # label game-run bare-run key (the bare SDL3 program's run is the bare run's name with sdl_ for bare_)
  local g b s
  g=$(median "$2" "$4"); b=$(median "$3" "$4"); s=$(median "${3/bare_/sdl_}" "$4")
  awk -v l="$1" -v g="$g" -v b="$b" -v s="$s" 'BEGIN {
    rb = (g != "-" && b != "-" && b + 0 != 0) ? sprintf("%.2f", g / b) : "-";
    rs = (g != "-" && s != "-" && s + 0 != 0) ? sprintf("%.2f", g / s) : "-";
    printf "| %-44s | %10s | %10s | %10s | %6s | %6s |\n", l, g, b, s, rb, rs }'
}

echo
[[ $play_window != "$window" ]] && echo "12 moves, hovering over the board, the full board and the long play ran in $play_window (the same pixels, portrait)"
echo "| figure (median of $rounds runs)                  |       game |     raylib |       SDL3 | /raylib |  /SDL3 |"
echo "|----------------------------------------------|------------|------------|------------|--------|--------|"
for k in cpu_ms_p50 cpu_ms_p99 interval_ms_p99 interval_ms_max_after_first frames_over_16.7ms_after_first alloc_bytes_per_frame; do
  row "menu, cap 120: $k" menu_cap bare_cap "$k"
done
row "menu, cap 120: work_ms_p99 (game work)" menu_cap none work_ms_p99
row "menu, cap off: fps" menu_nocap bare_nocap fps
row "start: first_frame_ms (exec to first frame)" menu_cap bare_cap first_frame_ms
row "start: peak_rss_mb" menu_cap bare_cap peak_rss_mb
for k in cpu_ms_p50 cpu_ms_p99 work_ms_p99 interval_ms_p99 interval_ms_max_after_first frames_over_16.7ms_after_first alloc_bytes_per_frame peak_rss_mb; do
  row "game idle, cap 120: $k" game_idle bare_cap "$k"
done
row "game idle, cap off: fps" game_nocap bare_nocap fps
for k in cpu_ms_p50 cpu_ms_p99 work_ms_p50 work_ms_p99 interval_ms_p99 interval_ms_max_after_first frames_over_16.7ms_after_first alloc_bytes_per_frame; do
  row "game, 12 moves, cap 120: $k" game_play bare_cap "$k"
done
for k in cpu_ms_p50 cpu_ms_p99 work_ms_p50 work_ms_p99 alloc_bytes_per_frame; do
  row "menu, mouse over buttons, cap 120: $k" menu_hover bare_cap "$k"
done
row "menu, mouse over buttons, cap off: fps" menu_hover_nocap bare_nocap fps
for k in cpu_ms_p50 cpu_ms_p99 work_ms_p50 work_ms_p99 alloc_bytes_per_frame; do
  row "game, mouse over the board, cap 120: $k" game_hover bare_cap "$k"
done
row "game, mouse over the board, cap off: fps" game_hover_nocap bare_nocap fps
# Late frames at 120 Hz, every scene (after the first frame): the interval counts this machine's other load too,
# the main thread's CPU time and the game's own work do not.
for run in menu_cap game_idle game_play game_enter game_continue game_long; do
  for k in frames_over_8.3ms_after_first interval_ms_max_after_first cpu_frames_over_8.3ms_after_first cpu_ms_max_after_first work_ms_max_after_first; do
    row "$run: $k" "$run" bare_cap "$k"
  done
done
# The long play fills the sprite atlas with the sizes its animations pass through: how often it started afresh.
row "game_long: atlas_resets" game_long none atlas_resets
echo
echo "raw figures: $out"
exit 0
