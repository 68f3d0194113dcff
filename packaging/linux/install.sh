#!/bin/sh
# Installs Rollmere for this user, without root: the game in ~/.local/lib/rollmere, the command
# ~/.local/bin/rollmere, the menu entry and icons under ~/.local/share. Run it again to update.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=com.pellmark.Rollmere
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/rollmere
bin=$HOME/.local/bin

if [ ! -x "$here/game/Rollmere" ]; then
  echo "install.sh: $here/game/Rollmere is missing; unpack the whole download and run install.sh from it" >&2
  exit 1
fi

# The game folder is replaced whole; the saves live elsewhere ($data/rollmere) and are not touched.
mkdir -p "$HOME/.local/lib" "$bin"
rm -rf "$lib.new"
cp -R "$here/game" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/Rollmere" "$bin/rollmere"

mkdir -p "$data/applications" "$data/metainfo"
sed "s|^Exec=.*|Exec=$lib/Rollmere|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/"
done

# Menus pick the entry up sooner with fresh caches; neither tool is needed.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$data/icons/hicolor" || true; fi

echo "Rollmere is installed in $lib"
case ":${PATH:-}:" in
  *":$bin:"*) echo "Start it from your menu, or type: rollmere" ;;
  *) echo "Start it from your menu, or type: $bin/rollmere ($bin is not on your PATH)" ;;
esac
