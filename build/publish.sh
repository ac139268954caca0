#!/usr/bin/env bash
# Writes the builds a player downloads: one archive per platform, self-contained (no .NET needed
# on the player's machine), compiled ahead of time with ReadyToRun so the first race runs at speed.
#
#   build/publish.sh [-o DIR] [RID...]
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (all four by default). Archives go to DIR (dist/ by
# default) as loopdrive-VERSION-RID.tar.gz (.zip for Windows); linux-x64 also as a Debian package,
# loopdrive_VERSION_amd64.deb, where dpkg-deb is there.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/dist"
if [ "${1:-}" = "-o" ]; then out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

# The SDK's build and publish commands each leave two empty folders in the temporary folder, and
# nothing tells them apart from anyone else's: they go to a temporary folder of this run's own.
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
export TMPDIR="$scratch"

project="$root/src/Loopdrive.Desktop/Loopdrive.Desktop.csproj"
player="$root/build/player"
version=$(dotnet msbuild "$project" -getProperty:Version)
maintainer=$(dotnet msbuild "$project" -getProperty:Maintainer)
runtime=$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
mkdir -p "$out"
dotnet build "$root/build/Packager/Packager.csproj" -c Release -v q -nologo -o "$out/.packager" >/dev/null
packager=("dotnet" "$out/.packager/loopdrive-packager.dll")

# The Linux build as a package installed the usual way (apt install ./loopdrive_..._amd64.deb): the
# program under /opt/loopdrive, a loopdrive command on the PATH, the menu entry and the icon where
# desktops look. It depends on no more than the archive needs: the C and C++ runtimes, and the X and
# GL libraries the window opens.
deb() {
  local from=$1 root="$out/stage/deb" file="$out/loopdrive_${version}_amd64.deb"
  if ! command -v dpkg-deb >/dev/null 2>&1; then echo "publish: no dpkg-deb here, so no .deb"; return; fi
  rm -rf "$root"
  mkdir -p "$root/DEBIAN" "$root/opt/loopdrive" "$root/usr/bin" "$root/usr/share/applications" \
    "$root/usr/share/icons/hicolor/256x256/apps" "$root/usr/share/doc/loopdrive"
  cp -R "$from/." "$root/opt/loopdrive/"
  rm "$root/opt/loopdrive/loopdrive.desktop"
  printf '#!/bin/sh\nexec /opt/loopdrive/Loopdrive "$@"\n' > "$root/usr/bin/loopdrive"
  sed 's/^Exec=Loopdrive$/Exec=loopdrive/' "$player/loopdrive.desktop" > "$root/usr/share/applications/loopdrive.desktop"
  cp "$root/opt/loopdrive/loopdrive.png" "$root/usr/share/icons/hicolor/256x256/apps/loopdrive.png"
  cp "$from/LICENSES.txt" "$root/usr/share/doc/loopdrive/copyright"
  find "$root" -type d -exec chmod 755 {} + && find "$root" -type f -exec chmod 644 {} +
  chmod 755 "$root/usr/bin/loopdrive" "$root/opt/loopdrive/Loopdrive" "$root/opt/loopdrive/libraylib.so"
  cat > "$root/DEBIAN/control" <<CONTROL
Package: loopdrive
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libx11-6, libgl1
Section: games
Priority: optional
Description: small 3D driving game
 The car drives itself round a closed road; the player only steers, left or
 right, past the traffic and the rocks, for the coins and the record.
CONTROL
  dpkg-deb --build --root-owner-group -Zxz "$root" "$file" >/dev/null
  echo "publish: $file ($(du -k "$file" | cut -f1) KiB)"
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "publish: no build for '$rid'" >&2; exit 2 ;; esac
  name="loopdrive-$version-$rid"
  stage="$out/stage/$rid"
  rm -rf "$stage"
  echo "publish: $name"
  # One file for the program and runtime; the native raylib library, the fonts and the icon sit beside it.
  # Trimmed whole: the JSON files are read and written by generated code, and a trim warning fails the build.
  dotnet publish "$project" -c Release -r "$rid" --self-contained -v q -nologo -o "$stage/app" \
    -p:PublishReadyToRun=true -p:PublishSingleFile=true -p:DebugType=embedded -p:PublishTrimmed=true >/dev/null
  # The symbols are embedded in the program; loose ones are stale leftovers of an earlier build.
  rm -f "$stage/app"/*.pdb

  top="$stage/$name"
  case "$rid" in
    osx-*)
      app="$top/Loopdrive.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -R "$stage/app/." "$app/MacOS/"
      rm "$app/MacOS/loopdrive.png"     # the Dock shows the bundle's icon instead
      sed "s/@VERSION@/$version/g" "$player/Info.plist" > "$app/Info.plist"
      cp "$root/src/Loopdrive.Desktop/Assets/Icon/loopdrive.icns" "$app/Resources/"
      ;;
    linux-*)
      mkdir -p "$top"
      cp -R "$stage/app/." "$top/"
      cp "$player/loopdrive.desktop" "$top/"
      ;;
    *)
      mkdir -p "$top"
      cp -R "$stage/app/." "$top/"
      ;;
  esac
  sed "s/@VERSION@/$version/g" "$player/README.txt" > "$top/README.txt"
  {
    printf 'Licences of what this download of Loopdrive %s contains\n\n\n' "$version"
    cat "$player/NOTICES.txt"
    printf '\n\nJitter2 2.13.0 (physics)\n------------------------\n'
    cat "$packages/jitter2/2.13.0/LICENSE" "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt"
    printf '\n\nThe DejaVu Sans font (fonts/)\n-----------------------------\n'
    cat "$root/src/Loopdrive.Desktop/Assets/Fonts/LICENSE.txt"
    printf '\n\n.NET %s runtime\n------------------\n' "$runtime"
    cat "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" \
        "$packages/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT"
  } > "$top/LICENSES.txt"

  case "$rid" in win-*) archive="$out/$name.zip" ;; *) archive="$out/$name.tar.gz" ;; esac
  "${packager[@]}" pack "$top" "$archive"
  echo "publish: $archive ($(du -k "$archive" | cut -f1) KiB)"
  if [ "$rid" = linux-x64 ]; then deb "$top"; fi
done
