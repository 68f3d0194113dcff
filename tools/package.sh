#!/usr/bin/env bash
# Builds the downloads from this checkout with nothing but the .NET SDK (plus tar, and zip or
# python3 for the zips; dpkg-deb for the .deb where it exists):
#   bash tools/package.sh 0.2.0
# Self-contained, ReadyToRun builds for Linux x64, Windows x64 and macOS arm64/x64, packed under dist/.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

if [ $# -ne 1 ] || ! [[ $1 =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "usage: tools/package.sh VERSION   (e.g. 0.2.0)" >&2
  exit 2
fi
version=$1
declared=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -1)
if [ "$version" != "$declared" ]; then
  echo "package: warning: Directory.Build.props says $declared; the packages are stamped $version" >&2
fi

# The runtime every package carries, pinned so a rebuild carries the same one.
runtime=10.0.12
id=com.pellmark.Rollmere
rids=${PACKAGE_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64}
work=$repo/build/package
dist=$repo/dist
rm -rf "$work"
mkdir -p "$work" "$dist"

publish() {
  local rid=$1
  echo "package: building $rid"
  # InvariantGlobalization: the game's texts are English and its numbers culture-free, and a player
  # needs no ICU library installed.
  dotnet publish src/Rollmere.Desktop -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:RuntimeFrameworkVersion="$runtime" -p:InvariantGlobalization=true \
    -p:Version="$version" --artifacts-path "$work/artifacts" -o "$work/$rid" -v:quiet -nologo -maxcpucount:4 >"$work/$rid.log" 2>&1 \
    || { cat "$work/$rid.log" >&2; echo "package: the $rid build failed" >&2; exit 1; }
}

# The runtime pack the builds took their runtime from: its licence and notices go into every package.
packs=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
first_rid=${rids%% *}
runtime_pack=$packs/microsoft.netcore.app.runtime.$first_rid/$runtime

docs() {
  cp LICENSE THIRD-PARTY-NOTICES.md "$1/"
  cp "$runtime_pack/LICENSE.TXT" "$1/dotnet-LICENSE.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
  chmod 644 "$1/LICENSE" "$1/THIRD-PARTY-NOTICES.md" "$1/dotnet-LICENSE.txt" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
}

zipdir() { # zipdir ZIP FOLDER: FOLDER's name at the zip's top, permissions and links kept
  local zip=$1 parent name
  parent=$(dirname "$2")
  name=$(basename "$2")
  rm -f "$zip"
  if command -v zip >/dev/null 2>&1; then
    (cd "$parent" && zip -qry -9 "$zip" "$name")
  elif command -v python3 >/dev/null 2>&1; then
    (cd "$parent" && python3 - "$zip" "$name" <<'PY'
import os, sys, zipfile
out, top = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, dirs, files in os.walk(top):
        dirs.sort()
        for f in sorted(files):
            p = os.path.join(root, f)
            info = zipfile.ZipInfo.from_file(p)
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(p, "rb") as fh:
                z.writestr(info, fh.read())
PY
    )
  else
    echo "package: making $zip needs zip or python3" >&2
    exit 1
  fi
}

size() { # in MB (10^6 bytes), one decimal
  local b
  b=$(stat -c %s "$1")
  printf '%d.%d MB' $((b / 1000000)) $((b % 1000000 / 100000))
}

pack_linux() {
  local name=rollmere-$version-linux-x64 root
  root=$work/pack/$name
  mkdir -p "$root/share/applications" "$root/share/metainfo" "$root/share/icons"
  cp -R "$work/linux-x64" "$root/game"
  ln -s game/Rollmere "$root/rollmere"
  cp packaging/linux/install.sh packaging/linux/uninstall.sh "$root/"
  cp packaging/linux/$id.desktop "$root/share/applications/"
  sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$(date -u +%F)|" packaging/linux/$id.metainfo.xml >"$root/share/metainfo/$id.metainfo.xml"
  cp -R packaging/linux/icons/hicolor "$root/share/icons/"
  cp packaging/linux/README.txt "$root/"
  docs "$root"
  tar -C "$work/pack" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
  echo "package: dist/$name.tar.gz $(size "$dist/$name.tar.gz")"

  if command -v dpkg-deb >/dev/null 2>&1; then
    local deb=$work/deb
    mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
      "$deb/usr/share/icons" "$deb/usr/share/doc/rollmere"
    cp -R "$work/linux-x64" "$deb/usr/lib/rollmere"
    ln -s ../lib/rollmere/Rollmere "$deb/usr/bin/rollmere"
    sed "s|^Exec=.*|Exec=/usr/lib/rollmere/Rollmere|" packaging/linux/$id.desktop >"$deb/usr/share/applications/$id.desktop"
    cp "$root/share/metainfo/$id.metainfo.xml" "$deb/usr/share/metainfo/"
    cp -R packaging/linux/icons/hicolor "$deb/usr/share/icons/"
    { echo "Rollmere $version"; echo; cat LICENSE; echo; cat THIRD-PARTY-NOTICES.md; } >"$deb/usr/share/doc/rollmere/copyright"
    docs "$deb/usr/share/doc/rollmere"
    local kb
    kb=$(du -sk "$deb/usr" | cut -f1)
    sed -e "s|@VERSION@|$version|" -e "s|@SIZE@|$kb|" packaging/linux/deb-control >"$deb/DEBIAN/control"
    chmod -R u=rwX,go=rX "$deb"
    dpkg-deb --root-owner-group -Zxz --build "$deb" "$dist/rollmere_${version}_amd64.deb" >/dev/null
    echo "package: dist/rollmere_${version}_amd64.deb $(size "$dist/rollmere_${version}_amd64.deb")"
  else
    echo "package: no dpkg-deb here; no .deb made"
  fi
}

pack_windows() {
  local name=rollmere-$version-win-x64 root
  root=$work/pack/$name
  mkdir -p "$root"
  cp -R "$work/win-x64" "$root/Rollmere"
  cp packaging/windows/README.txt "$root/"
  docs "$root"
  zipdir "$dist/$name.zip" "$root"
  echo "package: dist/$name.zip $(size "$dist/$name.zip")"
}

pack_macos() {
  local rid=$1 arch name root app minos
  arch=${rid#osx-}
  name=rollmere-$version-macos-$arch
  root=$work/pack/$name
  app=$root/Rollmere.app
  # The oldest macOS the carried runtime starts on.
  minos=12.0
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -R "$work/$rid/." "$app/Contents/MacOS/"
  mv "$app/Contents/MacOS/fonts" "$app/Contents/Resources/fonts"
  cp packaging/macos/Rollmere.icns "$app/Contents/Resources/"
  sed -e "s|@VERSION@|$version|g" -e "s|@MINOS@|$minos|" packaging/macos/Info.plist >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  cp packaging/macos/README.txt "$root/"
  docs "$root"
  zipdir "$dist/$name.zip" "$root"
  echo "package: dist/$name.zip $(size "$dist/$name.zip") (unsigned: see its README.txt)"
}

for rid in $rids; do publish "$rid"; done
for rid in $rids; do
  case $rid in
    linux-x64) pack_linux ;;
    win-x64) pack_windows ;;
    osx-*) pack_macos "$rid" ;;
  esac
done
