#!/usr/bin/env bash
# The Linux package two ways, Native AOT (what tools/package.sh ships) and ReadyToRun, beside the bare raylib
# program: start-up, peak memory and uncapped frame rates, under a virtual X server (software GL). Each
# round runs the three programs in turn, so a busy machine slows all three alike; the table shows medians.
#   bench/package-bench.sh [ROUNDS]      (from the repository's root; default 5 rounds, about a minute each)
# Builds both packages with tools/package.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
out=$(mktemp -d)
xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24")

unpack() { # flavour folder
  mkdir -p "$out/$1"
  tar -C "$out/$1" --strip-components=1 -xzf "$(ls -t "$2"/ArrowMerge-*-linux-x64.tar.gz | head -1)"
}
tools/package.sh --ready-to-run linux-x64 >/dev/null
unpack r2r artifacts/ready-to-run
tools/package.sh linux-x64 >/dev/null
unpack aot artifacts
dotnet build -c Release bench/BareRaylib -v q -nologo >/dev/null
BARE=bench/BareRaylib/bin/Release/net10.0/BareRaylib
echo "aot: $(stat -c %s "$out/aot/ArrowMerge") bytes, r2r: $(stat -c %s "$out/r2r/ArrowMerge") bytes (program alone)"

# data (a returning player's folder) and median_of
source bench/lib.sh
figures() { grep -E '^[a-z_0-9.]+ -?[0-9.]+$' || true; }

game() { # flavour run warmup frames [nocap] [extra args...]
  local flavour=$1 run=$2 warm=$3 frames=$4 nocap=$5; shift 5
  ARROWMERGE_BENCH=$warm ARROWMERGE_BENCH_NO_CAP=$nocap "${xvfb[@]}" "$out/$flavour/ArrowMerge" --frames "$frames" \
    --mute --seed 5 --data-dir "$(data)" "$@" 2>/dev/null | figures > "$out/$flavour-$run.$r"
}
bare() { # run [args...]
  local run=$1; shift
  "${xvfb[@]}" "$BARE" "$@" 2>/dev/null | figures > "$out/bare-$run.$r"
}

for ((r = 1; r <= rounds; r++)); do
  echo "round $r of $rounds"
  for flavour in aot r2r; do game "$flavour" menu 120 620 ""; done
  bare menu --frames 620 --warmup 120
  for flavour in aot r2r; do game "$flavour" menu_nocap 120 1620 1; done
  bare menu_nocap --no-cap --frames 1620 --warmup 120
  for flavour in aot r2r; do game "$flavour" idle_nocap 360 1860 1 --script bench/scripts/game-idle.txt; done
done

median() { # file-prefix key
  { cat "$out/$1".* 2>/dev/null || true; } | awk -v k="$2" '$1 == k { print $2 }' | median_of
}
row() { # label run key
  printf '| %-42s | %8s | %8s | %8s |\n' "$1" "$(median "aot-$2" "$3")" "$(median "r2r-$2" "$3")" "$(median "bare-$2" "$3")"
}
echo
echo "| figure (median of $rounds rounds)              |      AOT |      R2R |     bare |"
echo "|--------------------------------------------|----------|----------|----------|"
row "start: exec to the first drawn frame, ms" menu first_frame_ms
row "start: peak RSS, MB (menu, 5 s)" menu peak_rss_mb
row "menu, cap 120: main-thread CPU p50, ms" menu cpu_ms_p50
row "menu, cap 120: main-thread CPU p99, ms" menu cpu_ms_p99
row "menu, cap off: fps" menu_nocap fps
row "game idle, cap off: fps" idle_nocap fps
echo
echo "raw figures: $out"
