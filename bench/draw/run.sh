#!/usr/bin/env bash
# Draw benchmark: the desktop host's frame against a bare raylib loop, N numbered balls each.
# Usage: bench/draw/run.sh [ball counts, default 500,1000,2000] [timed frames, default 300]
# Writes the table to bench/draw/results.md. Needs xvfb-run, xauth and Mesa (apt-get install xvfb xauth libgl1-mesa-dri).
set -euo pipefail

cd "$(dirname "$0")/../.."
balls="${1:-500,1000,2000}"
frames="${2:-300}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build src/TumbleOrbs.Desktop -c Release -o "$out/desktop" >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$out/desktop/TumbleOrbs.Desktop.dll" --bench-draw --bench-balls "$balls" --bench-frames "$frames" \
    --bench-out bench/draw/results.md 2> >(grep -v -e '^ALSA lib' -e 'AUDIO' >&2)
echo "table written to bench/draw/results.md"
