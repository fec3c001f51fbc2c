#!/usr/bin/env bash
# Builds everything a release holds into dist/ and lists it with sizes and SHA-256 sums:
#   tools/package.sh [VERSION]       (default: the version in src/Desktop/Desktop.csproj)
#
#   dist/tinkerlo_VERSION_amd64.deb             Debian and Ubuntu, from the native build
#   dist/tinkerlo-VERSION-linux-x64.tar.gz      the native build with a per-user install.sh
#   dist/tinkerlo-VERSION-win-x64.zip           Windows, self-contained and trimmed
#   dist/tinkerlo-VERSION-macos-arm64.zip       Tinkerlo.app for Apple silicon, unsigned
#   dist/SHA256SUMS
#
# Needs the .NET SDK, clang and zlib's headers (the native build), and dpkg-dev, zip and
# fonts-sil-andika (whose font the archives for the other systems carry).
set -euo pipefail
cd "$(dirname "$0")/.."
umask 022

# Where the project lives on the web, and whom its package names as maintainer.
site=${TINKERLO_SITE:-https://tinkerlo.example}
mail=${TINKERLO_MAIL:-packages@tinkerlo.example}
font=/usr/share/fonts/truetype/andika/Andika-Bold.ttf
licence=/usr/share/doc/fonts-sil-andika/copyright
id=org.tinkerlo.Tinkerlo

if [[ $# -gt 1 ]]; then
  echo "usage: tools/package.sh [VERSION]" >&2
  exit 2
fi
version=${1:-$(dotnet msbuild src/Desktop -getProperty:Version)}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "tools/package.sh: '$version' is not a version like 1.2.3." >&2
  exit 2
fi
for tool in dpkg-deb dpkg-shlibdeps zip tar gzip sha256sum; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "tools/package.sh: $tool is missing (Debian: apt-get install dpkg-dev zip)." >&2
    exit 1
  fi
done
if [[ ! -f $font || ! -f $licence ]]; then
  echo "tools/package.sh: the Andika font is missing (Debian: apt-get install fonts-sil-andika)." >&2
  exit 1
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rm -rf dist
mkdir -p dist

publish() {
  local rid=$1 out=$2
  shift 2
  echo "Building for $rid ..."
  dotnet publish src/Desktop -c Release -r "$rid" -o "$out" -p:Version="$version" -v q -nologo "$@" >/dev/null
}
# Native builds are made on the system they run on; from here the others are self-contained.
publish linux-x64 "$work/linux"
publish win-x64 "$work/windows" -p:PublishAot=false -p:PublishTrimmed=true --self-contained
publish osx-arm64 "$work/macos" -p:PublishAot=false -p:PublishTrimmed=true --self-contained
# The runtime's debugger, crash-dump and spare-collector libraries, its symbol reader and its
# QUIC library: a parent's copy never loads them (9 MB of the Windows folder).
for dir in "$work/windows" "$work/macos"; do
  (cd "$dir" && rm -f createdump createdump.exe ./*mscordaccore* ./*mscordbi* ./*clrgc.* ./*clrgcexp.* \
    Microsoft.DiaSymReader.Native.*.dll msquic.dll)
done
# The window library comes with its symbols; it is loaded, never run.
strip --strip-unneeded "$work"/linux/*.so
chmod 644 "$work"/linux/*.so

dotnet build tools/IconMaker -c Release -v q -nologo >/dev/null
icons() { dotnet tools/IconMaker/bin/Release/net10.0/IconMaker.dll "$@"; }
icons png "$work/icons"
icons icns "$work/Tinkerlo.icns"

# The font and its licence, for the systems that have no font package to depend on.
mkdir -p "$work/fonts"
cp "$font" "$work/fonts/"
cp "$licence" "$work/fonts/OFL.txt"

# --- Debian package ---------------------------------------------------------------------
deb=$work/deb
today=$(date -u +%Y-%m-%d)
mkdir -p "$deb/DEBIAN" "$deb/usr/bin" "$deb/usr/lib" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
  "$deb/usr/share/man/man6" "$deb/usr/share/doc/tinkerlo" "$deb/usr/share/icons/hicolor"
cp -R "$work/linux" "$deb/usr/lib/tinkerlo"
ln -s ../lib/tinkerlo/Tinkerlo "$deb/usr/bin/tinkerlo"
cp -R "$work/icons/." "$deb/usr/share/icons/hicolor/"
cp packaging/linux/$id.desktop "$deb/usr/share/applications/"
sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$today|g" -e "s|@SITE@|$site|g" \
  packaging/linux/$id.metainfo.xml > "$deb/usr/share/metainfo/$id.metainfo.xml"
sed "s|@VERSION@|$version|g" packaging/linux/tinkerlo.6 | gzip -9n > "$deb/usr/share/man/man6/tinkerlo.6.gz"
cp packaging/deb/copyright "$deb/usr/share/doc/tinkerlo/"
printf 'tinkerlo (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Tinkerlo developers <%s>  %s\n' \
  "$version" "$version" "$mail" "$(date -u -R)" | gzip -9n > "$deb/usr/share/doc/tinkerlo/changelog.gz"

# What the binaries link against, from the system's own records; then what they open at run
# time: the OpenGL driver and the X libraries the window library loads, and the font.
mkdir -p "$work/shlibs/debian"
printf 'Source: tinkerlo\n\nPackage: tinkerlo\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
linked=$(cd "$work/shlibs" && dpkg-shlibdeps -O "$deb/usr/lib/tinkerlo/Tinkerlo" "$deb/usr/lib/tinkerlo/libraylib.so" 2>/dev/null |
  sed -n 's/^shlibs:Depends=//p')
# The sound card is opened when there is one (Recommends): the app runs silent without it.
loaded="libgl1, libglx-mesa0 | libglx-vendor, libgl1-mesa-dri, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, fonts-sil-andika"
sed -e "s|@VERSION@|$version|" -e "s|@MAIL@|$mail|" -e "s|@SITE@|$site|" \
  -e "s/@SIZE@/$(du -sk --exclude=DEBIAN "$deb" | cut -f1)/" \
  -e "s/@DEPENDS@/${linked:+$linked, }$loaded/" \
  -e "s/@RECOMMENDS@/libasound2 | libasound2t64/" packaging/deb/control > "$deb/DEBIAN/control"
(cd "$deb" && find usr -type f -exec md5sum {} + | sort -k2 > DEBIAN/md5sums)
dpkg-deb --root-owner-group -Zxz --build "$deb" "dist/tinkerlo_${version}_amd64.deb" >/dev/null

# --- Portable Linux archive ---------------------------------------------------------------
name=tinkerlo-$version-linux-x64
mkdir -p "$work/$name"
cp -R "$work/linux/." "$work/fonts" "$work/$name/"
cp -R "$work/icons" "$work/$name/icons"
cp packaging/linux/$id.desktop packaging/linux/install.sh "$work/$name/"
tar -C "$work" --owner=0 --group=0 -czf "dist/$name.tar.gz" "$name"

# --- Windows ------------------------------------------------------------------------------
name=tinkerlo-$version-win-x64
mkdir -p "$work/zip-win/$name"
cp -R "$work/windows/." "$work/fonts" "$work/zip-win/$name/"
(cd "$work/zip-win" && zip -qr9 - "$name") > "dist/$name.zip"

# --- macOS --------------------------------------------------------------------------------
name=tinkerlo-$version-macos-arm64
mkdir -p "$work/zip-mac"
packaging/macos/make-app.sh "$work/macos" "$version" "$work/Tinkerlo.icns" "$work/fonts" "$work/zip-mac"
(cd "$work/zip-mac" && zip -qry9 - Tinkerlo.app) > "dist/$name.zip"

(cd dist && sha256sum -- * > SHA256SUMS)
echo
echo "Tinkerlo $version, in dist/:"
(cd dist && for f in *; do [[ $f == SHA256SUMS ]] || printf '  %-42s %6s\n' "$f" "$(du -h "$f" | cut -f1)"; done)
echo
cat dist/SHA256SUMS
