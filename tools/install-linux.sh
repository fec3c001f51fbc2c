#!/usr/bin/env bash
# Installs Tinkerlo for the current user, with a menu entry and icons:
#   tools/install-linux.sh            build the native program and install it
#   tools/install-linux.sh --uninstall
# Needs the .NET SDK, clang and zlib's headers (Debian/Ubuntu: apt-get install clang zlib1g-dev).
# Nothing goes outside the user's home: the program in $XDG_DATA_HOME/tinkerlo, a launcher in
# ~/.local/bin, the icons in the hicolor theme, the entry in $XDG_DATA_HOME/applications.
set -euo pipefail
cd "$(dirname "$0")/.."
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$data/tinkerlo"
bin="$HOME/.local/bin"
entry="$data/applications/tinkerlo.desktop"
icons="$data/icons/hicolor"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" || true
}

if [[ "${1:-}" == "--uninstall" ]]; then
  rm -rf "$app"
  rm -f "$bin/tinkerlo" "$entry"
  find "$icons" -path '*/apps/tinkerlo.png' -delete 2>/dev/null || true
  refresh
  echo "Tinkerlo is removed (its settings and progress stay in ${XDG_CONFIG_HOME:-$HOME/.config}/tinkerlo)."
  exit 0
fi
if [[ $# -gt 0 ]]; then
  echo "usage: tools/install-linux.sh [--uninstall]" >&2
  exit 2
fi

case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) echo "Tinkerlo has no native build for $(uname -m)." >&2; exit 1 ;;
esac

staging=$(mktemp -d)
trap 'rm -rf "$staging"' EXIT
echo "Building the native program for $rid ..."
dotnet publish src/Desktop -c Release -r "$rid" -o "$staging/app" -v q -nologo >/dev/null
dotnet run --project tools/IconMaker -c Release -v q -- png "$staging/icons" >/dev/null

rm -rf "$app"
mkdir -p "$app" "$bin" "$(dirname "$entry")" "$icons"
cp -a "$staging/app/." "$app/"
cp -a "$staging/icons/." "$icons/"
ln -sf "$app/Tinkerlo" "$bin/tinkerlo"
cat > "$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Tinkerlo
GenericName=Games for children
Comment=Eight small games for children from 3 to 8
Comment[es]=Ocho pequeños juegos para niños de 3 a 8 años
Comment[pt]=Oito pequenos jogos para crianças de 3 a 8 anos
Exec="$app/Tinkerlo"
Icon=tinkerlo
Terminal=false
Categories=Game;Education;KidsGame;
Keywords=children;kids;puzzle;piano;sand;drawing;maths;
DESKTOP
refresh
echo "Tinkerlo is installed: look for it in the menu, or run $bin/tinkerlo."
