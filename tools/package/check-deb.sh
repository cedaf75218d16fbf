#!/usr/bin/env bash
# Builds the Linux .deb, installs it as a player would (over an older version), plays a level with the installed
# command as an ordinary user whose home has spaces and non-ASCII letters, opens its window once, checks a broken
# install and the package's metadata, and removes it again (the player's data stays). Needs root; .ci/run runs it.
set -euo pipefail
cd "$(dirname "$0")/../.."

fail() { echo "check-deb: $*" >&2; exit 1; }
[ "$(id -u)" = 0 ] || fail "needs root (it installs the package)"

# The validators, and for every dependency of the package the first of its choices that this system has.
apt_install() { DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null; }
for tool in appstreamcli:appstream desktop-file-validate:desktop-file-utils xvfb-run:xvfb; do
  command -v "${tool%%:*}" >/dev/null 2>&1 || { apt-get update -qq || true; apt_install "${tool#*:}"; }
done

bash tools/package.sh linux
version=$(dotnet msbuild app/Glowboard.App.csproj -getProperty:Version)
deb=${GLOWBOARD_PACKAGES:-out/packages}/glowboard_${version}_amd64.deb
[ -f "$deb" ] || fail "no package at $deb"

missing=()
IFS=',' read -ra groups <<<"$(dpkg-deb -f "$deb" Depends)"
for group in "${groups[@]}"; do
  chosen=""
  IFS='|' read -ra choices <<<"$group"
  for choice in "${choices[@]}"; do
    name=$(echo "$choice" | awk '{print $1}')
    if dpkg -s "$name" >/dev/null 2>&1; then chosen=installed; break; fi
    if [ -z "$chosen" ] && apt-cache show "$name" >/dev/null 2>&1; then chosen=$name; fi
  done
  [ -n "$chosen" ] || fail "no package here satisfies '$group'"
  [ "$chosen" = installed ] || missing+=("$chosen")
done
if [ ${#missing[@]} -gt 0 ]; then apt-get update -qq || true; apt_install "${missing[@]}"; fi

work=$(mktemp -d)
chmod 755 "$work"
trap 'dpkg -r glowboard >/dev/null 2>&1 || true; rm -rf "$work"' EXIT

# An older version first, with a file the new one no longer has: installing over it must leave only the new files.
old=$work/old
dpkg-deb -R "$deb" "$old"
sed -i 's/^Version: .*/Version: 0.1/' "$old/DEBIAN/control"
echo "from the old version" >"$old/opt/glowboard/old-version-only.txt"
dpkg-deb --root-owner-group -Zgzip -z1 --build "$old" "$work/old.deb" >/dev/null
dpkg -i "$work/old.deb" >/dev/null
dpkg -i "$deb" >/dev/null
[ "$(dpkg-query -W -f '${Version}' glowboard)" = "$version" ] || fail "the installed version is not $version"
[ ! -e /opt/glowboard/old-version-only.txt ] || fail "a file of the old version stayed behind"
[ "$(readlink -f "$(command -v glowboard)")" = /opt/glowboard/Glowboard ] || fail "the glowboard command is not the installed program"

desktop-file-validate /usr/share/applications/com.glowboard.game.desktop
appstreamcli validate --no-net /usr/share/metainfo/com.glowboard.game.metainfo.xml
for size in 16 32 48 128 256 512; do
  [ -f "/usr/share/icons/hicolor/${size}x${size}/apps/glowboard.png" ] || fail "no ${size}px icon in the hicolor theme"
done
[ "$(glowboard --version)" = "Glowboard $version" ] || fail "--version does not say $version"

# A level played by the installed command, as an ordinary user (the install folder is not theirs to write) whose
# home has spaces and non-ASCII letters; the data goes to that user's data folder and nowhere else.
home="$work/Jöns Ågren home"
mkdir -p "$home"
chown 65534:65534 "$home"
touch "$work/before"
played=$(cd / && setpriv --reuid=65534 --regid=65534 --clear-groups env -i HOME="$home" PATH=/usr/bin:/bin LANG=C.UTF-8 \
  glowboard --headless --fast --autoplay --frames 3000 --tracker-url https://127.0.0.1:1/tracker 2>&1) || fail "the installed game failed: $played"
echo "$played" | grep -q '^Level .* completed$' || fail "no level completed: $played"
[ -f "$home/.local/share/Glowboard/prefs.json" ] || fail "nothing saved in the player's data folder"
written=$(find /opt/glowboard -newer "$work/before" | head -5)
[ -z "$written" ] || fail "the game wrote into its install folder: $written"
echo "installed game: $(echo "$played" | grep -c '^Level .* completed$') levels completed in 3000 frames"

# The window, once, on a virtual screen. The window library under Mesa's software renderer crashes now and then
# (a few runs in a hundred, the framework-dependent build as well); a crash is said and tried once more.
shot=$work/window.png
window() {
  (cd / && env HOME="$home" xvfb-run -a -s "-screen 0 1280x720x24" \
    glowboard --frames 120 --window 1280x720 --screenshot "$shot" --tracker-url https://127.0.0.1:1/tracker >/dev/null 2>"$work/window.err")
}
set +e
window
code=$?
if [ $code -gt 128 ]; then
  echo "check-deb: warning: the installed game's window crashed (exit $code); once more"
  window
  code=$?
fi
set -e
[ $code = 0 ] || fail "the installed game's window did not run (exit $code): $(cat "$work/window.err")"
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the window's screenshot is not a PNG"

# A broken install: a content file gone is named, and the game stops with 1.
mv /opt/glowboard/content/config/colors.json "$work/colors.json"
set +e
broken=$(setpriv --reuid=65534 --regid=65534 --clear-groups env -i HOME="$home" PATH=/usr/bin:/bin glowboard --headless --fast --frames 10 2>&1)
code=$?
set -e
mv "$work/colors.json" /opt/glowboard/content/config/colors.json
[ $code = 1 ] || fail "a broken install exited $code, not 1: $broken"
echo "$broken" | grep -q "colors.json" || fail "a broken install did not name the missing file: $broken"

# Removed: the program and its files go, the player's data stays.
dpkg -r glowboard >/dev/null
[ ! -e /opt/glowboard ] && [ ! -e /usr/bin/glowboard ] || fail "the removed package left its program behind"
[ -f "$home/.local/share/Glowboard/prefs.json" ] || fail "removing the package took the player's data"
echo "check-deb: glowboard $version installed, played, opened its window and was removed"
