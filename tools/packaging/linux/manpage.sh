#!/usr/bin/env bash
# Writes the manual page arrowmerge(6) from the program's own --help, so the page lists exactly the options
# the program takes.
#   tools/packaging/linux/manpage.sh PROGRAM VERSION > arrowmerge.6
set -euo pipefail
program=$1 version=$2
help=$("$program" --help)
date=$(date -u -d "@${SOURCE_DATE_EPOCH:-$(date +%s)}" +%Y-%m-%d)

# roff reads a line starting with . or ' as a request and a backslash as an escape; a hyphen in an option
# is written \- so that it stays a hyphen to copy and search for.
esc() { sed -e 's/\\/\\e/g' -e 's/-/\\-/g' -e "s/^\\([.']\\)/\\\\\\&\\1/"; }

description=$(printf '%s\n' "$help" | awk '/^Description:/ { on = 1; next } /^$/ { on = 0 } on { sub(/^ +/, ""); print }')
cat <<PAGE
.TH ARROWMERGE 6 "$date" "ArrowMerge $version" "Games"
.SH NAME
arrowmerge \\- a merge puzzle for the desktop
.SH SYNOPSIS
.B arrowmerge
[\\fIoptions\\fR]
.SH DESCRIPTION
$(printf '%s\n' "$description" | esc)
.PP
Drop numbered blocks with arrows on the board: a block swallows the neighbours whose arrows point back at
it, grows and chains.
Levels rise, small blocks leave, boosts help, and a full board ends the game.
The first game is a tutorial.
Play with the mouse or the keyboard; F1 in the game lists the keys.
.SH OPTIONS
PAGE
# Each option is "  --name <ARG>   text", its text sometimes running on over indented lines: the name in
# bold, its argument in italics.
printf '%s\n' "$help" | awk '
  function esc(s) { gsub(/\\/, "\\e", s); gsub(/-/, "\\-", s); return s }
  /^Options:/ { on = 1; next }
  on && /^$/ { on = 0 }
  on && /^  [^ ]/ {
    line = substr($0, 3)
    split(line, parts, /  +/)
    name = parts[1]; text = substr(line, length(name) + 1); sub(/^ +/, "", text)
    name = esc(name)
    gsub(/\\-[^ ,<]*/, "\\fB&\\fR", name)
    gsub(/<[^>]*>/, "\\fI&\\fR", name); gsub(/</, "", name); gsub(/>/, "", name)
    printf ".TP\n%s\n%s\n", name, esc(text)
    next
  }
  on && /^ {4,}[^ ]/ { sub(/^ +/, ""); print esc($0) }
'
cat <<'PAGE'
.SH FILES
.TP
.I ~/.config/ArrowMerge
The saved game (session.json), the settings (prefs.json) and the game's logs; $XDG_CONFIG_HOME/ArrowMerge
when that is set.
The game never writes beside the program.
.SH EXIT STATUS
0 when the game ends normally, 3 when another copy of the game is already running on the same data folder,
1 when the game cannot start (for example, no window could be opened).
.SH SEE ALSO
The game's README and /usr/share/doc/arrowmerge/copyright for the licences.
PAGE
