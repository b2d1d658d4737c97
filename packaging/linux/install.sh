#!/bin/sh
# Adds Vocabulo to the desktop's application menu for this user (nothing outside ~/.local is touched).
# ./install.sh            install the menu entry and the icons
# ./install.sh --remove   take them away again (the game's folder and saved progress stay)
set -eu
here=$(dirname -- "$(readlink -f -- "$0")")
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/vocabulo.desktop"
  for d in "$icons"/*/apps; do rm -f "$d/vocabulo.png"; done
  echo "Vocabulo's menu entry and icons are removed."
  exit 0
fi

mkdir -p "$apps"
for f in "$here"/icons/hicolor/*/apps/vocabulo.png; do
  size=$(basename "$(dirname "$(dirname "$f")")")
  mkdir -p "$icons/$size/apps"
  cp "$f" "$icons/$size/apps/vocabulo.png"
done
# The entry starts this folder's launcher by its full path, quoted as desktop entries want it
# (a backslash doubled twice; quote, backquote and dollar escaped; percent doubled).
exec_path=$(printf '%s' "$here/vocabulo" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\&/g' -e 's/%/%%/g')
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    TryExec=*) ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/vocabulo.desktop" > "$apps/vocabulo.desktop"
chmod 644 "$apps/vocabulo.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" >/dev/null 2>&1 || true
echo "Vocabulo is in your application menu. Start it from there, or run: \"$here/vocabulo\""
