#!/bin/sh
# Adds Pathlink from this folder to your desktop's menu (for you alone, no root needed), or takes
# it out again with --remove. Your saved game and settings are not touched either way.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor
if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/pathlink.desktop"
    for dir in "$icons"/*/apps; do rm -f "$dir/pathlink.png"; done
    echo "Pathlink is no longer in the menu."
    exit 0
fi
mkdir -p "$apps"
# The entry starts the program where it is now; run this again after moving the folder.
sed -e "s|^Exec=pathlink|Exec=\"$here/Pathlink\"|" "$here/pathlink.desktop" > "$apps/pathlink.desktop"
for size_dir in "$here"/icons/hicolor/*; do
    size=$(basename "$size_dir")
    mkdir -p "$icons/$size/apps"
    cp "$size_dir/apps/pathlink.png" "$icons/$size/apps/pathlink.png"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
echo "Pathlink is in the menu (Games). Remove it with: $0 --remove"
