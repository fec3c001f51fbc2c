#!/bin/sh
# Installs Tinkerlo from this folder for the current user, with a menu entry and icons:
#   ./install.sh              copy it in
#   ./install.sh --uninstall  take it out again (the settings and progress stay)
# It only copies: the program is already built. Nothing goes outside the user's home: the
# program in $XDG_DATA_HOME/tinkerlo, a launcher in ~/.local/bin, the icons in the hicolor
# theme, the menu entry in $XDG_DATA_HOME/applications.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$data/tinkerlo"
bin="$HOME/.local/bin"
apps="$data/applications"
entry="$apps/org.tinkerlo.Tinkerlo.desktop"
icons="$data/icons/hicolor"

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" || true; fi
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$app"
  # tinkerlo.desktop: the name earlier installs used.
  rm -f "$bin/tinkerlo" "$entry" "$apps/tinkerlo.desktop"
  find "$icons" -path '*/apps/tinkerlo.png' -delete 2>/dev/null || true
  refresh
  echo "Tinkerlo is removed (its settings and progress stay in ${XDG_CONFIG_HOME:-$HOME/.config}/tinkerlo)."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: ./install.sh [--uninstall]" >&2
  exit 2
fi
if [ ! -x "$here/Tinkerlo" ]; then
  echo "install.sh: no Tinkerlo program beside this script." >&2
  exit 1
fi

rm -rf "$app"
mkdir -p "$app" "$bin" "$apps" "$icons"
for f in "$here"/*; do
  case "${f##*/}" in
    install.sh | icons | *.desktop) ;;
    *) cp -R "$f" "$app/" ;;
  esac
done
cp -R "$here/icons/." "$icons/"
ln -sf "$app/Tinkerlo" "$bin/tinkerlo"
sed "s|^Exec=.*|Exec=\"$app/Tinkerlo\"|" "$here/org.tinkerlo.Tinkerlo.desktop" > "$entry"
rm -f "$apps/tinkerlo.desktop"
refresh
echo "Tinkerlo is installed: look for it in the menu, or run $bin/tinkerlo."
