#!/usr/bin/env bash
# The package check against macOS apps broken on purpose: each case takes a good zip (the Apple-silicon one unless
# it says), breaks one thing, and the check must fail with the line that names it (and the good zips must pass).
# Also: the ad-hoc signer gives back the linker's own signature, byte for byte, for the libraries the linker signed.
# Usage: tools/release/macos/check-cases.sh PACKAGES_DIR VERSION      (CI runs it from tools/release/ci-packages.sh)
# Needs unzip, perl and cmp.
set -euo pipefail

version="$2"
arm="$(realpath "$1/TumbleOrbs-$version-osx-arm64.zip")"
intel="$(realpath "$1/TumbleOrbs-$version-osx-x64.zip")"
zip="$arm" rid=osx-arm64
root="$(cd "$(dirname "$0")/../../.." && pwd)"
tool="$root/tools/release/PackageTool.cs"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "FAIL: $*"; exit 1; }

for good in "$arm:osx-arm64" "$intel:osx-x64"; do
    dotnet run --file "$tool" -- check-app "${good%:*}" "${good##*:}" "$version" > "$work/good.out" || { cat "$work/good.out"; fail "the good ${good##*:} app does not pass"; }
done

# The Apple-silicon libraries as the linker signed them, signed again: the same bytes.
mkdir "$work/linker"
unzip -q -j "$arm" 'TumbleOrbs.app/Contents/Frameworks/*.dylib' -d "$work/linker"
for lib in "$work/linker"/*.dylib; do
    cp "$lib" "$lib.again"
    dotnet run --file "$tool" -- adhoc-sign --force "$lib.again" > /dev/null
    cmp -s "$lib" "$lib.again" || fail "$(basename "$lib") signed again differs from the linker's signature"
done
echo "  the ad-hoc signer, run again on the linker-signed libraries: $(cd "$work/linker" && echo *.dylib) byte for byte the same"

# case NAME EXPECTED-LINE-PATTERN [UNEXPECTED-LINE-PATTERN]: runs the commands read from stdin inside a fresh copy
# of the app (the current folder is TumbleOrbs.app/Contents), zips it and requires the check to fail with a line
# matching the first pattern and none matching the second.
case_() {
    local name="$1" expected="$2" unexpected="${3:-}"
    rm -rf "$work/app" && mkdir "$work/app"
    unzip -q "$zip" -d "$work/app"
    (cd "$work/app/TumbleOrbs.app/Contents" && bash -euo pipefail)
    dotnet run --file "$tool" -- zip "$work/app/TumbleOrbs.app" "$work/$name.zip"
    if dotnet run --file "$tool" -- check-app "$work/$name.zip" "$rid" "$version" > "$work/$name.out"; then
        cat "$work/$name.out"
        fail "$name: the check passed"
    fi
    grep -E -q -- "$expected" "$work/$name.out" || { cat "$work/$name.out"; fail "$name: no line matching: $expected"; }
    if [ -n "$unexpected" ] && grep -E -q -- "$unexpected" "$work/$name.out"; then
        cat "$work/$name.out"
        fail "$name: a line matching: $unexpected"
    fi
    echo "  $name: $(grep -E -m1 -- "$expected" "$work/$name.out")"
}

case_ "a file beside the program" "^FAIL: osx-arm64: Contents/MacOS holds more than the program: LICENSE-DejaVu.txt" <<'EOF'
cp Resources/fonts/LICENSE-DejaVu.txt MacOS/
EOF
case_ "a library beside the program" "^FAIL: osx-arm64: Contents/MacOS holds more than the program: libraylib.dylib" <<'EOF'
mv Frameworks/libraylib.dylib MacOS/
EOF
case_ "a library missing from Frameworks" '^FAIL: osx-arm64: the program loads "e_sqlite3" by name, but Contents/Frameworks has no libe_sqlite3.dylib' <<'EOF'
rm Frameworks/libe_sqlite3.dylib
EOF
case_ "Info.plist naming another executable" "^FAIL: osx-arm64: Info.plist's CFBundleExecutable \(TumbleOrbs.bin\) is not a file in Contents/MacOS" <<'EOF'
perl -0777 -pi -e 's{(<key>CFBundleExecutable</key>\s*<string>)TumbleOrbs(</string>)}{${1}TumbleOrbs.bin$2}' Info.plist
EOF
# One byte of the program's code changed after signing: its signature no longer matches.
case_ "a program changed after signing" "^FAIL: osx-arm64: the program carries no valid code signature" <<'EOF'
perl -e 'open(my $f, "+<", "MacOS/TumbleOrbs") or die; seek($f, 20000, 0); read($f, my $c, 1); seek($f, 20000, 0); print $f chr(ord($c) ^ 1); close($f)'
EOF
# Links rewritten in place (each new path no longer than the system path it replaces, padded with NULs): through
# @executable_path and @loader_path they resolve to a library the bundle holds; through @rpath with no LC_RPATH to
# look in, and to a library the bundle lacks, they do not.
case_ "libraries linked by relative paths" \
    "^FAIL: osx-arm64: Contents/Frameworks/libraylib.dylib links @rpath/libe_sqlite3.dylib, which is not in the bundle \(no LC_RPATH" \
    "links (@executable_path/[.][.]/Frameworks|@loader_path)/libe_sqlite3" <<'EOF'
relink() {
    OLD="$1" NEW="$2" perl -0777 -pi -e '$o = $ENV{OLD}; $n = $ENV{NEW} . ("\0" x (length($o) - length($ENV{NEW}))); s{\Q$o\E\0}{$n\0} or die "no $o"' Frameworks/libraylib.dylib
}
relink /System/Library/Frameworks/OpenGL.framework/Versions/A/OpenGL @executable_path/../Frameworks/libe_sqlite3.dylib
relink /System/Library/Frameworks/IOKit.framework/Versions/A/IOKit @loader_path/libe_sqlite3.dylib
relink /System/Library/Frameworks/Cocoa.framework/Versions/A/Cocoa @rpath/libe_sqlite3.dylib
EOF
case_ "a library linking one the bundle lacks" "^FAIL: osx-arm64: Contents/Frameworks/libraylib.dylib links @loader_path/libobjc.A.dylib, which is not in the bundle$" <<'EOF'
OLD=/usr/lib/libobjc.A.dylib NEW=@loader_path/libobjc.A.dylib perl -0777 -pi -e 's{\Q$ENV{OLD}\E\0}{$ENV{NEW}\0} or die' Frameworks/libraylib.dylib
EOF
# An Intel library as its package ships it (unsigned), put back in the Intel app.
unsigned="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')raylib-cs/7.0.2/runtimes/osx-x64/native/libraylib.dylib"
[ -f "$unsigned" ] || fail "no $unsigned (the restore of the game brings it)"
zip="$intel" rid=osx-x64
UNSIGNED="$unsigned" case_ "an unsigned Intel library" "^FAIL: osx-x64: Mach-O files without a code signature: libraylib.dylib" <<'EOF'
cp "$UNSIGNED" Frameworks/libraylib.dylib
EOF
echo "PASS: the check fails on each broken app and passes the good ones; signing again gives the linker's bytes"
