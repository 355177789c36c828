#!/usr/bin/env bash
# Pictures of the game for the README, made by the game itself: the simulator plays a short show (the "showcase"
# bot: a chain of merges, a gift, sales, then a busy board), the game replays it in a real window under Xvfb and
# writes frames with --shots, and the frames become the README's animated GIF (ImageMagick, installed here with
# apt-get when it is missing and we are root) and a full-quality animated PNG (tools/shots/Apng.cs, no tools needed).
# It also writes strips of frames of each effect (tools/shots/strips.txt), for notes and reviews.
#   tools/shots/make-shots.sh [OUTDIR]        (default artifacts/shots; docs/images gets the README's two pictures)
set -euo pipefail
if ! command -v montage > /dev/null && [ "$(id -u)" = 0 ]; then
    apt-get install -y -qq imagemagick > /dev/null
fi
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/artifacts/shots}"
mkdir -p "$out"
cd "$root"

dotnet build src/TumbleOrbs.Desktop -c Release -o "$out/build/desktop" > "$out/build.log"
dotnet build tools/TumbleOrbs.Sim -c Release -o "$out/build/sim" >> "$out/build.log"
game=(dotnet "$out/build/desktop/TumbleOrbs.Desktop.dll")

# 60 s of play at 60 frames a second; the same seed makes the same show every time.
dotnet "$out/build/sim/TumbleOrbs.Sim.dll" run --strategy showcase --seed 3 --seconds 60 \
    --record "$out/showcase.replay" --out "$out/sim" --no-plots --quiet

window() { xvfb-run -a -s "-screen 0 1280x1200x24" "${game[@]}" --replay "$out/showcase.replay" "$@" 2>/dev/null | grep -v '^ALSA' || true; }

# The busy board, at the full window.
rm -rf "$out/busy"
window --window 540x960 --frames 3000 --screenshot "$out/busy.png"

# The animation at 0.6 of the window: every 6th frame of a merge chain (until the rate-us dialog comes up), the
# gift, and sales on the busy board.
rm -rf "$out/anim"
window --window 324x576 --frames 3000 --shots "$out/anim" --shot-every 3
frames=()
for range in "270 504" "1500 1650" "2700 2990"; do
    read -r from to <<< "$range"
    for ((f = from; f <= to; f += 6)); do
        frames+=("$out/anim/$(printf 'frame-%06d.png' "$f")")
    done
done
dotnet run --file tools/shots/Apng.cs -- "$out/showcase.png" 100 "${frames[@]}"

mkdir -p docs/images
cp "$out/busy.png" docs/images/busy-board.png
if command -v convert > /dev/null; then
    # Half the window and 128 colours, each frame stored as its change from the one before: about 2 MB.
    convert -delay 10 -loop 0 "${frames[@]}" -resize 270x480 -layers Optimize -colors 128 docs/images/showcase.gif
fi

if command -v montage > /dev/null; then
    # Strips of each effect (tools/shots/strips.txt), from every 3rd frame of the show and of a short run under a
    # small goal that moves to the next map at once.
    dotnet "$out/build/sim/TumbleOrbs.Sim.dll" run --strategy showcase --seed 3 --seconds 9 --set nextMapGoal=10000 \
        --record "$out/nextmap.replay" --out "$out/sim-nextmap" --no-plots --quiet
    rm -rf "$out/strips" "$out/showcase-frames" "$out/nextmap-frames" && mkdir -p "$out/strips"
    window --window 540x960 --frames 1700 --shots "$out/showcase-frames" --shot-every 3
    xvfb-run -a -s "-screen 0 1280x1200x24" "${game[@]}" --replay "$out/nextmap.replay" --window 540x960 \
        --shots "$out/nextmap-frames" --shot-every 3 2>/dev/null | grep -v '^ALSA' || true
    grep -v '^#' tools/shots/strips.txt | while read -r name run frames; do
        list=()
        for f in $frames; do
            list+=("$out/$run-frames/$(printf 'frame-%06d.png' "$f")")
        done
        montage "${list[@]}" -tile "${#list[@]}x1" -geometry 270x480+2+2 -background '#101018' "$out/strips/$name.png"
    done
fi
echo "pictures in $out (and docs/images)"
