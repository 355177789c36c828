#!/usr/bin/env bash
# The package check against macOS apps broken on purpose: each case takes the good Apple-silicon zip, breaks one
# thing, and the check must fail with the line that names it (and the good zip must pass).
# Usage: tools/release/macos/check-cases.sh APP.zip VERSION      (CI runs it from tools/release/ci-packages.sh)
# Needs unzip and perl.
set -euo pipefail

zip="$(realpath "$1")"
version="$2"
root="$(cd "$(dirname "$0")/../../.." && pwd)"
tool="$root/tools/release/PackageTool.cs"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "FAIL: $*"; exit 1; }

dotnet run --file "$tool" -- check-app "$zip" osx-arm64 "$version" > "$work/good.out" || { cat "$work/good.out"; fail "the good app does not pass"; }

# case NAME EXPECTED-LINE-PATTERN [UNEXPECTED-LINE-PATTERN]: runs the commands read from stdin inside a fresh copy
# of the app (the current folder is TumbleOrbs.app/Contents), zips it and requires the check to fail with a line
# matching the first pattern and none matching the second.
case_() {
    local name="$1" expected="$2" unexpected="${3:-}"
    rm -rf "$work/app" && mkdir "$work/app"
    unzip -q "$zip" -d "$work/app"
    (cd "$work/app/TumbleOrbs.app/Contents" && bash -euo pipefail)
    dotnet run --file "$tool" -- zip "$work/app/TumbleOrbs.app" "$work/$name.zip"
    if dotnet run --file "$tool" -- check-app "$work/$name.zip" osx-arm64 "$version" > "$work/$name.out"; then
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
echo "PASS: the check fails on each broken app and passes the good one"
