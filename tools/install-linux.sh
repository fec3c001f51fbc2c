#!/usr/bin/env bash
# Installs Tinkerlo for the current user, with a menu entry and icons:
#   tools/install-linux.sh            build the native program and install it
#   tools/install-linux.sh --uninstall
# Needs the .NET SDK, clang and zlib's headers (Debian/Ubuntu: apt-get install clang zlib1g-dev).
# It builds the folder the portable Linux archive holds and runs that folder's install.sh, so
# both install the same way: nothing goes outside the user's home.
set -euo pipefail
cd "$(dirname "$0")/.."

if [[ "${1:-}" == "--uninstall" ]]; then
  exec packaging/linux/install.sh --uninstall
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
dotnet run --project tools/IconMaker -c Release -v q -- png "$staging/app/icons" >/dev/null
cp packaging/linux/org.tinkerlo.Tinkerlo.desktop packaging/linux/install.sh "$staging/app/"
"$staging/app/install.sh"
