#!/usr/bin/env sh
# Adds Dig Site to the desktop's application menu, pointing at the folder this script sits in.
set -eu
dir=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed "s|@DIR@|$dir|g" "$dir/dig-site.desktop.in" > "$apps/dig-site.desktop"
chmod +x "$apps/dig-site.desktop"
echo "Installed $apps/dig-site.desktop"
