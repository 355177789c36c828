#!/usr/bin/env bash
# The reliability suite: command line, hostile stores, hostile replies, network faults, and a crash campaign that
# kills the real desktop game with SIGKILL while test keys are held.
#
#   tests/reliability/run.sh            short form (CI): 20 kills, every third store case, 400 replies, 14 s of faults
#   tests/reliability/run.sh --long     long form: 200 kills, every store case, 10,000 replies, 90 s of faults
#   --kills N                           override the number of kills
#
# Needs the .NET SDK, Xvfb and xdotool (Debian: apt-get install xvfb xdotool libgl1-mesa-dri fonts-dejavu-core).
# Prints one line per finding and a summary per part; exits 0 when every part held.
set -uo pipefail
cd "$(dirname "$0")/../.."

long=0
kills=20
while [ $# -gt 0 ]; do
    case "$1" in
        --long) long=1; kills=200 ;;
        --kills) shift; kills="$1" ;;
        *) echo "usage: $0 [--long] [--kills N]" >&2; exit 2 ;;
    esac
    shift
done

tmp="$(mktemp -d)"
xvfb_pid=""
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill -9 "$game_pid" 2>/dev/null
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    rm -rf "$tmp"
}
trap cleanup EXIT

echo "== reliability: building"
dotnet build src/TumbleOrbs.Desktop -c Release -o "$tmp/desktop" -v q -nologo > "$tmp/build.log" 2>&1 || { cat "$tmp/build.log"; exit 1; }
dotnet build tests/TumbleOrbs.Reliability -c Release -o "$tmp/rel" -v q -nologo >> "$tmp/build.log" 2>&1 || { cat "$tmp/build.log"; exit 1; }
game=(dotnet "$tmp/desktop/TumbleOrbs.Desktop.dll")
dotnet build tools/TumbleOrbs.Sim -c Release -o "$tmp/sim" -v q -nologo >> "$tmp/build.log" 2>&1 || { cat "$tmp/build.log"; exit 1; }
rel=(dotnet "$tmp/rel/TumbleOrbs.Reliability.dll")
sim=(dotnet "$tmp/sim/TumbleOrbs.Sim.dll")
failed=0

echo "== command line"
cli_cases=0
cli_failed=0
check_cli() { # expected-code description args...
    local want="$1" what="$2"; shift 2
    cli_cases=$((cli_cases + 1))
    local out rc lines
    "$@" > /dev/null 2> "$tmp/cli.err"
    rc=$?
    out="$(grep -v '^ALSA lib' "$tmp/cli.err")"
    lines="$(printf '%s\n' "$out" | grep -c .)"
    if [ "$rc" != "$want" ] || [ "$lines" != 1 ]; then
        echo "FAIL cli: $what: exit $rc (want $want), $lines lines: $out"
        cli_failed=$((cli_failed + 1))
    fi
}
for bad in "--frames abc" "--frames -3" "--frames 99999999999" "--seed x" "--window 5x5" "--setting foo" "--no-such-option"; do
    # shellcheck disable=SC2086
    check_cli 1 "$bad" env DISPLAY= "${game[@]}" $bad
done
# Replays: a missing, foreign, damaged or other-version file, and options that do not go together.
printf 'garbage\n' > "$tmp/foreign.replay"
printf '{"format":"tumbleorbs-replay","version":1,"game":"1","seed":1,"clock":"2026-01-01T00:00:00.0000000","utcOffsetSeconds":0,"culture":"","settings":{},"store":[]}\n{"t":0.0166,"e":[[2,1' > "$tmp/cut.replay"
printf '{"format":"tumbleorbs-replay","version":9}\n' > "$tmp/v9.replay"
for bad in "--headless" "--replay $tmp/x --record $tmp/y" "--replay $tmp/missing.replay --headless" "--replay $tmp/foreign.replay --headless" "--replay $tmp/cut.replay --headless" "--replay $tmp/v9.replay --headless" "--record /no/such/dir/x.replay"; do
    # shellcheck disable=SC2086
    check_cli 1 "$bad" env DISPLAY= "${game[@]}" $bad
done
check_cli 2 "DISPLAY names no server" env DISPLAY=:87 WAYLAND_DISPLAY= "${game[@]}" --frames 5 --data-dir "$tmp/cli"
check_cli 2 "DISPLAY names a closed TCP display" env DISPLAY=127.0.0.1:87 WAYLAND_DISPLAY= "${game[@]}" --frames 5 --data-dir "$tmp/cli"
check_cli 2 "DISPLAY is not a display name" env DISPLAY=garbage WAYLAND_DISPLAY= "${game[@]}" --frames 5 --data-dir "$tmp/cli"
check_cli 2 "no display at all" env -u DISPLAY -u WAYLAND_DISPLAY "${game[@]}" --frames 5 --data-dir "$tmp/cli"
echo "cli: $cli_cases cases, $cli_failed failed"
[ "$cli_failed" = 0 ] || failed=1

echo "== hostile stores"
if [ "$long" = 1 ]; then "${rel[@]}" stores --long || failed=1; else "${rel[@]}" stores || failed=1; fi

echo "== hostile replies"
if [ "$long" = 1 ]; then "${rel[@]}" replies --count 10000 || failed=1; else "${rel[@]}" replies || failed=1; fi

echo "== network faults"
if [ "$long" = 1 ]; then "${rel[@]}" network --long || failed=1; else "${rel[@]}" network || failed=1; fi

echo "== culture texts in the window"
text_failed=0
for culture in ar_SA fa_IR he_IL sv_SE; do
    cdir="$tmp/culture-$culture"
    mkdir -p "$cdir"
    "${rel[@]}" save-with-money "$cdir/prefs.db" 1234.5 > /dev/null
    LC_ALL="$culture.UTF-8" LANG="$culture.UTF-8" timeout 60 xvfb-run -a -s "-screen 0 1280x1024x24" \
        "${game[@]}" --data-dir "$cdir" --frames 40 --screenshot "$cdir/shot.png" > /dev/null 2>&1
    rc=$?
    if [ "$rc" != 0 ] || ! "${game[@]}" --verify-screenshot "$cdir/shot.png" > /dev/null 2>&1 \
       || grep -q "text: no font has" "$cdir/tumbleorbs.log"; then
        echo "FAIL text: $culture: exit $rc; $(grep "text: no font has" "$cdir/tumbleorbs.log" | head -3)"
        text_failed=$((text_failed + 1))
    fi
done
echo "text: 4 cultures, $text_failed failed"
[ "$text_failed" = 0 ] || failed=1

echo "== crash safety ($kills kills)"
n=90
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp > "$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=":$n"
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done

data="$tmp/crash"
mkdir -p "$data"
field() { printf '%s\n' "$1" | tr ' ' '\n' | sed -n "s/^$2=//p"; }
losses=0
after=""
early=0
invalid=0
restarts_bad=0
done_kills=0
for i in $(seq 1 "$kills"); do
    "${game[@]}" --data-dir "$data" --seed "$i" > "$tmp/game.out" 2> "$tmp/game.err" &
    game_pid=$!
    wid="$(timeout 30 xdotool search --sync --name '^TumbleOrbs$' 2>/dev/null | head -1)"
    if [ -z "$wid" ]; then
        echo "FAIL crash: start $i opened no window"; grep -v '^ALSA lib' "$tmp/game.err" | head -5
        restarts_bad=$((restarts_bad + 1)); kill -9 "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; game_pid=""; continue
    fi
    if [ $((RANDOM % 4)) = 0 ]; then
        # A kill during the start-up itself, while the record and the snapshot are being written.
        sleep 0.$((RANDOM % 4))$((RANDOM % 10))
        before="$("${rel[@]}" inspect "$data/prefs.db" 2>/dev/null)"
        kill -9 "$game_pid"; wait "$game_pid" 2>/dev/null; game_pid=""
        done_kills=$((done_kills + 1)); early=$((early + 1))
        after="$("${rel[@]}" inspect "$data/prefs.db")" || { echo "FAIL crash: early kill $i left an invalid save: $after"; invalid=$((invalid + 1)); }
        continue
    fi
    # The start-up runs a few frames after the first one: wait until it has read (or not found) the snapshot.
    for _ in $(seq 1 200); do grep -q "kayıtlı level" "$data/tumbleorbs.log" 2>/dev/null && break; sleep 0.05; done
    if printf '%s' "$after" | grep -q "snapshot=ok"; then
        # The start after a kill: the record and the snapshot were read as they were saved.
        if ! grep -q "kayıtlı level var" "$data/tumbleorbs.log" \
           || grep -Eq "unreadable|moved it to|could not be restored|not readable|in use by another|cannot write" "$data/tumbleorbs.log"; then
            echo "FAIL crash: start $i did not read a valid save:"; grep -E "kayıtlı|unreadable|moved|restored|readable|in use|cannot" "$data/tumbleorbs.log" | head -5
            restarts_bad=$((restarts_bad + 1))
        fi
    fi
    xdotool windowfocus "$wid" 2>/dev/null
    eval "$(xdotool getwindowgeometry --shell "$wid")"
    at() { # x y in the 518 x 922 layout of the portrait screen -> window pixels
        xdotool mousemove --window "$wid" $(( $1 * WIDTH / 518 )) $(( $2 * HEIGHT / 922 ))
    }
    at 270 480
    xdotool keydown w keydown e
    # While money pours in: Q opens the next slot for free, keys 1-3 buy guns, the mouse presses the buy and sell
    # buttons and drags from the bottom slots onto the board; each purchase or opening saves the level.
    steps=$((5 + RANDOM % 25))
    for _ in $(seq 1 "$steps"); do
        case $((RANDOM % 7)) in
            0) xdotool keydown q; sleep 0.03; xdotool keyup q ;;
            5) key=$((1 + RANDOM % 3)); xdotool keydown "$key"; sleep 0.03; xdotool keyup "$key" ;;
            1|2) at 396 775; xdotool mousedown 1; sleep 0.04; xdotool mouseup 1 ;;
            3) at $((57 + (RANDOM % 3) * 86)) $((758 + (RANDOM % 2) * 86)); xdotool mousedown 1; sleep 0.04
               at $((134 + (RANDOM % 2) * 249)) $((225 + (RANDOM % 4) * 96)); sleep 0.04; xdotool mouseup 1 ;;
            4) at 396 866; xdotool mousedown 1; sleep 0.04; xdotool mouseup 1 ;;
            *) sleep 0.05 ;;
        esac
        sleep 0.0$((RANDOM % 9 + 1))
    done
    before="$("${rel[@]}" inspect "$data/prefs.db")"
    sleep 0.0$((RANDOM % 10))
    kill -9 "$game_pid"; wait "$game_pid" 2>/dev/null; game_pid=""
    xdotool keyup w keyup e keyup q keyup 1 keyup 2 keyup 3 mouseup 1 2>/dev/null
    done_kills=$((done_kills + 1))
    after="$("${rel[@]}" inspect "$data/prefs.db")" || { echo "FAIL crash: kill $i left an invalid save: $after"; invalid=$((invalid + 1)); continue; }
    lost=""
    for f in opened openings bought time; do
        b="$(field "$before" "$f")"; a="$(field "$after" "$f")"
        [ -n "$b" ] && [ -n "$a" ] && [ "$a" -lt "$b" ] && lost="$lost $f $b->$a"
    done
    [ "$(field "$before" id)" = "$(field "$after" id)" ] || lost="$lost id"
    if [ -n "$lost" ]; then
        echo "FAIL crash: kill $i lost what was saved before it:$lost"; losses=$((losses + 1))
    fi
done
last="$("${rel[@]}" inspect "$data/prefs.db")"
echo "crash: $done_kills kills ($early during start-up), $losses lost saved values, $invalid invalid saves, $restarts_bad bad restarts; last save: $last"
[ "$losses" = 0 ] && [ "$invalid" = 0 ] && [ "$restarts_bad" = 0 ] || failed=1

echo "== long play (an hour of game time, the greedy bot on the pointer)"
if [ "$long" = 1 ]; then seeds="1 2 3"; else seeds="1"; fi
for seed in $seeds; do
    "${sim[@]}" longplay --seed "$seed" --minutes 60 || failed=1
done

if [ "$failed" = 0 ]; then echo "PASS: reliability"; else echo "FAIL: reliability"; fi
exit "$failed"
