#!/usr/bin/env bash
# Time from the command to the first drawn frame: the README's play command (`dotnet run -c Release`), the
# same build started directly, and the ReadyToRun publish, each beside the bare raylib program started the
# same way. Rounds alternate game and bare; the table shows medians.
#   bench/start-bench.sh [ROUNDS]      (from the repository's root; default 5 rounds; needs Xvfb)
# One X server serves every run, so its own start is not timed. `dotnet run` is timed with its build up to
# date (the player's second start); the first one also builds, which the table does not cover.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
out=$(mktemp -d)

display=:$((90 + RANDOM % 8))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
trap 'kill "$xpid" 2>/dev/null || true' EXIT
export DISPLAY=$display
sleep 1

dotnet build -c Release src/Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/BareRaylib -v q -nologo >/dev/null
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$out/publish" -v q -nologo >/dev/null
dotnet publish bench/BareRaylib -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$out/bare" -v q -nologo >/dev/null

# data (a returning player's folder) and median_of
source bench/lib.sh

# name command...: milliseconds from the command's start to its first frame, appended to $out/name
timed() {
  local name=$1; shift
  local t0 first
  t0=$(date +%s%3N)
  first=$("$@" 2>/dev/null | awk '$1 == "first_frame_unix_ms" { print $2 }' || true)
  [[ -n "$first" ]] && echo $((first - t0)) >> "$out/$name"
}

for ((r = 1; r <= rounds; r++)); do
  echo "round $r of $rounds" >&2
  timed run_game env ARROWMERGE_BENCH=1 dotnet run -c Release --no-launch-profile --project src/Desktop -- \
    --frames 3 --mute --data-dir "$(data)"
  timed run_bare dotnet run -c Release --no-launch-profile --project bench/BareRaylib -- --frames 3 --warmup 1
  timed exe_game env ARROWMERGE_BENCH=1 src/Desktop/bin/Release/net10.0/ArrowMerge --frames 3 --mute --data-dir "$(data)"
  timed exe_bare bench/BareRaylib/bin/Release/net10.0/BareRaylib --frames 3 --warmup 1
  timed r2r_game env ARROWMERGE_BENCH=1 "$out/publish/ArrowMerge" --frames 3 --mute --data-dir "$(data)"
  timed r2r_bare "$out/bare/BareRaylib" --frames 3 --warmup 1
done

median() {
  { cat "$out/$1" 2>/dev/null || true; } | median_of
}
row() { # label game bare
  local g b
  g=$(median "$2"); b=$(median "$3")
  awk -v l="$1" -v g="$g" -v b="$b" 'BEGIN {
    ratio = (g != "-" && b != "-" && b + 0 != 0) ? sprintf("%.2f", g / b) : "-";
    printf "| %-52s | %8s | %8s | %6s |\n", l, g, b, ratio }'
}

echo
echo "| command to first frame, ms (median of $rounds)            |     game |     bare |  ratio |"
echo "|------------------------------------------------------|----------|----------|--------|"
row "dotnet run -c Release --project ... (build up to date)" run_game run_bare
row "the Release build's program started directly" exe_game exe_bare
row "the ReadyToRun publish started directly" r2r_game r2r_bare
echo
echo "raw figures: $out"
