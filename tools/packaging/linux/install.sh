#!/bin/sh
# Installs ArrowMerge for you alone, no root needed: the program into ~/.local/share/arrowmerge, the game
# into your applications menu (with its icon), and an "arrowmerge" command into ~/.local/bin.
#   ./install.sh              install, or update an older install
#   ./install.sh --uninstall  remove all of that again (your saved games and settings stay)
# Your data stays in ~/.config/ArrowMerge either way; the game never writes into its own folder.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
app=$share/arrowmerge
bin=$HOME/.local/bin
desktop=$share/applications/arrowmerge.desktop
sizes="48 128 256"

refresh_menus() {
  # Menus pick up the change sooner when their caches are told. Neither tool is required, and an icon
  # cache is only brought up to date where there is one already.
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$share/applications" 2>/dev/null || true; fi
  if [ -f "$share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true; fi
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$app"
  rm -f "$desktop"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/arrowmerge.png"; done
  if [ -L "$bin/arrowmerge" ]; then rm -f "$bin/arrowmerge"; fi
  refresh_menus
  echo "ArrowMerge removed. Your saved games and settings are still in ${XDG_CONFIG_HOME:-$HOME/.config}/ArrowMerge."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--uninstall]" >&2
  exit 2
fi
if [ ! -x "$here/ArrowMerge" ]; then
  echo "install.sh: run me from the unpacked ArrowMerge folder (no ArrowMerge program beside me)." >&2
  exit 1
fi

# The new copy is put together beside the old one and swapped in, so a failed copy leaves the old install.
mkdir -p "$share"
rm -rf "$app.new"
mkdir -p "$app.new"
cp "$here/ArrowMerge" "$here"/*.so "$app.new/"
rm -rf "$app"
mv "$app.new" "$app"

for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/arrowmerge-$s.png" "$share/icons/hicolor/${s}x${s}/apps/arrowmerge.png"
done

# Exec wants an absolute path; one with a space or another character the launcher reads specially goes in
# quotes, with backslashes, quotes, backticks and dollar signs escaped (twice: once for the quotes, once for
# the file), and a percent sign doubled.
exec_path=$(printf '%s' "$app/ArrowMerge" | sed -e 's/%/%%/g')
case "$exec_path" in
  *[!A-Za-z0-9/._+,@=:%-]*) exec_path="\"$(printf '%s' "$exec_path" | sed -e 's/[\\"`$]/\\\\&/g')\"" ;;
esac
mkdir -p "$share/applications"
escaped=$(printf '%s' "$exec_path" | sed -e 's/[\\&|]/\\&/g')
sed -e "s|@EXEC@|$escaped|" "$here/arrowmerge.desktop" > "$desktop.new"
mv "$desktop.new" "$desktop"

mkdir -p "$bin"
ln -sfn "$app/ArrowMerge" "$bin/arrowmerge"
refresh_menus

echo "ArrowMerge $("$app/ArrowMerge" --version 2>/dev/null || echo) installed: start it from your applications menu, or run arrowmerge."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: run $bin/arrowmerge, or add that folder to PATH.)" ;;
esac
