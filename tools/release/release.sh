#!/usr/bin/env bash
# Builds the player's packages and the collector's package for one release version.
# Usage: tools/release/release.sh VERSION [OUTDIR]      (OUTDIR defaults to artifacts/release/VERSION)
#
# Each game package is published self-contained (no .NET on the player's machine), in Release, trimmed and
# precompiled (NativeAOT for Linux, ReadyToRun elsewhere), for one platform, so it carries only that platform's
# native libraries:
#   TumbleOrbs-VERSION-linux-x64.tar.gz   program, launcher, desktop entry, AppStream metainfo, icons, install.sh / uninstall.sh
#   TumbleOrbs-VERSION-win-x64.zip        TumbleOrbs.exe at the top (a launcher: icon, version information) and game\ (the
#                                         windowed program with its runtime and libraries)
#   TumbleOrbs-VERSION-win-x64-setup.exe  the same as an installer (NSIS): Start menu, Add/Remove Programs, uninstaller
#   TumbleOrbs-VERSION-osx-arm64.zip      TumbleOrbs.app (one program, Frameworks, Resources), ad-hoc signed by the SDK, not notarised
#   TumbleOrbs-VERSION-osx-x64.zip        the same for Intel Macs
#   TumbleOrbs.Collector-VERSION-linux-x64.tar.gz   the collector with an example systemd unit
#   SHA256SUMS
# Every game package carries DejaVu Sans (Bold and regular) with its licence, copied from Debian's fonts-dejavu-core
# (installed when missing). The version given here is the one --version, the log's first line, the pause panel and
# Info.plist show; it must be the <Version> in Directory.Build.props. Needs the .NET SDK, tar and sha256sum; NuGet for the runtime packs.
set -euo pipefail

version="${1:-}"
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
    echo "usage: tools/release/release.sh VERSION [OUTDIR]   (VERSION such as 1.4.0 or 1.4.0-rc.1)" >&2
    exit 1
fi
root="$(cd "$(dirname "$0")/../.." && pwd)"
# The version lives in one place, Directory.Build.props; the argument confirms which release this is.
kept="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)"
if [ "$version" != "$kept" ]; then
    echo "Directory.Build.props says <Version>$kept</Version>: set it to $version there first (and commit it), then run this again" >&2
    exit 1
fi
out="$(realpath -m "${2:-$root/artifacts/release/$version}")"
here="$root/tools/release"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

fontdir=/usr/share/fonts/truetype/dejavu
fontlicence=/usr/share/doc/fonts-dejavu-core/copyright
if [[ ! -f "$fontdir/DejaVuSans-Bold.ttf" || ! -f "$fontdir/DejaVuSans.ttf" || ! -f "$fontlicence" ]]; then
    echo "installing fonts-dejavu-core (the font every package carries)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-dejavu-core >/dev/null
fi

# The oldest glibc the Linux package's natives run on: one number, in the Desktop project, for the program, the
# launcher and the README (the package check compares it with what the natives really ask for).
glibc="$(dotnet msbuild "$root/src/TumbleOrbs.Desktop" -getProperty:TumbleOrbsMinimumGlibc -nologo)"
[[ "$glibc" =~ ^[0-9]+\.[0-9]+$ ]] || { echo "cannot read TumbleOrbsMinimumGlibc from the Desktop project (got '$glibc')" >&2; exit 1; }
# The release date in the AppStream metainfo: the day of the commit the packages are built from.
release_date="$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)"

# The C toolchain: NativeAOT links the Linux program with it, and the double-click launcher is built with it
# (statically: the C library's static archive too).
if ! command -v gcc >/dev/null 2>&1 || [ ! -f /usr/lib/x86_64-linux-gnu/libc.a ]; then
    echo "installing gcc and libc6-dev (NativeAOT's linker, the launcher's static C library)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq gcc libc6-dev >/dev/null
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Only this release's own files are replaced: OUTDIR may hold other things.
mkdir -p "$out"
rm -f "$out/TumbleOrbs-$version-"*.tar.gz "$out/TumbleOrbs-$version-"*.zip \
    "$out/TumbleOrbs-$version-"*-setup.exe "$out/TumbleOrbs.Collector-$version-"*.tar.gz "$out/SHA256SUMS"

# The build machine's own copy draws the icons: the window's icon picture as PNGs, .ico and .icns.
echo "== icons"
dotnet build "$root/src/TumbleOrbs.Desktop" -c Release -p:TumbleOrbsPlayBuild=false --artifacts-path "$work/build" \
    -p:Version="$version" -o "$work/host" -v quiet -nologo >/dev/null
dotnet "$work/host/TumbleOrbs.Desktop.dll" --write-icons "$work/icons" >/dev/null

# publish RID DIR [PROPERTIES...]: the game for one platform, as a player gets it (trimmed, without the runtime's
# developer tools: see the Desktop project), precompiled with ReadyToRun unless the properties say otherwise.
publish() {
    local rid="$1" dir="$2"
    shift 2
    local how=(--self-contained -p:PublishReadyToRun=true)
    [ "$#" -gt 0 ] && how=("$@")
    echo "== game for $rid"
    dotnet publish "$root/src/TumbleOrbs.Desktop" -c Release -r "$rid" "${how[@]}" \
        --artifacts-path "$work/build" -o "$dir" -v quiet -nologo \
        -p:TumbleOrbsPlayerPackage=true -p:TumbleOrbsPlayBuild=false \
        -p:Version="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
        -p:TumbleOrbsIcon="$work/icons/tumbleorbs.ico" >/dev/null
    mkdir -p "$dir/fonts"
    cp "$fontdir/DejaVuSans-Bold.ttf" "$fontdir/DejaVuSans.ttf" "$dir/fonts/"
    cp "$fontlicence" "$dir/fonts/LICENSE-DejaVu.txt"
}

# windows_launcher OUT.exe: the Windows package's top program (tools/release/windows/launcher.c), with the game's
# icon, its own manifest and version information naming the product, company and copyright of Directory.Build.props.
windows_launcher() {
    if ! command -v x86_64-w64-mingw32-gcc >/dev/null 2>&1 || ! command -v x86_64-w64-mingw32-windres >/dev/null 2>&1; then
        echo "installing gcc-mingw-w64-x86-64-win32 and binutils-mingw-w64-x86-64 (they build the Windows launcher)"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq gcc-mingw-w64-x86-64-win32 binutils-mingw-w64-x86-64 >/dev/null
    fi
    local number="${version%%-*}" field value
    local fill=(-e "s|@ICON@|$work/icons/tumbleorbs.ico|" -e "s|@MANIFEST@|$root/src/TumbleOrbs.Desktop/Packaging/TumbleOrbs.manifest|"
        -e "s/@VERSION@/$version/g" -e "s/@VERSIONCOMMAS@/${number//./,},0/g")
    for field in Product Company Copyright; do
        value="$(sed -n "s:.*<$field>\(.*\)</$field>.*:\1:p" "$root/Directory.Build.props" | head -1)"
        [ -n "$value" ] || { echo "Directory.Build.props has no <$field> for the Windows program's version information" >&2; exit 1; }
        fill+=(-e "s|@${field^^}@|$value|g")
    done
    sed "${fill[@]}" "$here/windows/launcher.rc" > "$work/launcher.rc"
    x86_64-w64-mingw32-windres -c 65001 "$work/launcher.rc" -O coff -o "$work/launcher.res"
    x86_64-w64-mingw32-gcc -municode -mwindows -Os -s -Wall -Wextra -Werror -o "$1" "$here/windows/launcher.c" "$work/launcher.res"
}

# Linux: the program under lib/ with its launcher script, one thing at the top to double-click (TumbleOrbs, a small
# statically linked program that hands over to the launcher script: a file manager runs a program where it would
# open a script in an editor, and a static one starts whatever the system's glibc, so the script can say it is too
# old), the desktop entry, AppStream metainfo and icons under share/, install.sh and uninstall.sh.
name="TumbleOrbs-$version-linux-x64"
pkg="$work/$name"
# Compiled ahead of time (NativeAOT): one native program with the runtime inside, no JIT. Measured against the
# ReadyToRun build side by side: first frame 0.70x, board ready 0.76x, a recorded five-minute session replayed in
# 0.46x the time, 12 MB packed against 19 (see docs/developer.md). Windows and macOS stay ReadyToRun: NativeAOT
# cannot build for them on this Linux build machine.
publish linux-x64 "$pkg/lib" -p:PublishAot=true
sed "s/@GLIBC@/$glibc/g" "$here/linux/start-tumbleorbs.sh" > "$pkg/lib/start-tumbleorbs.sh"
chmod 755 "$pkg/lib/start-tumbleorbs.sh"
gcc -static -Os -s -Wall -Wextra -Werror -o "$pkg/TumbleOrbs" "$here/linux/launcher.c"
install -m 755 "$here/linux/install.sh" "$here/linux/uninstall.sh" "$pkg/"
mkdir -p "$pkg/share/applications" "$pkg/share/metainfo"
install -m 644 "$here/linux/tumbleorbs.desktop" "$pkg/share/applications/"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" "$here/linux/tumbleorbs.metainfo.xml" \
    > "$pkg/share/metainfo/com.tumbleorbs.TumbleOrbs.metainfo.xml"
for png in "$work"/icons/tumbleorbs-*.png; do
    size="$(basename "$png" .png)"
    size="${size#tumbleorbs-}"
    mkdir -p "$pkg/share/icons/hicolor/${size}x${size}/apps"
    install -m 644 "$png" "$pkg/share/icons/hicolor/${size}x${size}/apps/tumbleorbs.png"
done
sed -e "s/@VERSION@/$version/g" -e "s/@GLIBC@/$glibc/g" "$here/linux/README.txt" > "$pkg/README.txt"
tar -C "$work" -czf "$out/$name.tar.gz" --owner=0 --group=0 --numeric-owner "$name"

# Windows: one program at the top, TumbleOrbs.exe (a small launcher with the icon, the version information and the
# manifest, built with mingw-w64), that starts the game in game\ (the program with its runtime and libraries).
name="TumbleOrbs-$version-win-x64"
publish win-x64 "$work/$name/game"
windows_launcher "$work/$name/TumbleOrbs.exe"
sed "s/@VERSION@/$version/g" "$here/windows/README.txt" > "$work/$name/README.txt"
dotnet run --file "$here/PackageTool.cs" -- zip "$work/$name" "$out/$name.zip"
# The installer: the same program folder, built with NSIS (Debian's nsis, installed when missing).
if ! command -v makensis >/dev/null 2>&1; then
    echo "installing nsis (makensis builds the Windows installer)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq nsis >/dev/null
fi
echo "== Windows installer"
number="${version%%-*}"
makensis -V2 -DVERSION="$version" -DVERSION4="$number.0" -DSOURCE="$work/$name" -DICON="$work/icons/tumbleorbs.ico" \
    -DOUTFILE="$out/$name-setup.exe" "$here/windows/installer.nsi" >/dev/null

# macOS: TumbleOrbs.app as macOS lays a bundle out: only the program in Contents/MacOS (one file: the runtime and the
# game's code inside it, signed ad hoc by the SDK over the whole file), the native libraries in Contents/Frameworks
# (the program loads them from there: Packaging/BundleLayout.cs), the fonts, icon and other data in
# Contents/Resources; zipped with its file modes. Each assembly precompiled on its own, as on Windows: the SDK's
# default for a single file (one composite image) made the zip 1.6 MB (10 %) larger.
for rid in osx-arm64 osx-x64; do
    name="TumbleOrbs-$version-$rid"
    app="$work/$name/TumbleOrbs.app"
    publish "$rid" "$app/Contents/MacOS" --self-contained -p:PublishReadyToRun=true -p:PublishSingleFile=true \
        -p:PublishReadyToRunComposite=false
    mkdir -p "$app/Contents/Frameworks" "$app/Contents/Resources"
    for f in "$app/Contents/MacOS"/*; do
        case "$(basename "$f")" in
            TumbleOrbs) ;;
            *.dylib) mv "$f" "$app/Contents/Frameworks/" ;;
            *) mv "$f" "$app/Contents/Resources/" ;;
        esac
    done
    # The Intel libraries come unsigned from their packages: signed ad hoc here, as the linker signs the Apple-silicon
    # ones (those, and the program the SDK signed, are left as they are).
    dotnet run --file "$here/PackageTool.cs" -- adhoc-sign "$app/Contents/Frameworks/"*.dylib >/dev/null
    cp "$work/icons/tumbleorbs.icns" "$app/Contents/Resources/tumbleorbs.icns"
    # macOS reads bundle versions as up to three numbers: a pre-release keeps its number part there ("1.4.0-rc.1" → "1.4.0").
    sed "s/@VERSION@/${version%%-*}/g" "$here/macos/Info.plist" > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    dotnet run --file "$here/PackageTool.cs" -- zip "$app" "$out/$name.zip"
done

# The collector: self-contained for Linux servers, with the example systemd unit.
echo "== collector for linux-x64"
name="TumbleOrbs.Collector-$version-linux-x64"
dotnet publish "$root/src/TumbleOrbs.Collector" -c Release -r linux-x64 --self-contained \
    --artifacts-path "$work/build" -o "$work/$name" -v quiet -nologo \
    -p:PublishReadyToRun=true -p:Version="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
    -p:SatelliteResourceLanguages=en -p:PublishDocumentationFiles=false >/dev/null
install -m 644 "$here/collector/tumbleorbs-collector.service" "$here/collector/tumbleorbs-collector.env" "$work/$name/"
sed "s/@VERSION@/$version/g" "$here/collector/README.txt" > "$work/$name/README.txt"
tar -C "$work" -czf "$out/$name.tar.gz" --owner=0 --group=0 --numeric-owner "$name"

(cd "$out" && sha256sum -- *"-$version-"*.tar.gz *"-$version-"*.zip *"-$version-"*-setup.exe > SHA256SUMS)
echo "== packages in $out"
(cd "$out" && ls -l --block-size=K -- *"-$version-"*.tar.gz *"-$version-"*.zip *"-$version-"*-setup.exe SHA256SUMS)
