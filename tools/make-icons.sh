#!/usr/bin/env bash
# Draws the game's icon from src/Desktop/icon/arrowmerge.svg (an orange "2" block with a white arrow, as on
# the board) at every size the window and the packages use, into src/Desktop/icon/. The results are
# committed; run this again only after changing the SVG. Needs rsvg-convert (Debian's librsvg2-bin) and
# ImageMagick 6 (imagemagick).
#   tools/make-icons.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Desktop/icon
svg=$out/arrowmerge.svg
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# Every size from the one drawing, so the small ones and the scalable one are the same picture.
for s in 16 24 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$s" -h "$s" "$svg" -o "$tmp/raw-$s.png"
  convert "$tmp/raw-$s.png" -strip "PNG32:$tmp/icon-$s.png"
done
# The window picks from 16..256 (embedded in the program); the Linux packages' icon theme takes 16..512.
for s in 16 32 48 64 128 256 512; do cp "$tmp/icon-$s.png" "$out/icon-$s.png"; done

# Windows: one .ico with the sizes Explorer and the task bar ask for, each entry a PNG (Windows Vista and
# later read those; ImageMagick would store them as uncompressed bitmaps, six times the size).
le16() { printf "\\$(printf %03o $(($1 & 255)))\\$(printf %03o $(($1 >> 8 & 255)))"; }
le32() { le16 $(($1 & 65535)); le16 $(($1 >> 16 & 65535)); }
ico_sizes=(16 24 32 48 64 256)
{
  le16 0; le16 1; le16 ${#ico_sizes[@]}
  offset=$((6 + 16 * ${#ico_sizes[@]}))
  for s in "${ico_sizes[@]}"; do
    len=$(stat -c %s "$tmp/icon-$s.png")
    printf "\\$(printf %03o $((s & 255)))\\$(printf %03o $((s & 255)))\\000\\000"  # width, height (0 is 256), no palette
    le16 1; le16 32; le32 "$len"; le32 "$offset"
    offset=$((offset + len))
  done
  for s in "${ico_sizes[@]}"; do cat "$tmp/icon-$s.png"; done
} > "$out/ArrowMerge.ico"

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
