#!/usr/bin/env bash
# Tries the Linux download as a player's machine would: unpacked into an empty folder and run with
# an empty home, no dotnet on the PATH and no other environment; then installed, checked and
# uninstalled the same way. Usage: tools/smoke-linux-package.sh dist/rollmere-VERSION-linux-x64.tar.gz
set -euo pipefail
tarball=$(realpath "$1")
version=$(basename "$tarball" | sed -n 's/^rollmere-\(.*\)-linux-x64\.tar\.gz$/\1/p')
[ -n "$version" ] || { echo "smoke: $tarball is not named rollmere-VERSION-linux-x64.tar.gz" >&2; exit 2; }

t=$(mktemp -d /tmp/rollmere-smoke.XXXXXX)
xvfb=
cleanup() {
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
  rm -rf "$t"
}
trap cleanup EXIT
fail() { echo "smoke: FAILED: $*" >&2; exit 1; }

# A PATH with the shell tools install.sh uses and nothing else (no dotnet).
mkdir -p "$t/bin"
for tool in sh cp rm mv ln mkdir sed dirname basename readlink cat update-desktop-database gtk-update-icon-cache; do
  p=$(command -v "$tool" || true)
  [ -n "$p" ] && ln -s "$p" "$t/bin/$tool"
done
env -i PATH="$t/bin" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is reachable on the test PATH"

mkdir -p "$t/unpack"
tar -C "$t/unpack" -xzf "$tarball"
pkg=$t/unpack/rollmere-$version-linux-x64
[ -x "$pkg/rollmere" ] || fail "the package has no ./rollmere"

player() { # player HOME [NAME=VALUE...] CMD...: a run with nothing but an empty home and the bare PATH
  local home=$1
  shift
  mkdir -p "$home"
  (cd "$t" && env -i HOME="$home" PATH="$t/bin" "$@")
}

echo "smoke: --version"
out=$(player "$t/home-version" "$pkg/rollmere" --version) || fail "--version exited $?"
[ "$out" = "Rollmere $version" ] || fail "--version printed '$out', not 'Rollmere $version'"

echo "smoke: 60 headless frames"
player "$t/home-headless" "$pkg/rollmere" --headless --frames 60 >"$t/headless.log" 2>&1 \
  || { cat "$t/headless.log"; fail "the headless run exited non-zero"; }

echo "smoke: 60 frames in a window under Xvfb"
command -v Xvfb >/dev/null 2>&1 || fail "Xvfb is not installed"
Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$t/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 100); do
  display=$(cat "$t/display")
  [ -n "$display" ] && break
  sleep 0.1
done
[ -n "$display" ] || fail "Xvfb did not start"
# On a loaded software-GL display raylib's window set-up now and then dies with SIGSEGV before the
# game's first frame; such a start is tried again, twice at most, as the window tests do.
for try in 1 2 3; do
  rc=0
  player "$t/home-window" DISPLAY=":$display" "$pkg/rollmere" --frames 60 --size 1280x720 --screenshot "$t/window.png" >"$t/window.log" 2>&1 || rc=$?
  if [ $rc -eq 139 ] && ! grep -qs "Window open" "$t/home-window/.local/share/rollmere/log.txt" && [ $try -lt 3 ]; then
    echo "smoke: the window set-up crashed before the first frame; again"
    continue
  fi
  break
done
[ $rc -eq 0 ] || { cat "$t/window.log"; fail "the window run exited $rc"; }
[ -s "$t/window.png" ] || fail "the window run wrote no screenshot"
grep -q "Font $pkg/game/fonts/Lato-Heavy.ttf" "$t/home-window/.local/share/rollmere/log.txt" \
  || fail "the window run did not load the shipped font (see its log.txt)"
if [ -n "${SMOKE_SHOT:-}" ]; then cp "$t/window.png" "$SMOKE_SHOT"; fi

echo "smoke: desktop entry"
command -v desktop-file-validate >/dev/null 2>&1 || fail "desktop-file-validate is not installed"
desktop-file-validate "$pkg/share/applications/com.pellmark.Rollmere.desktop" || fail "the packaged desktop entry does not validate"

if command -v appstreamcli >/dev/null 2>&1; then
  appstreamcli validate --no-net "$pkg/share/metainfo/com.pellmark.Rollmere.metainfo.xml" >"$t/appstream.log" 2>&1 \
    || { cat "$t/appstream.log"; fail "the AppStream metainfo does not validate"; }
fi

echo "smoke: install.sh, then uninstall.sh"
home=$t/home-install
player "$home" "$pkg/install.sh" >/dev/null || fail "install.sh exited non-zero"
entry=$home/.local/share/applications/com.pellmark.Rollmere.desktop
desktop-file-validate "$entry" || fail "the installed desktop entry does not validate"
grep -qx "Exec=$home/.local/lib/rollmere/Rollmere" "$entry" || fail "the installed entry's Exec is not the installed game"
[ -f "$home/.local/share/icons/hicolor/512x512/apps/com.pellmark.Rollmere.png" ] || fail "no 512 px icon installed"
[ -f "$home/.local/share/metainfo/com.pellmark.Rollmere.metainfo.xml" ] || fail "no metainfo installed"
out=$(player "$home" "$home/.local/bin/rollmere" --version) || fail "the installed command failed"
[ "$out" = "Rollmere $version" ] || fail "the installed command printed '$out'"
player "$home" "$home/.local/bin/rollmere" --headless --frames 10 >/dev/null 2>&1 || fail "the installed game's headless run failed"
[ -d "$home/.local/share/rollmere" ] || fail "the installed game kept no saves folder"
player "$home" "$pkg/uninstall.sh" >/dev/null || fail "uninstall.sh exited non-zero"
[ ! -e "$home/.local/lib/rollmere" ] && [ ! -L "$home/.local/bin/rollmere" ] && [ ! -e "$entry" ] || fail "uninstall.sh left the game behind"
[ -z "$(ls "$home"/.local/share/icons/hicolor/*/apps/com.pellmark.Rollmere.png 2>/dev/null)" ] || fail "uninstall.sh left icons behind"
[ -f "$home/.local/share/rollmere/log.txt" ] || fail "uninstall.sh touched the saves folder"

deb=$(dirname "$tarball")/rollmere_${version}_amd64.deb
if [ -f "$deb" ]; then
  echo "smoke: the .deb's entry and files"
  dpkg-deb -x "$deb" "$t/deb"
  desktop-file-validate "$t/deb/usr/share/applications/com.pellmark.Rollmere.desktop" || fail "the .deb's desktop entry does not validate"
  [ -x "$t/deb/usr/lib/rollmere/Rollmere" ] && [ -L "$t/deb/usr/bin/rollmere" ] || fail "the .deb lacks the game or its command"
  dpkg-deb -f "$deb" Depends | grep -q libgl1 || fail "the .deb does not depend on OpenGL"
fi
echo "smoke: the Linux package passed"
