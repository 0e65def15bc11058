#!/usr/bin/env bash
# Puts this unpacked Crayonbox into your own menu (no root needed): a crayonbox command in
# ~/.local/bin, and the desktop entry and icons under ~/.local/share pointing at this folder.
#   ./install-user.sh            add it        ./install-user.sh --remove   take it out again
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
bin="$HOME/.local/bin"
id=com.crayonbox.app
if [ "${1:-}" = "--remove" ]; then
  rm -f "$bin/crayonbox" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  rm -f "$data"/icons/hicolor/*/apps/$id.png
  echo "Crayonbox is out of your menu; delete $here to remove it altogether."
  exit 0
fi
mkdir -p "$bin" "$data/applications"
ln -sfn "$here/Crayonbox" "$bin/crayonbox"
(cd "$here/share" && find icons metainfo -type f) | while read -r f; do
  install -Dm644 "$here/share/$f" "$data/$f"
done
# The menu may not search ~/.local/bin, so the entry names the program by its full path.
sed "s|^Exec=crayonbox|Exec=\"$here/Crayonbox\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Crayonbox is in your menu (and 'crayonbox' runs it when ~/.local/bin is on your PATH)."
