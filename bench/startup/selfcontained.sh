#!/usr/bin/env bash
# Start-up of the player's Linux package beside the play build: bench/startup/run.sh with two more rows, the
# self-contained, precompiled program from the unpacked tar.gz started through its launcher with no .NET on PATH
# ("package"), and that same program's bare window ("package-bare"). Ratios in the table are against the play
# build's bare window; the package against its own bare window is package / package-bare.
# Usage: bench/startup/selfcontained.sh [launches of each, default 10] [unpacked package folder]
#   Without a folder, tools/release/release.sh builds the packages first (about a minute).
# Writes bench/startup/selfcontained.md. Needs what run.sh needs.
set -euo pipefail

cd "$(dirname "$0")/../.."
launches="${1:-10}"
pkg="${2:-}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ -z "$pkg" ]; then
    version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
    tools/release/release.sh "$version" "$work/packages" >/dev/null
    tar -C "$work" -xzf "$work/packages/TumbleOrbs-$version-linux-x64.tar.gz"
    pkg="$work/TumbleOrbs-$version-linux-x64"
fi
pkg="$(cd "$pkg" && pwd)"
[ -x "$pkg/tumbleorbs" ] || { echo "no launcher in $pkg" >&2; exit 1; }
STARTUP_PACKAGE="$pkg" STARTUP_RESULTS=bench/startup/selfcontained.md bench/startup/run.sh "$launches"
