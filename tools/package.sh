#!/usr/bin/env bash
# Builds the archives a player installs: a self-contained build (no .NET needed, compiled ReadyToRun as the
# project file asks) for each platform, with the raylib library, the assets and the third-party notices beside
# the program.
#   tools/package.sh                 all three: linux-x64, win-x64, osx-arm64
#   tools/package.sh linux-x64       only the ones named
# Archives go to dist/: spinblade-VERSION-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.tar.gz; their paths are printed.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' src/Spinblade.Desktop/Spinblade.Desktop.csproj)
targets=("$@")
((${#targets[@]})) || targets=(linux-x64 win-x64 osx-arm64)
mkdir -p dist

packages=$(dotnet nuget locals global-packages --list | sed -n 's|^global-packages: *||p')
skia=$(sed -n 's|.*"SkiaSharp" Version="\([^"]*\)".*|\1|p' Directory.Packages.props)

# The notices an archive carries: ours, then as they ship the font's licence, the .NET runtime's notices and those
# of the SkiaSharp native library for the platform (with what it bundles).
notices() {
  local rid=$1 native runtime
  case "$rid" in
    linux-*) native=skiasharp.nativeassets.linux.nodependencies ;;
    win-*) native=skiasharp.nativeassets.win32 ;;
    osx-*) native=skiasharp.nativeassets.macos ;;
  esac
  runtime=$(ls -d "$packages"/microsoft.netcore.app.runtime."$rid"/* 2>/dev/null | sort -V | tail -n 1)
  cat packaging/THIRD-PARTY-NOTICES.txt
  for part in "Quicksand:assets/fonts/Quicksand-LICENSE.txt" \
      ".NET runtime:$runtime/THIRD-PARTY-NOTICES.TXT" \
      "SkiaSharp native library:$packages/$native/$skia/THIRD-PARTY-NOTICES.txt"; do
    local title=${part%%:*} file=${part#*:}
    if [[ ! -f $file ]]; then
      echo "package.sh: the notices of the $title are missing ($file)" >&2
      exit 1
    fi
    printf '\n\n%s\n%s\n\n' "$title, as shipped" "$(printf '%*s' $((${#title} + 12)) '' | tr ' ' -)"
    cat "$file"
  done
}

for rid in "${targets[@]}"; do
  name="spinblade-$version-$rid"
  out="dist/$name"
  rm -rf "$out"
  echo "Publishing $name" >&2
  dotnet publish src/Spinblade.Desktop -c Release -r "$rid" --self-contained -p:DebugType=none -o "$out" -v quiet -nologo
  # The program is called spinblade; the assembly keeps its own name (see the project file).
  case "$rid" in
    win-*) mv "$out/Spinblade.Desktop.exe" "$out/spinblade.exe" ;;
    *) mv "$out/Spinblade.Desktop" "$out/spinblade" ;;
  esac
  if [[ $rid == linux-* ]]; then
    share="$out/share"
    install -Dm644 packaging/linux/com.spinblade.game.desktop "$share/applications/com.spinblade.game.desktop"
    install -Dm644 packaging/linux/com.spinblade.game.metainfo.xml "$share/metainfo/com.spinblade.game.metainfo.xml"
    for icon in assets/icons/spinblade-*.png; do
      size=${icon##*-}; size=${size%.png}
      install -Dm644 "$icon" "$share/icons/hicolor/${size}x${size}/apps/com.spinblade.game.png"
    done
    install -m755 packaging/linux/install-desktop-entry.sh "$out/install-desktop-entry.sh"
  fi
  notices "$rid" >"$out/THIRD-PARTY-NOTICES.txt"
  if [[ $rid == osx-* ]]; then
    # An application bundle: the program with everything beside it in Contents/MacOS, where it looks for its assets.
    app="$out/Spinblade.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    find "$out" -mindepth 1 -maxdepth 1 ! -name Spinblade.app -exec mv {} "$app/MacOS/" \;
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
    cp packaging/macos/spinblade.icns "$app/Resources/"
  fi
  rm -f "dist/$name".tar.gz "dist/$name".zip
  case "$rid" in
    # Without zip, Python's own zip module makes the same archive.
    win-*) if command -v zip >/dev/null; then (cd dist && zip -qr "$name.zip" "$name"); else (cd dist && python3 -m zipfile -c "$name.zip" "$name"); fi ;;
    *) tar -C dist -czf "dist/$name.tar.gz" "$name" ;;
  esac
  # The archive's path on standard output, one a line, for scripts.
  case "$rid" in
    win-*) echo "dist/$name.zip" ;;
    *) echo "dist/$name.tar.gz" ;;
  esac
done
