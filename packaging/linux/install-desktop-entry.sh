#!/usr/bin/env bash
# Adds Spinblade to the desktop's application menu for this user, running the program beside this script.
# Run it again after moving the folder; remove with: install-desktop-entry.sh --remove
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
[[ $data == /* ]] || data="$HOME/.local/share"
entry="$data/applications/com.spinblade.game.desktop"
if [[ ${1:-} == --remove ]]; then
  rm -f "$entry" "$data"/icons/hicolor/*/apps/com.spinblade.game.png "$data/metainfo/com.spinblade.game.metainfo.xml"
  echo "Removed the menu entry."
  exit 0
fi
mkdir -p "$data/applications" "$data/metainfo"
# The entry's Exec is the program's full path, quoted as the desktop entry format asks: inside the quotes
# \ " ` $ take a backslash, and every backslash is doubled once more as the value is a string.
esc=$here
for c in '\' '"' '`' '$'; do esc=${esc//"$c"/\\$c}; done
esc=${esc//\\/\\\\}
while IFS= read -r line; do
  if [[ $line == Exec=* ]]; then printf 'Exec="%s/spinblade"\n' "$esc"; else printf '%s\n' "$line"; fi
done <"$here/share/applications/com.spinblade.game.desktop" >"$entry"
cp "$here/share/metainfo/com.spinblade.game.metainfo.xml" "$data/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/com.spinblade.game.png" "$data/icons/hicolor/$size/apps/"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
echo "Spinblade is in the application menu ($entry)."
