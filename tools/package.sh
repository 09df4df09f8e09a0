#!/usr/bin/env bash
# Builds the release packages into artifacts/: self-contained programs that need no .NET on the player's
# machine, each with the native libraries, fonts and licence texts the publish puts beside the program.
#   tools/package.sh                      all of them: linux-x64 (.tar.gz and .deb) win-x64 osx-x64 osx-arm64
#   tools/package.sh linux-x64 win-x64    only those
#   tools/package.sh --ready-to-run       Linux as ReadyToRun instead of native code, into
#                                         artifacts/ready-to-run/ (for comparison, and the check that the
#                                         trimmed ReadyToRun build the other systems get plays the same)
#   tools/package.sh --update-readme      also write the sizes just built into README.md's table
# Linux is compiled to native code (Native AOT: it starts sooner and uses less memory, bench/README.md);
# Windows and macOS cannot be, from Linux, and are trimmed ReadyToRun builds. The version comes from
# Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

linux_aot=1
r2r_folder=""
update_readme=0
rids=()
for arg in "$@"; do
  case "$arg" in
    --ready-to-run) linux_aot=0 r2r_folder=ready-to-run/ ;;
    --update-readme) update_readme=1 ;;
    linux-x64 | win-x64 | osx-x64 | osx-arm64) rids+=("$arg") ;;
    -h | --help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown argument '$arg' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Desktop/ArrowMerge.Desktop.csproj -getProperty:Version)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "package.sh: no version in Directory.Build.props ('$version')" >&2; exit 1; }
if [[ " ${rids[*]} " =~ " "(win-x64|osx-x64|osx-arm64)" " ]] && ! command -v zip >/dev/null 2>&1; then
  echo "package.sh: the Windows and macOS packages are .zip files: install zip (Debian: zip)." >&2
  exit 1
fi
out=$root/artifacts
work=$out/work
mkdir -p "$out" "$work"
# The same bytes from the same sources: file times in the archives are the last commit's.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
linux=tools/packaging/linux
app_id=io.github.arrowmerge.ArrowMerge
icon_sizes="16 32 48 64 128 256 512"
# The oldest macOS the app says it runs on; every library in the bundle has to run there too.
macos_min=$(sed -n '/LSMinimumSystemVersion/{n;s/.*<string>\(.*\)<\/string>.*/\1/p}' tools/packaging/macos/Info.plist)

if [[ " ${rids[*]} " == *" linux-x64 "* && $linux_aot == 1 ]]; then
  if ! command -v clang >/dev/null 2>&1 || [ ! -f /usr/include/zlib.h ]; then
    echo "package.sh: Native AOT needs clang and zlib's headers (Debian: clang zlib1g-dev); building Linux ReadyToRun instead." >&2
    linux_aot=0
  fi
fi

publish() { # rid folder [extra properties...]
  local rid=$1 dir=$2; shift 2
  rm -rf "$dir"
  # Only Russian beside the neutral English among the libraries' translated messages: the game speaks those two.
  dotnet publish src/Desktop/ArrowMerge.Desktop.csproj -c Release -r "$rid" --self-contained -o "$dir" \
    -p:SatelliteResourceLanguages=ru -v q -nologo "$@" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; return 1; }
}

# A stage folder named like the package.
stage() { # name
  local dir=$work/stage/$1
  rm -rf "$dir"
  mkdir -p "$dir"
  echo "$dir"
}

# Everything the publish put beside the program (the program, its native libraries whatever the window
# library is, fonts/, the runtime's files in a folder build), without debug symbols; then the licences.
program_files() { # publish-folder destination
  cp -a "$1/." "$2/"
  find "$2" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
  licences "$2"
}

# The NuGet packages' native Linux libraries come with their symbol tables, which the game never needs.
strip_natives() { # folder
  if command -v strip >/dev/null 2>&1; then
    find "$1" -type f \( -name '*.so' -o -name '*.so.*' \) -exec strip --strip-unneeded {} +
  fi
}

licences() { cp LICENSE THIRD-PARTY-NOTICES.txt "$1/"; }

# Folders 755, files 644, the named programs 755: what a player's unpack and a package manager expect.
modes() { # folder [executable...]
  local dir=$1; shift
  chmod -R u=rwX,go=rX "$dir"
  find "$dir" -type f -exec chmod 644 {} +
  for f in "$@"; do chmod 755 "$f"; done
}

size() { stat -c %s "$1" | awk '{ printf "%.1f MB", $1 / 1000000 }'; }
unpacked() { du -sb --apparent-size "$1" | awk '{ printf "%.1f MB", $1 / 1000000 }'; }

# The Debian packages the program and its own libraries need: what they link against (ldd) and what they
# load while they run (the dynamic loader's log of one short start under a virtual display, when there is
# one), each library mapped to the package that installed it.
deb_depends() { # folder-with-the-program
  local dir=$1 libs
  libs=$(
    find "$dir" -type f \( -name ArrowMerge -o -name '*.so' -o -name '*.so.*' \) -print0 |
      xargs -0 ldd 2>/dev/null | awk '$2 == "=>" && $3 ~ /^\// { print $3 }'
    if command -v xvfb-run >/dev/null 2>&1; then
      local data
      data=$(mktemp -d)
      LD_DEBUG=files timeout 60 xvfb-run -a "$dir/ArrowMerge" --frames 3 --mute --data-dir "$data" 2>&1 >/dev/null |
        awk -v dir="$dir/" '/(needed by|dynamically loaded by) / && index($0, dir) {
          for (i = 1; i <= NF; i++) if ($i ~ /^file=/) { f = substr($i, 6); if (index(f, dir) != 1) print f } }' |
        sort -u | while read -r so; do
          case "$so" in
            /*) [ -f "$so" ] && echo "$so" ;;
            *) /sbin/ldconfig -p | awk -v so="$so" '$1 == so && /x86-64/ { print $NF; exit }' ;;
          esac
        done
      rm -rf "$data"
    else
      echo "package.sh: no xvfb-run, so the .deb's Depends come from ldd alone (libraries loaded at run time are missed)" >&2
    fi
  )
  local pkgs=() lib found
  for lib in $(printf '%s\n' "$libs" | sort -u); do
    # Debian registers a library at the path its package ships, /lib or /usr/lib, whichever the link says.
    found=""
    for p in "$lib" "$(readlink -f "$lib")" "${lib/#\/usr\/lib\//\/lib\/}" "${lib/#\/lib\//\/usr\/lib\/}"; do
      found=$(dpkg -S "$p" 2>/dev/null | head -n 1 | cut -d: -f1) && [ -n "$found" ] && break
    done
    [ -n "$found" ] && pkgs+=("$found") || echo "package.sh: no Debian package ships $lib" >&2
  done
  # The fallback font lookup asks fontconfig's fc-match (the build with its own fonts/ never does).
  # (.NET keeps its strings in UTF-16.)
  if [ ! -d "$dir/fonts" ] && LC_ALL=C grep -aqP 'f\x00c\x00-\x00m\x00a\x00t\x00c\x00h\x00' "$dir/ArrowMerge"; then pkgs+=(fontconfig); fi
  printf '%s\n' "${pkgs[@]}" | sort -u | paste -sd, | sed 's/,/, /g'
}

make_deb() { # published-program-folder deb-path
  local pub=$1 deb=$2 root_dir=$work/deb/root
  rm -rf "$work/deb"
  mkdir -p "$root_dir/DEBIAN" "$root_dir/usr/lib/arrowmerge" "$root_dir/usr/games" "$root_dir/usr/share/applications" \
    "$root_dir/usr/share/metainfo" "$root_dir/usr/share/man/man6" "$root_dir/usr/share/doc/arrowmerge" \
    "$root_dir/usr/share/icons/hicolor/scalable/apps"
  program_files "$pub" "$root_dir/usr/lib/arrowmerge"
  strip_natives "$root_dir/usr/lib/arrowmerge"
  ln -s ../lib/arrowmerge/ArrowMerge "$root_dir/usr/games/arrowmerge"
  sed -e 's|^Exec=@EXEC@$|Exec=/usr/games/arrowmerge|' "$linux/$app_id.desktop" > "$root_dir/usr/share/applications/$app_id.desktop"
  cp "$linux/$app_id.metainfo.xml" "$root_dir/usr/share/metainfo/"
  for s in $icon_sizes; do
    mkdir -p "$root_dir/usr/share/icons/hicolor/${s}x${s}/apps"
    cp "src/Desktop/icon/icon-$s.png" "$root_dir/usr/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
  done
  cp src/Desktop/icon/arrowmerge.svg "$root_dir/usr/share/icons/hicolor/scalable/apps/$app_id.svg"
  "$linux/manpage.sh" "$pub/ArrowMerge" "$version" | gzip -9n > "$root_dir/usr/share/man/man6/arrowmerge.6.gz"
  # Debian keeps a package's licences in its copyright file; the program's own copies stay beside it for
  # --version --verbose.
  { printf 'ArrowMerge is under the MIT licence:\n\n'; cat LICENSE; printf '\n\n'; cat THIRD-PARTY-NOTICES.txt; } \
    > "$root_dir/usr/share/doc/arrowmerge/copyright"
  printf 'arrowmerge (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$version" "$version" \
    "ArrowMerge developers <arrowmerge@users.noreply.github.com>" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" |
    gzip -9n > "$root_dir/usr/share/doc/arrowmerge/changelog.gz"
  modes "$root_dir" "$root_dir/usr/lib/arrowmerge/ArrowMerge"
  local depends recommends=""
  depends=$(deb_depends "$root_dir/usr/lib/arrowmerge")
  [ -d "$root_dir/usr/lib/arrowmerge/fonts" ] || recommends="Recommends: fonts-dejavu-core"$'\n'
  cat > "$root_dir/DEBIAN/control" <<CONTROL
Package: arrowmerge
Version: $version
Architecture: amd64
Maintainer: ArrowMerge developers <arrowmerge@users.noreply.github.com>
Installed-Size: $(du -sk --exclude=DEBIAN "$root_dir" | cut -f1)
Depends: $depends
${recommends}Section: games
Priority: optional
Homepage: https://github.com/arrowmerge/ArrowMerge
Description: merge puzzle with numbered blocks and arrows
 Drop numbered blocks with arrows on the board: a block swallows the
 neighbours whose arrows point back at it, grows and chains. Levels rise,
 small blocks leave, boosts help, and a full board ends the game.
 .
 Played with the mouse or the keyboard, in English or Russian, with a
 tutorial for the first game.
CONTROL
  chmod 644 "$root_dir/DEBIAN/control"
  rm -f "$deb"
  dpkg-deb --root-owner-group -Zxz --build "$root_dir" "$deb" >/dev/null
}

# The Mach-O files of an app bundle whose oldest macOS is newer than the app's own (LC_BUILD_VERSION's minos).
too_new_for_macos() { # app-folder
  local otool
  otool=$(command -v llvm-otool || ls /usr/bin/llvm-otool-* 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$otool" ] || { echo "package.sh: no llvm-otool (Debian: llvm), so the bundle's minimum macOS is not checked" >&2; return 0; }
  find "$1" -type f | while read -r f; do
    [ "$(head -c 4 "$f" | od -An -tx1 | tr -d ' ')" = cffaedfe ] || continue
    local minos
    minos=$("$otool" -l "$f" | awk '$1 == "minos" { print $2; exit }')
    if [ -n "$minos" ] && [ "$(printf '%s\n%s\n' "$minos" "$macos_min" | sort -V | tail -n 1)" != "$macos_min" ]; then
      echo "${f#"$1"/} needs macOS $minos"
    fi
  done
}

# The Mach-O files of an app bundle without a code signature (no LC_CODE_SIGNATURE load command).
unsigned_macho() { # app-folder
  local otool
  otool=$(command -v llvm-otool || ls /usr/bin/llvm-otool-* 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$otool" ] || return 0
  find "$1" -type f | while read -r f; do
    [ "$(head -c 4 "$f" | od -An -tx1 | tr -d ' ')" = cffaedfe ] || continue
    "$otool" -l "$f" | grep -q LC_CODE_SIGNATURE || echo "${f#"$1"/}"
  done
}

made=()
sizes=()
for rid in "${rids[@]}"; do
  name=ArrowMerge-$version-$rid
  pub=$work/publish/$rid
  case "$rid" in
    linux-x64)
      if [ $linux_aot == 1 ]; then
        echo "$rid: Native AOT"
        publish "$rid" "$pub" -p:PublishAot=true
      else
        echo "$rid: ReadyToRun"
        publish "$rid" "$pub"
      fi
      dir=$(stage "$name")
      program_files "$pub" "$dir"
      strip_natives "$dir"
      # What install.sh puts into the desktop's folders stays out of the top level, where the player
      # looks for the game: the menu entry there would be a template that starts nothing.
      mkdir -p "$dir/setup/icons"
      cp "$linux/install.sh" "$linux/README.txt" "$dir/"
      cp "$linux/$app_id.desktop" "$linux/$app_id.metainfo.xml" "$dir/setup/"
      for s in $icon_sizes; do cp "src/Desktop/icon/icon-$s.png" "$dir/setup/icons/$s.png"; done
      cp src/Desktop/icon/arrowmerge.svg "$dir/setup/icons/scalable.svg"
      sed -i "s/@VERSION@/$version/g" "$dir/README.txt"
      modes "$dir" "$dir/ArrowMerge" "$dir/install.sh"
      mkdir -p "$out/$r2r_folder"
      archive=$out/$r2r_folder$name.tar.gz
      rm -f "$archive"
      tar -C "$work/stage" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -9n > "$archive"
      made+=("$archive")
      sizes+=("$rid $(size "$archive") $(unpacked "$dir")")
      if [ -z "$r2r_folder" ] && command -v dpkg-deb >/dev/null 2>&1; then
        deb=$out/${r2r_folder}arrowmerge_${version}_amd64.deb
        make_deb "$pub" "$deb"
        made+=("$deb")
        sizes+=("deb $(size "$deb") $(unpacked "$work/deb/root/usr")")
        if command -v lintian >/dev/null 2>&1; then
          lintian --tag-display-limit 0 "$deb" > "$work/lintian.txt" 2>&1 || true
          if grep -q '^E:' "$work/lintian.txt"; then
            cat "$work/lintian.txt" >&2
            echo "package.sh: lintian found errors in $deb" >&2
            exit 1
          fi
          grep -E '^[WI]:' "$work/lintian.txt" | sed 's/^/  lintian: /' || true
        fi
      fi
      ;;
    win-x64)
      # A folder of the program and its runtime: the single-file bundle does not start under wine, the
      # only Windows the tests have, and a folder starts the same on Windows.
      echo "$rid: ReadyToRun"
      publish "$rid" "$pub" -p:PublishSingleFile=false
      dir=$(stage "$name")
      program_files "$pub" "$dir"
      # The runtime's files for debuggers, crash dumps, event tracing, QUIC and the optional garbage
      # collectors: a trimmed game loads none of them, and the single-file package never shipped them.
      rm -f "$dir"/mscordaccore*.dll "$dir/mscordbi.dll" "$dir/createdump.exe" "$dir/msquic.dll" \
        "$dir/clrgc.dll" "$dir/clrgcexp.dll" "$dir/clretwrc.dll"
      modes "$dir"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$work/stage" && find "$name" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && zip -qrX9 "$archive" "$name")
      made+=("$archive")
      sizes+=("$rid $(size "$archive") $(unpacked "$dir")")
      ;;
    osx-x64 | osx-arm64)
      echo "$rid: ReadyToRun"
      publish "$rid" "$pub"
      dir=$(stage "$name")
      app=$dir/ArrowMerge.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      program_files "$pub" "$app/MacOS"
      # Contents/MacOS is for code only (a bundle with other files there cannot be sealed by codesign): the
      # licences, fonts/ and any other file go into Resources, with a link left where the program looks.
      find "$app/MacOS" -mindepth 1 -maxdepth 1 ! -name ArrowMerge ! -name '*.dylib' | while read -r f; do
        mv "$f" "$app/Resources/"
        ln -s "../Resources/${f##*/}" "$f"
      done
      cp src/Desktop/icon/ArrowMerge.icns "$app/Resources/"
      sed -e "s/@VERSION@/$version/g" tools/packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      modes "$dir" "$app/MacOS/ArrowMerge"
      too_new=$(too_new_for_macos "$dir/ArrowMerge.app")
      if [ -n "$too_new" ]; then
        echo "package.sh: warning: $rid: the app says macOS $macos_min, but $(echo "$too_new" | paste -sd, | sed 's/,/, /g')" >&2
      fi
      # Apple silicon runs only signed code: the SDK signs the program ad hoc, and the native libraries come
      # signed by their linker; one that is not would not load there.
      unsigned=$(unsigned_macho "$dir/ArrowMerge.app")
      if [ -n "$unsigned" ]; then
        [ "$rid" = osx-arm64 ] && level=error || level=note
        echo "package.sh: $level: $rid: not signed: $(echo "$unsigned" | paste -sd, | sed 's/,/, /g')" >&2
        [ "$level" = note ] || exit 1
      fi
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$dir" && find ArrowMerge.app -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && zip -qryX9 "$archive" ArrowMerge.app)
      made+=("$archive")
      sizes+=("$rid $(size "$archive") $(unpacked "$dir/ArrowMerge.app")")
      ;;
  esac
done

echo
for a in "${made[@]}"; do
  printf '%-57s %s\n' "${a#"$root"/}" "$(size "$a")"
done
printf '%s\n' "${sizes[@]}" > "$work/sizes.txt"

# README's table: the Download and Unpacked columns of each row whose file was built now.
if [ $update_readme == 1 ] && [ -z "$r2r_folder" ]; then
  while read -r what download unit1 unpack unit2; do
    case "$what" in
      deb) file="arrowmerge_${version}_amd64.deb" ;;
      *) file="ArrowMerge-$version-$what.$([ "$what" = linux-x64 ] && echo tar.gz || echo zip)" ;;
    esac
    sed -i -E "s/^(\| [^|]+ \| \`$file\` \| )[^|]+\| [^|]+\|$/\1$download $unit1 | $unpack $unit2 |/" README.md
  done < "$work/sizes.txt"
  echo "README.md: package sizes updated"
fi
