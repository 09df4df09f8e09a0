#!/usr/bin/env bash
# Plants something hostile at each of the data folder's names (a FIFO, a link to /dev/zero or /dev/urandom, a
# folder, a 1 GB file, a link or a second name (hard link) of a file outside, a dangling link, an empty file,
# garbage), then starts the headless runner on that folder twice (the second start sees what the first left);
# then names like the set-aside copies, damaged sessions, homes where no folder can be made, a lock file deleted
# under a running game, the desktop program with hostile command lines and with its output closed or on
# /dev/full, each under a time limit. One line per set-up, then a summary: crashes, hangs, files written
# through a link or outside the folder. Usage: bench/hostile-folders.sh [moves per run, default 30]. Needs a
# build (dotnet build -c Release) and, for the desktop part, xvfb-run.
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
    urandom) ln -s /dev/urandom "$1" ;;
    hardlink) ln "$3" "$1" ;;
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
  for kind in fifo devzero urandom dir huge link hardlink dangling empty garbage; do
    [ "$kind" = huge ] && [ "$name" = reports ] && continue
    [ "$kind" = hardlink ] && [ "$name" = reports ] && continue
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

echo "== reports/ as a link to a folder of the player's (60 files)"
d="$work/reports-link"; mine="$work/my-letters"; mkdir -p "$d" "$mine"
for i in $(seq 1 60); do echo "mine $i" > "$mine/letter-$i.txt"; done
touch -d '2020-01-01' "$mine"; ln -s "$mine" "$d/reports"; echo "$progress" > "$d/prefs.json"; echo "{ damaged" > "$d/session.json"
for start in 1 2; do
  run_runner "$d"; rc=$?
  note="reported $reported, $(ls "$mine" | wc -l) files left"
  if [ "$(ls "$mine" | wc -l)" -ne 60 ] || [ "$(stat -c %Y "$mine")" -ne "$(date -d 2020-01-01 +%s)" ]; then note="$note, TOUCHED"; through=$((through + 1)); fi
  verdict $rc "$secs" "reports -> a folder of 60 files, start $start"
done

echo "== names like the set-aside copies, with a damaged prefs.json"
n=0
for name in prefs.json.bad prefs.json.bad/ prefs.json.bad. prefs.json.bad.x7 prefs.json.bad.-3 prefs.json.bad.2147483647 prefs.json.bad.99999999999; do
  n=$((n + 1)); d="$work/aside-$n"; mkdir -p "$d"
  case "$name" in */) mkdir -p "$d/$name" ;; *) echo earlier > "$d/$name" ;; esac
  echo "{ damaged" > "$d/prefs.json"; echo "$session" > "$d/session.json"
  run_runner "$d"; rc=$?
  note="reported $reported, kept as $(cd "$d" && ls -d prefs.json.bad.* 2>/dev/null | grep -vxF "${name%/}" | tr '\n' ' ')"
  verdict $rc "$secs" "$name beside a damaged prefs.json"
done

echo "== damaged sessions (set aside before the new game saves)"
while IFS='|' read -r label text; do
  d="$work/session-$label"; mkdir -p "$d"; echo "$progress" > "$d/prefs.json"; printf '%s' "$text" > "$d/session.json"
  run_runner "$d"; rc=$?
  note="reported $reported"; [ -f "$d/session.json.bad.1" ] && note="$note, kept as session.json.bad.1" || note="$note, NOT KEPT"
  verdict $rc "$secs" "session.json $label"
done <<SESSIONS
level-4.0|{"level":4.0,"useBoostDialogShown":false,"boostStatus":[],"gridState":[]}
truncated|{"level":3,"useBoostDialogShown":false,"boostStatus":[],"gridState":[{"number":5,"arr
two-documents|{"level":3,"useBoostDialogShown":false,"boostStatus":[],"gridState":[]}{"level":2}
null|null
SESSIONS
d="$work/session-nul"; mkdir -p "$d"; echo "$progress" > "$d/prefs.json"; printf '{"level":3,\0\0\0\0' > "$d/session.json"
run_runner "$d"; rc=$?; note="reported $reported"; [ -f "$d/session.json.bad.1" ] && note="$note, kept as session.json.bad.1" || note="$note, NOT KEPT"
verdict $rc "$secs" "session.json with NUL bytes"

echo "== homes where no folder can be made, and where the logs go"
for h in /dev/null /proc /proc/self/none; do
  start=$(date +%s%N)
  out=$(env -u XDG_CONFIG_HOME -u XDG_STATE_HOME -u ARROWMERGE_DATA_DIR HOME="$h" DOTNET_CLI_HOME="$work/cli-home" timeout 60 dotnet "$runner" --moves 3 2>&1); rc=$?
  secs=$(elapsed "$start"); note="$(grep -m1 -o 'not writable' <<< "$out")"
  verdict $rc "$secs" "HOME=$h"
done
for state in "" "$work/state-home" "relative/state"; do
  h="$work/home-logs-$(tr '/' '_' <<< "$state")"; mkdir -p "$h"
  start=$(date +%s%N)
  (cd "$work" && env -u XDG_CONFIG_HOME -u ARROWMERGE_DATA_DIR XDG_STATE_HOME="$state" HOME="$h" timeout 60 dotnet "$OLDPWD/$runner" --moves 3 >/dev/null 2>&1); rc=$?
  secs=$(elapsed "$start")
  logs=$(find "$h" "$work/state-home" "$work/relative" -name breadcrumbs.log 2>/dev/null | head -1)
  note="log in ${logs#"$work"/}"; [ -f "$h/.config/ArrowMerge/breadcrumbs.log" ] && note="$note, ALSO WITH THE SAVES"
  verdict $rc "$secs" "XDG_STATE_HOME='$state'"
done

echo "== the lock file deleted while a game runs"
d="$work/lock-deleted"; mkdir -p "$d"; echo "$progress" > "$d/prefs.json"
dotnet "$runner" --data-dir "$d" --moves 1000000 --boosts 0 > "$work/holder.out" 2>&1 &
holder=$!
for _ in $(seq 1 100); do grep -q '^move ' "$work/holder.out" 2>/dev/null && break; sleep 0.1; done
for round in 1 2 3; do
  rm -f "$d/instance.lock"
  run_runner "$d"; rc=$?
  note="$(grep -o '"Launch":[0-9]*' "$d/prefs.json")"
  if [ $rc -eq 3 ]; then note="$note, refused"; else note="$note, PLAYED ALONGSIDE"; through=$((through + 1)); fi
  verdict $rc "$secs" "second copy after the lock file was deleted, round $round"
  sleep 0.5
done
kill "$holder"; wait "$holder" 2>/dev/null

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
  echo "== desktop output closed or on a full disk (every save fails, so each is told on the console)"
  printf 'wait 5f\ntap NewGameButton\nwait 1s\n' > "$work/new-game.txt"
  for redirect in '>&- 2>&-' '<&- >&- 2>&-' '2>&-' '>/dev/full 2>&1' '>/dev/full 2>/dev/full'; do
    d="$work/desk-out-$(tr -c 'a-z0-9' '_' <<< "$redirect")"; mkdir -p "$d/session.json/inside"; echo '{"Edu":1}' > "$d/prefs.json"
    start=$(date +%s%N)
    xvfb-run -a -s "-screen 0 1280x1024x24" timeout 60 sh -c "exec \"\$@\" $redirect" sh "$program" --data-dir "$d" --mute --frames 150 --script "$work/new-game.txt"; rc=$?
    secs=$(elapsed "$start"); note="$(grep -c 'could not save' "$d/console.log" 2>/dev/null) failed saves logged"
    verdict $rc "$secs" "output $redirect"
  done
fi

echo "== $total set-ups: $crashes crashes, $hangs hangs, $through written through a link or outside the folder"
