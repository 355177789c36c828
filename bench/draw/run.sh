#!/usr/bin/env bash
# Draw benchmark: the desktop host's frame against a bare raylib loop, on N numbered balls each and on the stress
# scene at its peak (eight level-9 guns; the game's own draw list replayed by hand-written raylib calls).
# Usage: bench/draw/run.sh [ball counts, default 500,1000,2000] [timed frames, default 300]
# Writes the tables to bench/draw/results.md. Needs xvfb-run, xauth and Mesa (apt-get install xvfb xauth libgl1-mesa-dri).
set -euo pipefail

cd "$(dirname "$0")/../.."
balls="${1:-500,1000,2000}"
frames="${2:-300}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build bench/TumbleOrbs.DrawBench -c Release -o "$out/bench" >/dev/null
run() {
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$out/bench/TumbleOrbs.DrawBench.dll" "$@" \
        2> >(grep -v -e '^ALSA lib' -e 'AUDIO' >&2)
}
load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
run --balls "$balls" --frames "$frames" --out "$out/boards.md"
run --stress --frames "$frames" --out "$out/stress.md"
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"
{
    head -n 1 "$out/boards.md"
    echo
    echo "Run $(date -u '+%Y-%m-%d %H:%M') UTC. Load average (1, 5, 15 min) $load_before before, $load_after after (the benchmark's own rasteriser threads count in it)."
    tail -n +2 "$out/boards.md"
    echo
    cat "$out/stress.md"
    echo
    cat bench/draw/notes.md
} > bench/draw/results.md
echo "tables written to bench/draw/results.md"
