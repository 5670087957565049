#!/bin/sh
# Adds Return Fire to the desktop's application menu for this user, pointing at the folder this
# script is in: a menu entry needs the program's and the icon's full paths.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/ReturnFire.Desktop\"|" -e "s|^Icon=.*|Icon=$here/return-fire.png|" \
    "$here/return-fire.desktop" > "$apps/return-fire.desktop"
echo "Return Fire added to the application menu: $apps/return-fire.desktop"
