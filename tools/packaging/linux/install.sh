#!/bin/sh
# Installs ArrowMerge for you alone, no root needed: the program into ~/.local/share/arrowmerge, the game
# into your applications menu (with its icon), and an "arrowmerge" command into ~/.local/bin.
#   ./install.sh              install, or update an older install
#   ./install.sh --uninstall  remove all of that again, and the folders the install made (your saved
#                             games and settings stay)
# Your data stays in ~/.config/ArrowMerge either way; the game never writes into its own folder.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
app=$share/arrowmerge
bin=$HOME/.local/bin
id=io.github.arrowmerge.ArrowMerge
desktop=$share/applications/$id.desktop
icons=$share/icons/hicolor
sizes="16 32 48 64 128 256 512"
# The folders this install made, one a line, kept in the install so that --uninstall removes them again.
made_list=$app/installed-folders

# A line break in a path would split the menu entry's Exec line and the list of made folders in two. Such a
# path is refused before anything is touched, so the old install (if any) stays as it was.
nl='
'
for path in "$share" "$bin"; do
  case "$path" in
    *"$nl"*)
      echo "install.sh: the path '$path' has a line break in it, which a menu entry cannot hold; nothing was changed." >&2
      echo "(Set XDG_DATA_HOME to a folder without one to install there instead.)" >&2
      exit 1 ;;
  esac
done

refresh_menus() {
  # Menus pick up the change sooner when their caches are told. Neither tool is required, and an icon
  # cache is only brought up to date where there is one already.
  if [ -d "$share/applications" ] && command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$share/applications" 2>/dev/null || true; fi
  if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

# The files of the install before 1.0's menu id (arrowmerge.desktop, arrowmerge.png icons).
remove_old_names() {
  rm -f "$share/applications/arrowmerge.desktop"
  for s in 48 128 256; do rm -f "$icons/${s}x${s}/apps/arrowmerge.png"; done
}

made=""
# mkdir -p that notes each folder it makes.
make_folder() {
  missing=""
  d=$1
  while [ ! -d "$d" ]; do
    missing="$d$nl$missing"
    d=$(dirname "$d")
  done
  mkdir -p "$1"
  made="$made$missing"
}

if [ "${1:-}" = "--uninstall" ]; then
  folders=""
  if [ -f "$made_list" ]; then folders=$(cat "$made_list"); fi
  rm -rf "$app"
  rm -f "$desktop"
  for s in $sizes; do rm -f "$icons/${s}x${s}/apps/$id.png"; done
  rm -f "$icons/scalable/apps/$id.svg" "$share/metainfo/$id.metainfo.xml"
  remove_old_names
  if [ -L "$bin/arrowmerge" ]; then rm -f "$bin/arrowmerge"; fi
  refresh_menus
  # With no other menu entry left beside it, the menu's cache of file types is only the one made for this game.
  if [ -d "$share/applications" ] && [ -z "$(find "$share/applications" -maxdepth 1 -name '*.desktop' -print -quit)" ]; then
    rm -f "$share/applications/mimeinfo.cache"
  fi
  # The folders the install made, deepest first, each only if nothing else has been put in it since.
  printf '%s\n' "$folders" | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- | while IFS= read -r d; do
    if [ -n "$d" ]; then rmdir "$d" 2>/dev/null || true; fi
  done
  echo "ArrowMerge removed. Your saved games and settings are still in ${XDG_CONFIG_HOME:-$HOME/.config}/ArrowMerge."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--uninstall]" >&2
  exit 2
fi
if [ ! -x "$here/ArrowMerge" ] || [ ! -d "$here/setup" ]; then
  echo "install.sh: run me from the unpacked ArrowMerge folder (no ArrowMerge program and setup folder beside me)." >&2
  exit 1
fi

# An update keeps the list of folders the first install made.
if [ -f "$made_list" ]; then made=$(cat "$made_list")$nl; fi

# The new copy is put together beside the old one and swapped in, so a failed copy leaves the old install.
make_folder "$share"
rm -rf "$app.new"
mkdir -p "$app.new"
for f in "$here"/* "$here"/.[!.]*; do
  [ -e "$f" ] || continue
  case "${f##*/}" in
    install.sh | README.txt | setup) ;;
    *) cp -R "$f" "$app.new/" ;;
  esac
done
[ -e "$app" ] || made="$made$app$nl"

for s in $sizes; do
  make_folder "$icons/${s}x${s}/apps"
  cp "$here/setup/icons/$s.png" "$icons/${s}x${s}/apps/$id.png"
done
make_folder "$icons/scalable/apps"
cp "$here/setup/icons/scalable.svg" "$icons/scalable/apps/$id.svg"
make_folder "$share/metainfo"
cp "$here/setup/$id.metainfo.xml" "$share/metainfo/"

# Exec wants an absolute path; one with a space or another character the launcher reads specially goes in
# quotes, with backslashes, quotes, backticks and dollar signs escaped (twice: once for the quotes, once for
# the file), and a percent sign doubled.
exec_path=$(printf '%s' "$app/ArrowMerge" | sed -e 's/%/%%/g')
case "$exec_path" in
  *[!A-Za-z0-9/._+,@=:%-]*) exec_path="\"$(printf '%s' "$exec_path" | sed -e 's/[\\"`$]/\\\\&/g')\"" ;;
esac
make_folder "$share/applications"
escaped=$(printf '%s' "$exec_path" | sed -e 's/[\\&|]/\\&/g')
sed -e "s|@EXEC@|$escaped|" "$here/setup/$id.desktop" > "$desktop.new"

make_folder "$bin"
printf '%s' "$made" | awk 'NF && !seen[$0]++' > "$app.new/installed-folders"
rm -rf "$app"
mv "$app.new" "$app"
mv "$desktop.new" "$desktop"
remove_old_names
ln -sfn "$app/ArrowMerge" "$bin/arrowmerge"
refresh_menus

echo "ArrowMerge $("$app/ArrowMerge" --version 2>/dev/null || echo) installed: start it from your applications menu, or run arrowmerge."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: run $bin/arrowmerge, or add that folder to PATH.)" ;;
esac
