#!/bin/sh
# Puts Zoo Ranger in the desktop's menu of programs, for this user: the entry points at the game in
# this folder (keep the folder where it is, or run this again after moving it). Nothing outside
# ~/.local/share is touched; remove the two files named below to take it out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/zoo-ranger.png" "$data/icons/hicolor/256x256/apps/zoo-ranger.png"
sed "s|^Exec=.*|Exec=\"$here/zoo-ranger\"|; s|^Icon=.*|Icon=$here/zoo-ranger.png|" "$here/zoo-ranger.desktop" \
  > "$data/applications/zoo-ranger.desktop"
echo "Installed: $data/applications/zoo-ranger.desktop and $data/icons/hicolor/256x256/apps/zoo-ranger.png"
