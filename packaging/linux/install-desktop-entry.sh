#!/bin/sh
# Adds Ricochet to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/content/icon.png" "$icons/ricochet.png"
sed "s|^Exec=.*|Exec=\"$here/Ricochet\"|" "$here/ricochet.desktop" > "$apps/ricochet.desktop"
echo "Ricochet added to the application menu ($apps/ricochet.desktop)."
