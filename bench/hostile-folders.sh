#!/usr/bin/env bash
# Plants something hostile at each of the data folder's names (a FIFO, a link to /dev/zero, a folder, a 1 GB file,
# a link to a file outside, a dangling link, an empty file, garbage), then starts the headless runner on that
# folder twice (the second start sees what the first left) and the desktop program once with hostile command
# lines, each under a time limit. One line per set-up, then a summary: crashes, hangs, files written through a
# link. Usage: bench/hostile-folders.sh [moves per run, default 30]. Needs a build (dotnet build -c Release) and,
# for the command-line part, xvfb-run.
set -u
cd "$(dirname "$0")/.."
moves=${1:-30}
runner=tests/ArrowMerge.Tests/bin/Release/net10.0/HeadlessRunner.dll
program=src/Desktop/bin/Release/net10.0/ArrowMerge
[ -f "$runner" ] || { echo "build first: dotnet build -c Release"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

total=0 crashes=0 hangs=0 through=0
progress='{"CoinBallance":500,"Edu":1,"HasData":1,"Launch":7,"Record":4}'
session='{"level":2,"useBoostDialogShown":false,"boostStatus":[{"type":1,"payment":0},{"type":2,"payment":0},{"type":3,"payment":0},{"type":4,"payment":0}],"gridState":[{"number":3,"arrows":[0,4],"x":1,"y":1,"isMasterBlock":false}]}'

plant() { # path kind outside-file
  case "$2" in
    fifo) mkfifo "$1" ;;
    devzero) ln -s /dev/zero "$1" ;;
    dir) mkdir -p "$1/inside" ;;
    huge) truncate -s 1G "$1" ;;
    link) ln -s "$3" "$1" ;;
    dangling) ln -s "$work/nowhere/at/all" "$1" ;;
    empty) : > "$1" ;;
    garbage) head -c 3000 /dev/urandom > "$1" ;;
  esac
}

elapsed() { local ms=$(( ($(date +%s%N) - $1) / 1000000 )); printf '%d.%d' $((ms / 1000)) $((ms % 1000 / 100)); }

verdict() { # rc seconds name... : prints and counts
  local rc=$1 secs=$2; shift 2
  local what="ok"
  total=$((total + 1))
  if [ "$rc" -eq 124 ]; then what="HANG"; hangs=$((hangs + 1));
  elif [ "$rc" -ne 0 ] && [ "$rc" -ne 1 ] && [ "$rc" -ne 2 ] && [ "$rc" -ne 3 ]; then what="CRASH($rc)"; crashes=$((crashes + 1)); fi
  printf '%-58s %-9s %5ss %s\n' "$*" "$what" "$secs" "${note:-}"
}

run_runner() { # dir -> rc, and the reported count in $reported
  local start=$(date +%s%N) out rc
  out=$(timeout 60 dotnet "$runner" --data-dir "$1" --moves "$moves" --boosts 0.1 2>&1); rc=$?
  reported=$(grep -c '^reported ' <<< "$out")
  secs=$(elapsed "$start")
  return $rc
}

echo "== data folder names x hostile things (two starts each, $moves moves a start)"
for name in prefs.json session.json waiting-block.json instance.lock console.log breadcrumbs.log reports prefs.json.tmp session.json.tmp; do
  for kind in fifo devzero dir huge link dangling empty garbage; do
    [ "$kind" = huge ] && [ "$name" = reports ] && continue
    d="$work/f-$name-$kind"; mkdir -p "$d"
    outside="$work/outside-$name-$kind.txt"; echo precious > "$outside"
    [ "$name" = prefs.json ] || echo "$progress" > "$d/prefs.json"
    [ "$name" = session.json ] || echo "$session" > "$d/session.json"
    plant "$d/$name" "$kind" "$outside"
    for start in 1 2; do
      run_runner "$d"; rc=$?
      note="reported $reported"
      if [ "$(cat "$outside")" != precious ]; then note="$note, WRITTEN THROUGH"; through=$((through + 1)); fi
      verdict $rc "$secs" "$name as $kind, start $start"
    done
  done
done

echo "== the data folder itself"
mkdir -p "$work/real"; echo x > "$work/a-file"; mkfifo "$work/a-fifo"; ln -s "$work/real" "$work/link-to-dir"
ln -s "$work/gone" "$work/dangling-dir"
for d in "$work/a-file" "$work/a-file/below" "$work/a-fifo" /dev/null "$work/link-to-dir" "$work/dangling-dir" \
         "$work/$(printf 'd%.0s' {1..200})/$(printf 'e%.0s' {1..200})" "$work/юникод папка"; do
  run_runner "$d"; rc=$?; note="reported $reported"
  verdict $rc "$secs" "--data-dir ${d#$work/}"
done
for v in "~/am-hostile-$$" "~" "" "   " "relative/dir"; do
  start=$(date +%s%N)
  (cd "$work" && ARROWMERGE_DATA_DIR="$v" HOME="$work/home" timeout 60 dotnet "$OLDPWD/$runner" --moves 3 >/dev/null 2>&1); rc=$?
  secs=$(elapsed "$start")
  note=""; [ "$v" = "~/am-hostile-$$" ] && { [ -f "$work/home/am-hostile-$$/prefs.json" ] && note="in the home folder" || note="NOT EXPANDED"; }
  verdict $rc "$secs" "ARROWMERGE_DATA_DIR='$v'"
done

if command -v xvfb-run >/dev/null 2>&1 && [ -x "$program" ]; then
  echo "== desktop command lines"
  mkfifo "$work/fifo.txt" "$work/fifo.ttf" "$work/fifo.png"
  printf 'wait %s\n' "$(head -c 20000000 /dev/zero | tr '\0' 9)" > "$work/huge-token.txt"
  truncate -s 20M "$work/huge-script.txt"
  printf 'wait 3f\nscreenshot "%s/a-file/x.png"\nquit\n' "$work" > "$work/bad-shot.txt"
  printf 'tap %s\n' "$(head -c 5000000 /dev/zero | tr '\0' A)" > "$work/huge-name.txt"
  while IFS='|' read -r label args; do
    start=$(date +%s%N)
    # shellcheck disable=SC2086
    out=$(xvfb-run -a -s "-screen 0 1280x1024x24" timeout 60 "$program" --data-dir "$work/desk" --mute --frames 60 $args 2>&1); rc=$?
    secs=$(elapsed "$start")
    note="$(head -c 90 <<< "$(grep -m1 -iE 'error|not a|could not' <<< "$out")")"
    verdict $rc "$secs" "$label"
  done <<EOF
--script FIFO|--script $work/fifo.txt
--font FIFO|--font $work/fifo.ttf
--font /dev/zero|--font /dev/zero
--screenshot FIFO|--screenshot $work/fifo.png
--script with a 20 MB token|--script $work/huge-token.txt
--script of 20 MB|--script $work/huge-script.txt
--script whose screenshot fails|--script $work/bad-shot.txt
--script tapping a 5 MB name|--script $work/huge-name.txt
--script a folder|--script $work
--font a folder|--font $work
EOF
fi

echo "== $total set-ups: $crashes crashes, $hangs hangs, $through written through a link"
