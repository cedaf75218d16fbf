#!/usr/bin/env bash
# Makes the release packages in out/packages (or $GLOWBOARD_PACKAGES):
#   linux    glowboard_VERSION_amd64.deb and glowboard-VERSION-linux-x64.tar.gz
#   windows  glowboard-VERSION-win-x64.zip
#   macos    glowboard-VERSION-macos-arm64.zip (Glowboard.app, unsigned)
#   tracker  glowboard-tracker-VERSION-linux-x64.tar.xz (the tracker server and its systemd unit)
# Every one without an argument; name some to make only those: bash tools/package.sh linux
# Each game build is self-contained (no .NET needed where it runs) with its content beside the program.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
here=$root/tools/package

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux windows macos tracker)
for t in "${targets[@]}"; do
  case $t in linux | windows | macos | tracker) ;; *) echo "package.sh: unknown package '$t' (linux, windows, macos, tracker)" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild app/Glowboard.App.csproj -getProperty:Version)
out=${GLOWBOARD_PACKAGES:-$root/out/packages}
build=$root/out/build
mkdir -p "$out"
echo "Glowboard $version -> $out"

need() {
  command -v "$1" >/dev/null 2>&1 || { echo "package.sh: '$1' is needed for the $2 package (Debian: apt-get install $3)" >&2; exit 1; }
}

# The game for one system: the app's publish profile, then what the game never loads taken out.
publish_game() {
  local rid=$1 dir=$2
  rm -rf "$dir"
  dotnet publish app/Glowboard.App.csproj -c Release -p:PublishProfile="$rid" -o "$dir" -nologo -v quiet
  # The tracing provider needs LTTng, which the game does not use; without it the runtime skips tracing anyway.
  rm -f "$dir/libcoreclrtraceptprovider.so"
}

# Read-only for everyone but the owner, executables marked.
normalise_modes() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  for exe in "$@"; do [ "$exe" = "$1" ] || chmod 755 "$exe"; done
}

package_linux() {
  need dpkg-deb ".deb" dpkg
  local program=$build/linux-x64/glowboard-$version
  publish_game linux-x64 "$program"
  normalise_modes "$program" "$program/Glowboard" "$program/createdump"

  # The .deb: the program under /opt/glowboard, the command, the menu entry, the icons and the AppStream record.
  local stage=$build/deb/glowboard_${version}_amd64
  rm -rf "$stage"
  mkdir -p "$stage/DEBIAN" "$stage/opt" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo"
  cp -a "$program" "$stage/opt/glowboard"
  ln -s /opt/glowboard/Glowboard "$stage/usr/bin/glowboard"
  install -m 644 "$here/linux/com.glowboard.game.desktop" "$stage/usr/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%F)/" \
    "$here/linux/com.glowboard.game.metainfo.xml" >"$stage/usr/share/metainfo/com.glowboard.game.metainfo.xml"
  for size in 16 22 24 32 48 64 128 256 512; do
    install -D -m 644 "$here/icon/glowboard-$size.png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/glowboard.png"
  done
  local size_kb
  size_kb=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size_kb/" "$here/linux/control" >"$stage/DEBIAN/control"
  find "$stage" -type d -exec chmod 755 {} +
  if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$stage/usr/share/applications/com.glowboard.game.desktop"; fi
  if command -v appstreamcli >/dev/null 2>&1; then appstreamcli validate --no-net --explain "$stage/usr/share/metainfo/com.glowboard.game.metainfo.xml"; fi
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/glowboard_${version}_amd64.deb" >/dev/null

  # The .tar.gz: the same program in a folder named for its version, so two versions never mix.
  tar -C "$(dirname "$program")" --owner=0 --group=0 --numeric-owner -czf "$out/glowboard-$version-linux-x64.tar.gz" "$(basename "$program")"
}

package_windows() {
  need zip ".zip" zip
  local program=$build/win-x64/glowboard-$version
  publish_game win-x64 "$program"
  rm -f "$out/glowboard-$version-win-x64.zip"
  (cd "$(dirname "$program")" && zip -qr9 "$out/glowboard-$version-win-x64.zip" "$(basename "$program")")
}

package_macos() {
  need zip ".zip" zip
  local app=$build/osx-arm64/Glowboard.app
  rm -rf "$app"
  mkdir -p "$app/Contents/Resources"
  publish_game osx-arm64 "$app/Contents/MacOS"
  normalise_modes "$app/Contents/MacOS" "$app/Contents/MacOS/Glowboard" "$app/Contents/MacOS/createdump"
  sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" >"$app/Contents/Info.plist"
  install -m 644 "$here/icon/glowboard.icns" "$app/Contents/Resources/glowboard.icns"
  rm -f "$out/glowboard-$version-macos-arm64.zip"
  (cd "$(dirname "$app")" && zip -qry9 "$out/glowboard-$version-macos-arm64.zip" Glowboard.app)
}

package_tracker() {
  local program=$build/tracker/glowboard-tracker-$version
  rm -rf "$program"
  # The tracker's own lock file pins its framework-dependent build; this build keeps the lock of its system beside it,
  # resolving the same centrally pinned versions.
  dotnet publish tools/tracker/Glowboard.Tracker.csproj -c Release -r linux-x64 --self-contained \
    -p:NuGetLockFilePath="$build/tracker-linux-x64.packages.lock.json" -p:RestoreLockedMode=false -o "$program" -nologo -v quiet
  rm -f "$program/libcoreclrtraceptprovider.so"
  install -m 644 "$here/tracker/glowboard-tracker.service" "$program/glowboard-tracker.service"
  normalise_modes "$program" "$program/Glowboard.Tracker" "$program/createdump"
  # xz, since ASP.NET's runtime passes 40 MB under gzip.
  XZ_OPT=-T0 tar -C "$(dirname "$program")" --owner=0 --group=0 --numeric-owner -cJf "$out/glowboard-tracker-$version-linux-x64.tar.xz" "$(basename "$program")"
}

for t in "${targets[@]}"; do
  echo "== $t"
  "package_$t"
done
ls -l "$out"
