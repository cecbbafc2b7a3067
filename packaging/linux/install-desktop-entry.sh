#!/bin/sh
# Adds Gridville to the applications menu of this user, pointing at the folder this script is in.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/gridville.png" "$icons/gridville.png"
# Quote the path for the Exec key: spaces are fine inside double quotes.
sed -e "s|@EXEC@|\"$here/Gridville\"|" -e "s|@ICON@|gridville|" "$here/gridville.desktop" > "$apps/gridville.desktop"
chmod +x "$apps/gridville.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Gridville added to the applications menu ($apps/gridville.desktop)"
