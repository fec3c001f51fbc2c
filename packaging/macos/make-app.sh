#!/usr/bin/env bash
# Wraps a published macOS build in an app bundle, unsigned:
#   packaging/macos/make-app.sh PUBLISHED VERSION ICNS FONTS OUT
# writes OUT/Tinkerlo.app: Contents/Info.plist, Contents/MacOS/ (the published folder),
# Contents/Resources/Tinkerlo.icns and Contents/Resources/fonts/ (a copy of the FONTS folder).
set -euo pipefail
if [[ $# -ne 5 ]]; then
  echo "usage: packaging/macos/make-app.sh PUBLISHED VERSION ICNS FONTS OUT" >&2
  exit 2
fi
published=$1 version=$2 icns=$3 fonts=$4 out=$5
here=$(cd "$(dirname "$0")" && pwd)
# The window library that Raylib-cs ships for Apple silicon is built for macOS 15 and later
# (the .NET runtime itself starts from 12).
minimum=15.0
app="$out/Tinkerlo.app"
rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
cp -R "$published/." "$app/Contents/MacOS/"
chmod 755 "$app/Contents/MacOS/Tinkerlo"
cp "$icns" "$app/Contents/Resources/Tinkerlo.icns"
cp -R "$fonts" "$app/Contents/Resources/fonts"
sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM@/$minimum/" "$here/Info.plist" > "$app/Contents/Info.plist"
printf 'APPL????' > "$app/Contents/PkgInfo"
