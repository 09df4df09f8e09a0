#!/usr/bin/env bash
# Draws the game's icon (an orange "2" block with a white arrow, as on the board) and writes every size
# the window and the packages use into src/Desktop/icon/. The results are committed; run this again only
# to change the icon. Needs ImageMagick 6 (Debian's imagemagick).
#   tools/make-icons.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Desktop/icon
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
[ -f "$font" ] || font=DejaVu-Sans-Bold

# Drawn once at 1024 px and scaled down, so every size has smooth edges. The colours are the block
# colour of 2, a darker band under it for depth, the board's dark ink for the digit.
convert -size 1024x1024 xc:none \
  -fill '#C97A2E' -draw "roundrectangle 64,100 960,980 200,200" \
  -fill '#FFA64F' -draw "roundrectangle 64,56 960,936 200,200" \
  -fill white -draw "polygon 770,316 930,496 770,676" \
  -font "$font" -pointsize 660 -fill '#1B1D2A' -gravity center -annotate -70-22 2 \
  -strip "$tmp/icon-1024.png"

scale() { convert "$tmp/icon-1024.png" -filter Lanczos -resize "$1x$1" -strip "PNG32:$2"; }
for s in 16 24 32 48 64 128 256 512; do scale "$s" "$tmp/icon-$s.png"; done
for s in 16 32 48 128 256; do cp "$tmp/icon-$s.png" "$out/icon-$s.png"; done

# Windows: one .ico with the sizes Explorer and the task bar ask for.
convert "$tmp"/icon-{16,24,32,48,64,256}.png "$out/ArrowMerge.ico"

# macOS: an .icns is a big-endian length-prefixed list of PNGs, each tagged with its slot.
be32() { printf "\\$(printf %03o $(($1 >> 24 & 255)))\\$(printf %03o $(($1 >> 16 & 255)))\\$(printf %03o $(($1 >> 8 & 255)))\\$(printf %03o $(($1 & 255)))"; }
body="$tmp/icns-body"
: > "$body"
for entry in icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024 ic11:32 ic12:64 ic13:256 ic14:512; do
  tag=${entry%%:*} png="$tmp/icon-${entry##*:}.png"
  { printf '%s' "$tag"; be32 $(($(stat -c %s "$png") + 8)); cat "$png"; } >> "$body"
done
{ printf 'icns'; be32 $(($(stat -c %s "$body") + 8)); cat "$body"; } > "$out/ArrowMerge.icns"
ls -l "$out"
