#!/usr/bin/env bash
# Builds the release packages into artifacts/: self-contained programs that need no .NET on the player's
# machine, each with the native raylib library it needs.
#   tools/package.sh                      all four: linux-x64 win-x64 osx-x64 osx-arm64
#   tools/package.sh linux-x64 win-x64    only those
#   tools/package.sh --ready-to-run       Linux as ReadyToRun instead of native code, into
#                                         artifacts/ready-to-run/ (for comparison, and the check that the
#                                         trimmed ReadyToRun build the other systems get plays the same)
# Linux is compiled to native code (Native AOT: it starts sooner and uses less memory, bench/README.md);
# Windows and macOS cannot be, from Linux, and are trimmed ReadyToRun single files. The version comes
# from Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

linux_aot=1
r2r_folder=""
rids=()
for arg in "$@"; do
  case "$arg" in
    --ready-to-run) linux_aot=0 r2r_folder=ready-to-run/ ;;
    linux-x64 | win-x64 | osx-x64 | osx-arm64) rids+=("$arg") ;;
    -h | --help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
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
mkdir -p "$out"

if [[ " ${rids[*]} " == *" linux-x64 "* && $linux_aot == 1 ]]; then
  if ! command -v clang >/dev/null 2>&1 || [ ! -f /usr/include/zlib.h ]; then
    echo "package.sh: Native AOT needs clang and zlib's headers (Debian: clang zlib1g-dev); building Linux ReadyToRun instead." >&2
    linux_aot=0
  fi
fi

publish() { # rid folder [extra properties...]
  local rid=$1 dir=$2; shift 2
  rm -rf "$dir"
  dotnet publish src/Desktop/ArrowMerge.Desktop.csproj -c Release -r "$rid" --self-contained -o "$dir" \
    -v q -nologo "$@" >"$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log" >&2; return 1; }
}

# A stage folder named like the package, with only what the player needs (no symbols, no .pdb).
stage() { # name
  local dir=$work/stage/$1
  rm -rf "$dir"
  mkdir -p "$dir"
  echo "$dir"
}

size() { stat -c %s "$1" | awk '{ printf "%.1f MB", $1 / 1000000 }'; }

made=()
for rid in "${rids[@]}"; do
  name=ArrowMerge-$version-$rid
  pub=$work/publish/$rid
  mkdir -p "$work"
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
      cp "$pub/ArrowMerge" "$pub/libraylib.so" "$dir/"
      cp tools/packaging/linux/install.sh tools/packaging/linux/arrowmerge.desktop "$dir/"
      mkdir -p "$dir/icons"
      for s in 48 128 256; do cp "src/Desktop/icon/icon-$s.png" "$dir/icons/arrowmerge-$s.png"; done
      chmod 755 "$dir/ArrowMerge" "$dir/install.sh"
      chmod 644 "$dir/libraylib.so" "$dir/arrowmerge.desktop" "$dir"/icons/*
      mkdir -p "$out/$r2r_folder"
      archive=$out/$r2r_folder$name.tar.gz
      rm -f "$archive"
      tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    win-x64)
      echo "$rid: ReadyToRun"
      publish "$rid" "$pub"
      dir=$(stage "$name")
      cp "$pub/ArrowMerge.exe" "$pub/raylib.dll" "$dir/"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$work/stage" && zip -qr9 "$archive" "$name")
      ;;
    osx-x64 | osx-arm64)
      echo "$rid: ReadyToRun"
      publish "$rid" "$pub"
      dir=$(stage "$name")
      app=$dir/ArrowMerge.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp "$pub/ArrowMerge" "$pub/libraylib.dylib" "$app/MacOS/"
      cp src/Desktop/icon/ArrowMerge.icns "$app/Resources/"
      sed -e "s/@VERSION@/$version/g" tools/packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      chmod 755 "$app/MacOS/ArrowMerge"
      chmod 644 "$app/MacOS/libraylib.dylib"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$dir" && zip -qry9 "$archive" ArrowMerge.app)
      ;;
  esac
  made+=("$archive")
done

echo
for a in "${made[@]}"; do
  printf '%-57s %s\n' "${a#"$root"/}" "$(size "$a")"
done
