#!/usr/bin/env bash
# What the renderer's look costs: the game screen at rest, drawn uncapped, and the menu at cap 120, for this
# tree and for a base commit, beside the bare raylib program; interleaved, under a virtual X server with
# software GL. Once with llvmpipe's own threads (as the game runs) and once with LP_NUM_THREADS=0 (the
# rasterising on the main thread: its CPU per frame is then the whole cost of a frame's pixels).
#   bench/look-bench.sh BASE [ROUNDS]        (from the repository's root; BASE a commit, default 5 rounds)
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?a base commit to compare with}
rounds=${2:-5}
out=$(mktemp -d)
xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24")

publish() { # source-folder output
  (cd "$1" && dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$2" -v q -nologo >/dev/null)
}
dotnet build -c Release bench/BareRaylib -v q -nologo >/dev/null
mkdir -p "$out/base-src"
git archive "$base" | tar -x -C "$out/base-src"
publish "$out/base-src" "$out/base"
publish . "$out/this"
BARE=bench/BareRaylib/bin/Release/net10.0/BareRaylib

# data (a returning player's folder) and median_of
source bench/lib.sh
pick() { grep -E '^(fps|cpu_ms_p50|peak_rss_mb) ' | tr '\n' ' ' || true; }

for ((r = 1; r <= rounds; r++)); do
  echo "round $r of $rounds" >&2
  for lp in default 0; do
    if [[ $lp == 0 ]]; then export LP_NUM_THREADS=0; else unset LP_NUM_THREADS; fi
    echo "threads=$lp bare idle_nocap $("${xvfb[@]}" "$BARE" --no-cap --frames 1620 --warmup 120 2>/dev/null | pick)"
    for g in base this; do
      echo "threads=$lp $g idle_nocap $(ARROWMERGE_BENCH=360 ARROWMERGE_BENCH_NO_CAP=1 "${xvfb[@]}" "$out/$g/ArrowMerge" \
        --frames 1860 --mute --seed 5 --data-dir "$(data)" --script bench/scripts/game-idle.txt 2>/dev/null | pick)"
    done
  done
  unset LP_NUM_THREADS
  echo "threads=default bare menu_cap $("${xvfb[@]}" "$BARE" --frames 620 --warmup 120 2>/dev/null | pick)"
  for g in base this; do
    echo "threads=default $g menu_cap $(ARROWMERGE_BENCH=120 "${xvfb[@]}" "$out/$g/ArrowMerge" --frames 620 --mute --seed 5 \
      --data-dir "$(data)" 2>/dev/null | pick)"
  done
done | tee "$out/runs.txt"

echo
echo "medians of $rounds rounds (raw runs: $out/runs.txt)"
for key in fps cpu_ms_p50 peak_rss_mb; do
  awk -v k="$key" '{ for (i = 4; i < NF; i++) if ($i == k) print $1, $2, $3, $(i + 1) }' "$out/runs.txt" | sort -k1,3 -k4g |
    awk -v k="$key" '{ id = $1 " " $2 " " $3; v[id, ++n[id]] = $4 } END { for (id in n) { m = n[id];
      med = (m % 2) ? v[id, (m + 1) / 2] : (v[id, m / 2] + v[id, m / 2 + 1]) / 2; printf "%-36s %-12s %s\n", id, k, med } }' | sort
done
