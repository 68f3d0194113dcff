#!/bin/sh
# Removes what install.sh put in place. The saves ($XDG_DATA_HOME/rollmere, else
# ~/.local/share/rollmere) are kept: delete that folder by hand to forget your progress.
set -eu
id=com.pellmark.Rollmere
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/rollmere
link=$HOME/.local/bin/rollmere

# Only our own link goes: a command of that name that points elsewhere is someone else's.
if [ -L "$link" ] && [ "$(readlink "$link")" = "$lib/Rollmere" ]; then rm -f "$link"; fi
rm -rf "$lib"
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
for icon in "$data"/icons/hicolor/*/apps/$id.png; do
  [ -e "$icon" ] && rm -f "$icon"
done

if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$data/applications" ]; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -d "$data/icons/hicolor" ]; then gtk-update-icon-cache -q -t -f "$data/icons/hicolor" || true; fi

echo "Rollmere is uninstalled. Your saves are still in $data/rollmere"
