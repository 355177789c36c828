#!/usr/bin/env bash
# The package check against Windows zips broken on purpose: each case takes the good zip, breaks one thing, and the
# check must fail with the line that names it (and the good zip must pass).
# Usage: tools/release/windows/check-cases.sh WINDOWS.zip VERSION      (CI runs it from tools/release/ci-packages.sh)
# Needs unzip and perl.
set -euo pipefail

zip="$(realpath "$1")"
version="$2"
root="$(cd "$(dirname "$0")/../../.." && pwd)"
tool="$root/tools/release/PackageTool.cs"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "FAIL: $*"; exit 1; }
top="TumbleOrbs-$version-win-x64"

dotnet run --file "$tool" -- check-app "$zip" win-x64 "$version" > "$work/good.out" || { cat "$work/good.out"; fail "the good zip does not pass"; }

# case NAME EXPECTED-LINE-PATTERN: runs the commands read from stdin inside a fresh copy of the unpacked zip (the
# current folder is its top), zips it again and requires the check to fail with a line matching the pattern.
case_() {
    local name="$1" expected="$2"
    rm -rf "$work/unpacked" && mkdir "$work/unpacked"
    unzip -q "$zip" -d "$work/unpacked"
    (cd "$work/unpacked/$top" && bash -euo pipefail)
    dotnet run --file "$tool" -- zip "$work/unpacked/$top" "$work/$name.zip"
    if dotnet run --file "$tool" -- check-app "$work/$name.zip" win-x64 "$version" > "$work/$name.out"; then
        cat "$work/$name.out"
        fail "$name: the check passed"
    fi
    grep -E -q -- "$expected" "$work/$name.out" || { cat "$work/$name.out"; fail "$name: no line matching: $expected"; }
    echo "  $name: $(grep -E -m1 -- "$expected" "$work/$name.out")"
}

# The layout before the launcher: the program and its libraries at the top.
case_ "the program and its libraries at the top" "^FAIL: win-x64: the top of the zip holds [0-9]+ programs and libraries, not TumbleOrbs.exe alone" <<'CASE'
rm TumbleOrbs.exe
mv game/* .
rmdir game
CASE
case_ "a second program at the top" "^FAIL: win-x64: the top of the zip holds 2 programs and libraries, not TumbleOrbs.exe alone: .*/TumbleOrbs-game.exe" <<'CASE'
cp game/TumbleOrbs.exe TumbleOrbs-game.exe
CASE
# The game's own program at the top: its version information is the SDK's, named after the assembly.
case_ "the SDK's version information" '^FAIL: win-x64: TumbleOrbs.exe: its version information.s OriginalFilename is "TumbleOrbs.dll", not TumbleOrbs.exe' <<'CASE'
cp game/TumbleOrbs.exe TumbleOrbs.exe
CASE
# Another maker named in the version information (as the single-file host's own resource would be).
case_ "another company" '^FAIL: win-x64: TumbleOrbs.exe: its version information.s CompanyName is "The Microsoft Corp.", not The TumbleOrbs team' <<'CASE'
OLD="TumbleOrbs team" NEW="Microsoft Corp." perl -0777 -pi -e 'use Encode; $o = encode("UTF-16LE", $ENV{OLD}); $n = encode("UTF-16LE", $ENV{NEW}); s{\Q$o\E}{$n}g or die "no $ENV{OLD}"' TumbleOrbs.exe
CASE
echo "PASS: the check fails on each broken Windows zip and passes the good one"
