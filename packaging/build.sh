#!/usr/bin/env bash
# Makes every release artefact of the game into one folder:
#   pathlink-VERSION-linux-x64.tar.gz   the program folder, desktop entry, icons, licences, README
#   pathlink_VERSION_amd64.deb          the same installed under /usr/lib/pathlink, `pathlink` on PATH
#   pathlink-VERSION-win-x64.zip        Pathlink.exe (its icon inside) and what it needs
#   pathlink-VERSION-macos-x64.zip      Pathlink.app for Intel Macs
#   pathlink-VERSION-macos-arm64.zip    Pathlink.app for Apple silicon
#
#   packaging/build.sh [VERSION] [OUT]
#
# VERSION defaults to the one Directory.Build.props keeps (the program's --version); OUT to
# artifacts/release. Each program is a self-contained folder compiled ahead of time (ReadyToRun):
# packaging/measure.sh compares it with the other forms. Works offline once the NuGet packages
# are restored. Needs the .NET SDK, dpkg-deb, tar, gzip and zip.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
kept=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
version=${1:-$kept}
out=$(realpath -m "${2:-$root/artifacts/release}")

if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.]+)?$ ]]; then
    echo "build.sh: '$version' is not a version like 1.2.3 (or 1.2.3-beta.1)" >&2
    exit 2
fi
for tool in dotnet dpkg-deb tar gzip zip; do
    command -v "$tool" >/dev/null || { echo "build.sh: $tool is needed (apt install ${tool/dpkg-deb/dpkg})" >&2; exit 1; }
done

work="$out/.work"
rm -rf "$out"
mkdir -p "$work"
here=$(pwd)
trap 'cd "$here"; rm -rf "$work"' EXIT
step() { printf '%s %s\n' "$(date +%H:%M:%S)" "$*"; }

# One publish per system: self-contained, a folder, ReadyToRun; the version given here.
publish() {
    local rid=$1; shift
    step "publish $rid"
    dotnet publish "$root/src/Pathlink" -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:Version="$version" -p:DebugType=none -p:GenerateDocumentationFile=false \
        "$@" -o "$work/$rid" -nologo -v:q
    # Debug symbols are of no use to a player.
    find "$work/$rid" -name '*.pdb' -delete
}

# The shared parts of every archive: licences and the player's README.
common() {
    local dir=$1
    mkdir -p "$dir/licences"
    cp "$root/src/Pathlink.Engine.Raylib/Fonts/DejaVuSans-LICENSE.txt" "$dir/licences/DejaVuSans.txt"
    [ -f "$root/LICENSE" ] && cp "$root/LICENSE" "$dir/LICENSE"
    sed "s/@VERSION@/$version/g" "$root/packaging/README-player.txt" > "$dir/README.txt"
}

publish linux-x64
# The icon files are painted by the program itself.
step "icons"
"$work/linux-x64/Pathlink" --icons "$work/icons" >/dev/null
[ "$("$work/linux-x64/Pathlink" --version)" = "$version" ] || { echo "build.sh: the program does not say version $version" >&2; exit 1; }

publish win-x64 -p:ApplicationIcon="$work/icons/pathlink.ico"
publish osx-x64
publish osx-arm64

# Linux: a folder to unpack anywhere, with a script that adds it to the desktop's menu.
step "linux-x64 archive"
name="pathlink-$version-linux-x64"
dir="$work/tar/$name"
mkdir -p "$dir"
cp -a "$work/linux-x64/." "$dir/"
common "$dir"
cp "$root/packaging/linux/pathlink.desktop" "$dir/pathlink.desktop"
for size in 16 22 24 32 48 64 128 256 512; do
    mkdir -p "$dir/icons/hicolor/${size}x$size/apps"
    cp "$work/icons/pathlink-$size.png" "$dir/icons/hicolor/${size}x$size/apps/pathlink.png"
done
install -m 755 "$root/packaging/linux/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
tar -C "$work/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"

# Debian package: /usr/lib/pathlink, /usr/bin/pathlink, the menu entry and the hicolor icons.
step "debian package"
deb="$work/deb"
debversion=${version//-/\~}
mkdir -p "$deb/DEBIAN" "$deb/usr/lib/pathlink" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/doc/pathlink"
cp -a "$work/linux-x64/." "$deb/usr/lib/pathlink/"
ln -s ../lib/pathlink/Pathlink "$deb/usr/bin/pathlink"
cp "$root/packaging/linux/pathlink.desktop" "$deb/usr/share/applications/pathlink.desktop"
for size in 16 22 24 32 48 64 128 256 512; do
    mkdir -p "$deb/usr/share/icons/hicolor/${size}x$size/apps"
    cp "$work/icons/pathlink-$size.png" "$deb/usr/share/icons/hicolor/${size}x$size/apps/pathlink.png"
done
cat "$root/packaging/linux/copyright" "$root/src/Pathlink.Engine.Raylib/Fonts/DejaVuSans-LICENSE.txt" > "$deb/usr/share/doc/pathlink/copyright"
sed "s/@VERSION@/$version/g" "$root/packaging/README-player.txt" | gzip -9n > "$deb/usr/share/doc/pathlink/README.gz"
find "$deb" -type d -exec chmod 755 {} +
find "$deb/usr" -type f -exec chmod 644 {} +
chmod 755 "$deb/usr/lib/pathlink/Pathlink" "$deb/usr/lib/pathlink/createdump"
size_kb=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
sed -e "s/@VERSION@/$debversion/" -e "s/@SIZE@/$size_kb/" "$root/packaging/linux/control" > "$deb/DEBIAN/control"
dpkg-deb --build --root-owner-group -Zxz "$deb" "$out/pathlink_${debversion}_amd64.deb" >/dev/null

# Windows: a folder in a zip; Pathlink.exe starts without a console.
step "win-x64 archive"
name="pathlink-$version-win-x64"
dir="$work/zip/$name"
mkdir -p "$dir"
cp -a "$work/win-x64/." "$dir/"
common "$dir"
sed -i 's/$/\r/' "$dir/README.txt"
(cd "$work/zip" && zip -qr -9 "$out/$name.zip" "$name")

# macOS: an app bundle per processor.
for arch in x64 arm64; do
    step "macos-$arch archive"
    name="pathlink-$version-macos-$arch"
    bundle="$work/mac-$arch/Pathlink.app"
    mkdir -p "$bundle/Contents/MacOS" "$bundle/Contents/Resources"
    cp -a "$work/osx-$arch/." "$bundle/Contents/MacOS/"
    cp "$work/icons/pathlink.icns" "$bundle/Contents/Resources/pathlink.icns"
    sed "s/@VERSION@/$version/g" "$root/packaging/macos/Info.plist" > "$bundle/Contents/Info.plist"
    chmod 755 "$bundle/Contents/MacOS/Pathlink"
    common "$work/mac-$arch"
    (cd "$work/mac-$arch" && zip -qry -9 "$out/$name.zip" Pathlink.app README.txt licences $( [ -f LICENSE ] && echo LICENSE ))
done

step "done"
(cd "$out" && ls -l --block-size=K -- *.tar.gz *.deb *.zip)
