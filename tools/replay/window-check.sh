#!/usr/bin/env bash
# Records a session played in a real window under Xvfb (xdotool presses the buttons, drags guns, holds keys), then
# replays it headless and checks that the end state matches the recording byte for byte.
# Usage: tools/replay/window-check.sh [SECONDS] (default 300). Needs xvfb, xdotool, libgl1-mesa-dri, fonts-dejavu-core.
set -u
seconds="${1:-300}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
tmp="$(mktemp -d)"
trap 'kill "${xvfb_pid:-}" "${game_pid:-}" 2>/dev/null; rm -rf "$tmp"' EXIT
dotnet build "$root/src/TumbleOrbs.Desktop" -c Release -v q -nologo > "$tmp/build.log" 2>&1 || { cat "$tmp/build.log"; exit 1; }
game="$root/src/TumbleOrbs.Desktop/bin/Release/net10.0/TumbleOrbs.Desktop"
# Xvfb picks a display number nothing else holds and writes it to fd 3 once it listens.
exec 3> "$tmp/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 &
xvfb_pid=$!
exec 3>&-
for _ in $(seq 1 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
[ -s "$tmp/display" ] || { echo "FAIL: Xvfb did not start"; exit 1; }
export DISPLAY=":$(head -1 "$tmp/display")"
replay="${REPLAY_OUT:-$tmp/window.replay}"
"$game" --data-dir "$tmp/data" --setting dev.testKeys=on --seed 2026 --record "$replay" --window 540x960 --frames $((seconds * 60)) > "$tmp/game.out" 2> "$tmp/game.err" &
game_pid=$!
wid="$(timeout 30 xdotool search --sync --name '^TumbleOrbs$' 2>/dev/null | head -1)"
[ -n "$wid" ] || { echo "FAIL: no window"; grep -v '^ALSA' "$tmp/game.err" | head; exit 1; }
xdotool windowfocus "$wid" 2>/dev/null
eval "$(xdotool getwindowgeometry --shell "$wid")"
at() { xdotool mousemove --window "$wid" $(( $1 * WIDTH / 518 )) $(( $2 * HEIGHT / 922 )); }
click() { at "$1" "$2"; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; }
drag() { # press at x1 y1, slide to x2 y2 over half a second, let go
    at "$1" "$2"; xdotool mousedown 1; sleep 0.05
    for s in 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16; do at $(( $1 + ($3 - $1) * s / 16 )) $(( $2 + ($4 - $2) * s / 16 )); sleep 0.03; done
    sleep 0.1; xdotool mouseup 1
}
sleep 1
at 270 480; xdotool keydown e; sleep 0.4; xdotool keyup e
end=$((SECONDS + seconds - 5))
while [ "$SECONDS" -lt "$end" ] && kill -0 "$game_pid" 2>/dev/null; do
    case $((RANDOM % 9)) in
        0|1) click 396 775 ;;                                   # BUY GUN
        2) click 396 866 ;;                                     # SELL
        3) click $((134 + (RANDOM % 2) * 249)) $((225 + (RANDOM % 4) * 96)) ;;   # a board slot (opens a locked one)
        4|5) drag $((57 + (RANDOM % 3) * 86)) $((758 + (RANDOM % 2) * 86)) $((134 + (RANDOM % 2) * 249)) $((225 + (RANDOM % 4) * 96)) ;;  # onto the board
        8) drag $((57 + (RANDOM % 3) * 86)) 758 $((57 + (RANDOM % 3) * 86)) 844 ;;  # bottom slot onto bottom slot: a merge when equal
        6) xdotool keydown f; sleep 0.05; xdotool keyup f; sleep 0.3; click 57 590 ;;   # a gift, taken
        7) xdotool keydown e; sleep 0.1; xdotool keyup e ;;
    esac
    sleep 0.$((RANDOM % 5 + 2))
done
wait "$game_pid"; code=$?
[ "$code" = 0 ] || { echo "FAIL: the recorded game exited $code"; grep -v '^ALSA' "$tmp/game.err" | head; exit 1; }
frames="$(($(wc -l < "$replay") - 2))"
echo "recorded $frames frames in the window ($(du -h "$replay" | cut -f1))"
"$game" --replay "$replay" --headless
code=$?
# 0: the end state matches; 4: it differs; 5: the recording has no end state, so nothing was compared.
case "$code" in
    0) ;;
    5) echo "FAIL: the recording has no end state to compare (exit 5)"; exit 1 ;;
    *) echo "FAIL: the replay exited $code"; exit 1 ;;
esac
