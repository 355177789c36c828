#!/usr/bin/env bash
# The reliability suite: command line, hostile stores, hostile replies, network faults, and a crash campaign that
# kills the real desktop game with SIGKILL while test keys are held.
#
#   tests/reliability/run.sh            short form (CI): 20 kills, every third store case, 400 replies, 14 s of faults,
#                                       the save held for 8 s
#   tests/reliability/run.sh --long     long form: 200 kills, every store case, 10,000 replies, 90 s of faults, the save
#                                       held for 25 s, three seeds of long play
#   --kills N                           override the number of kills
#
# Needs the .NET SDK, Xvfb and xdotool (Debian: apt-get install xvfb xdotool libgl1-mesa-dri fonts-dejavu-core). The
# full-disk and read-only cases mount a small tmpfs and a read-only bind mount (root); where that is refused they say
# SKIP and why.
# Prints one line per finding and a summary per part; exits 0 when every part held.
set -uo pipefail
cd "$(dirname "$0")/../.."

long=0
kills=20
hold=8
while [ $# -gt 0 ]; do
    case "$1" in
        --long) long=1; kills=200; hold=25 ;;
        --kills) shift; kills="$1" ;;
        *) echo "usage: $0 [--long] [--kills N]" >&2; exit 2 ;;
    esac
    shift
done

tmp="$(mktemp -d)"
xvfb_pid=""
game_pid=""
mounts=()
cleanup() {
    [ -n "$game_pid" ] && kill -9 "$game_pid" 2>/dev/null
    for m in "${mounts[@]}"; do umount "$m" 2>/dev/null; done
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

free_display() { # a display number nothing listens on or has locked
    local n="$1"
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || (exec 3<>"/dev/tcp/127.0.0.1/$((6000 + n))") 2>/dev/null; do n=$((n + 1)); done
    echo "$n"
}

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
# A short recording of this build gives a header that reads, for the faults below it.
"${sim[@]}" run --seconds 2 --no-plots --quiet --record "$tmp/sim.replay" --out "$tmp/sim-out" > /dev/null 2>&1
{ head -1 "$tmp/sim.replay"; printf '{"t":0.0166,"e":[[0]]}\n'; } > "$tmp/short-event.replay"
sed '1s/"culture":"[^"]*"/"culture":"qq-!!"/' "$tmp/sim.replay" > "$tmp/culture.replay"
mkfifo "$tmp/pipe.replay"
for bad in "--headless" "--replay $tmp/x --record $tmp/y" "--replay $tmp/missing.replay --headless" "--replay $tmp/foreign.replay --headless" "--replay $tmp/cut.replay --headless" "--replay $tmp/v9.replay --headless" "--replay $tmp/short-event.replay --headless" "--replay $tmp/culture.replay --headless" "--replay $tmp/pipe.replay --headless" "--record /no/such/dir/x.replay"; do
    # shellcheck disable=SC2086
    check_cli 1 "$bad" env DISPLAY= "${game[@]}" $bad
done
check_cli 1 "simulator --record into a missing folder" "${sim[@]}" run --seconds 1 --quiet --no-plots --record /no/such/dir/x.replay
# A recording without its end line (a session that crashed): played, and exit 5, "no end state to compare".
head -n -1 "$tmp/sim.replay" > "$tmp/no-end.replay"
cli_cases=$((cli_cases + 1))
"${game[@]}" --replay "$tmp/no-end.replay" --headless > "$tmp/no-end.out" 2>&1
rc=$?
if [ "$rc" != 5 ] || ! grep -q "no end state to compare" "$tmp/no-end.out"; then
    echo "FAIL cli: a recording without its end line: exit $rc (want 5): $(head -3 "$tmp/no-end.out")"; cli_failed=$((cli_failed + 1))
fi
nodisplay="$(free_display 87)"
check_cli 2 "DISPLAY names no server" env DISPLAY=":$nodisplay" WAYLAND_DISPLAY= "${game[@]}" --frames 5 --data-dir "$tmp/cli"
check_cli 2 "DISPLAY names a closed TCP display" env DISPLAY="127.0.0.1:$nodisplay" WAYLAND_DISPLAY= "${game[@]}" --frames 5 --data-dir "$tmp/cli"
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

n="$(free_display 90)"
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp > "$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=":$n"
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done

echo "== the save and the data folder in the window"
mounts=()
save_cases=0
save_failed=0
save_skipped=0
fail_save() { echo "FAIL save: $*"; save_failed=$((save_failed + 1)); }
wait_for() { # file pattern tries(0.1 s each): true once the pattern is in the file
    for _ in $(seq 1 "$3"); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
    return 1
}
start_game() { # data-dir out-file [args]: the game in the background, verbose (its log on stdout too)
    local dir="$1" out="$2"; shift 2
    # A script's background jobs ignore SIGINT; the game is started with it back at its default, as from a terminal.
    env --default-signal=INT "${game[@]}" --data-dir "$dir" --verbose "$@" > "$out" 2> "$out.err" &
    game_pid=$!
}
stop_game() { # signal: sends it, waits, sets rc
    kill -"$1" "$game_pid" 2>/dev/null; wait "$game_pid"; rc=$?; game_pid=""
}
mount_tmpfs() { # dir size: a small file system of its own; false where the machine allows none
    mkdir -p "$1" && mount -t tmpfs -o "size=$2" tmpfs "$1" 2>/dev/null && mounts+=("$1")
}
playing() { wait_for "$1" "kayıtlı level" 300; }
press_saving_keys() { # in the game's window: Q opens a slot for free, 1 buys a gun; each saves the level at once
    local w
    w="$(xdotool search --name '^TumbleOrbs$' 2>/dev/null | head -1)"
    [ -n "$w" ] && xdotool windowfocus "$w" 2>/dev/null
    for k in q 1 q 1; do xdotool keydown "$k"; sleep 0.05; xdotool keyup "$k"; sleep 0.2; done
}

# Another program holds the save during play (8 s, 25 s in the long form): the notice comes and goes, nothing is lost.
save_cases=$((save_cases + 1))
d="$tmp/held"; mkdir -p "$d"
start_game "$d" "$tmp/held.out"
if ! playing "$tmp/held.out"; then fail_save "held: the game did not start"; else
    "${rel[@]}" hold-save "$d/prefs.db" "$hold" > "$tmp/hold.out" 2>&1 &
    hold_pid=$!
    wait_for "$tmp/hold.out" "held" 100
    press_saving_keys
    wait_for "$tmp/held.out" "save notice shown: the save is in use by another program" 300 || fail_save "held: no notice while another program held the save"
    wait "$hold_pid"
    wait_for "$tmp/held.out" "save notice hidden" 300 || fail_save "held: the notice stayed after the save was let go"
    stop_game TERM
    [ "$rc" = 0 ] || fail_save "held: exit $rc after SIGTERM"
    grep -q "quitting with" "$d/tumbleorbs.log" && fail_save "held: changes lost: $(grep "quitting with" "$d/tumbleorbs.log")"
    "${rel[@]}" inspect "$d/prefs.db" > /dev/null || fail_save "held: the save is not valid afterwards"
fi

# The disk fills up during play, then frees: notice, the log says how many lines it lost, the save is whole.
save_cases=$((save_cases + 1))
d="$tmp/full"
if ! mount_tmpfs "$d" 4m; then
    echo "SKIP save: disk full during play: this machine does not allow mounting a tmpfs (mount -t tmpfs failed)"
    save_skipped=$((save_skipped + 1))
else
    start_game "$d" "$tmp/full.out"
    if ! playing "$tmp/full.out"; then fail_save "full: the game did not start"; else
        dd if=/dev/zero of="$d/filler" bs=64k > /dev/null 2>&1
        # The log's last page may still have room for a while: empty the file (the game writes on at its own offset,
        # which then needs a new page) and fill what that freed, so the game's next line is refused.
        : > "$d/tumbleorbs.log"
        dd if=/dev/zero of="$d/filler2" bs=4k > /dev/null 2>&1
        press_saving_keys
        wait_for "$tmp/full.out" "save notice shown: the save cannot be written" 300 || fail_save "full: no notice on a full disk"
        # A few more of the game's lines meet the full disk before it frees.
        sleep 3
        rm -f "$d/filler" "$d/filler2"
        wait_for "$tmp/full.out" "save notice hidden" 300 || fail_save "full: the notice stayed after the disk had room again"
        # The log writes again, and if the full disk refused any of its lines (the console has them all), it says so.
        wait_for "$d/tumbleorbs.log" "save notice hidden" 100 || fail_save "full: the log did not write again once the disk had room"
        missing=0
        while IFS= read -r l; do grep -aqF -- "$l" "$d/tumbleorbs.log" || missing=$((missing + 1)); done \
            < <(sed -n '/save notice shown/,/save notice hidden/p' "$tmp/full.out" | grep -a '^[0-9][0-9]:')
        if [ "$missing" -gt 0 ] && ! grep -aq "could not be written (the file refused them); writing again" "$d/tumbleorbs.log"; then
            fail_save "full: $missing lines are missing from the log and no line says so"
        fi
        echo "save: full disk: $missing log lines refused while it was full"
        stop_game TERM
        [ "$rc" = 0 ] || fail_save "full: exit $rc after SIGTERM"
        "${rel[@]}" inspect "$d/prefs.db" > /dev/null || fail_save "full: the save is not valid afterwards"
    fi
    # Full before the game starts: it plays, and says at once that progress will not be kept.
    save_cases=$((save_cases + 1))
    rm -rf "${d:?}"/*
    dd if=/dev/zero of="$d/filler" bs=64k > /dev/null 2>&1
    start_game "$d" "$tmp/full-start.out" --frames 120
    wait "$game_pid"; rc=$?; game_pid=""
    [ "$rc" = 0 ] || fail_save "full at start: exit $rc"
    grep -q "save notice shown" "$tmp/full-start.out" || fail_save "full at start: no notice"
fi

# A read-only folder with a lock left by an earlier run: it plays (memory only, with the notice); a second copy is
# still kept out. Running as root ignores file modes, so the folder is a read-only bind mount of itself.
save_cases=$((save_cases + 1))
d="$tmp/readonly"; mkdir -p "$d"
"${game[@]}" --data-dir "$d" --frames 200 > /dev/null 2>&1
if [ ! -e "$d/tumbleorbs.lock" ]; then fail_save "read-only: the earlier run left no lock file"
elif ! { mount --bind "$d" "$d" 2>/dev/null && mounts+=("$d") && mount -o remount,bind,ro "$d" 2>/dev/null; } && ! { [ "$(id -u)" != 0 ] && chmod a-w "$d"; }; then
    echo "SKIP save: read-only folder: neither a read-only bind mount nor file modes can refuse writes here"
    save_skipped=$((save_skipped + 1))
else
    touch "$d/probe" 2>/dev/null && fail_save "read-only: the folder still takes writes"
    start_game "$d" "$tmp/ro.out"
    if ! playing "$tmp/ro.out"; then fail_save "read-only: the game did not play ($(grep -v '^ALSA' "$tmp/ro.out.err" | head -2))"; else
        grep -q "save notice shown: the save cannot be written" "$tmp/ro.out" || fail_save "read-only: no notice"
        "${game[@]}" --data-dir "$d" --frames 5 > /dev/null 2>&1; rc2=$?
        [ "$rc2" = 3 ] || fail_save "read-only: a second copy exited $rc2 (want 3, already running)"
        stop_game TERM
        [ "$rc" = 0 ] || fail_save "read-only: exit $rc after SIGTERM"
    fi
    chmod u+w "$d" 2>/dev/null
fi

# Pipes and a device in place of the files the game reads: it starts with the defaults, nothing hangs.
for what in settings.json window.json prefs.db zero; do
    save_cases=$((save_cases + 1))
    d="$tmp/fifo-$what"; mkdir -p "$d"
    if [ "$what" = zero ]; then ln -s /dev/zero "$d/settings.json"; else mkfifo "$d/$what"; fi
    timeout 90 "${game[@]}" --data-dir "$d" --frames 60 > "$tmp/fifo.out" 2>&1; rc=$?
    [ "$rc" = 0 ] || fail_save "$what as a pipe or device: exit $rc ($( [ "$rc" = 124 ] && echo "it hung"))"
done

# SIGTERM and SIGINT close as the window's close button does: exit 0, the window's place and the exit line kept.
for sig in TERM INT; do
    save_cases=$((save_cases + 1))
    d="$tmp/signal-$sig"; mkdir -p "$d"
    start_game "$d" "$tmp/signal-$sig.out"
    if ! playing "$tmp/signal-$sig.out"; then fail_save "SIG$sig: the game did not start"; continue; fi
    stop_game "$sig"
    [ "$rc" = 0 ] || fail_save "SIG$sig: exit $rc"
    [ -s "$d/window.json" ] || fail_save "SIG$sig: the window's place was not saved"
    tail -1 "$d/tumbleorbs.log" | grep -q " exit$" || fail_save "SIG$sig: no exit line ($(tail -1 "$d/tumbleorbs.log"))"
    "${rel[@]}" inspect "$d/prefs.db" > /dev/null || fail_save "SIG$sig: the save is not valid"
done
for m in "${mounts[@]}"; do umount "$m" 2>/dev/null; done
mounts=()
echo "save: $save_cases cases, $save_failed failed, $save_skipped skipped"
[ "$save_failed" = 0 ] || failed=1

echo "== crash safety ($kills kills)"

data="$tmp/crash"
mkdir -p "$data"
field() { printf '%s\n' "$1" | tr ' ' '\n' | sed -n "s/^$2=//p"; }
declare -A moves=()
losses=0
after=""
early=0
invalid=0
restarts_bad=0
done_kills=0
for i in $(seq 1 "$kills"); do
    "${game[@]}" --data-dir "$data" --setting dev.testKeys=on --seed "$i" > "$tmp/game.out" 2> "$tmp/game.err" &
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
        # A save that was there before the kill must still be there (a store never written reads "none").
        b="$(field "$before" id)"
        if [ -n "$b" ] && [ "$b" != "$(field "$after" id)" ]; then
            echo "FAIL crash: early kill $i lost the saved record: $before -> $after"; losses=$((losses + 1))
        fi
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
    drag_from_slot() { # press on a bottom slot and move, in steps as a hand does, onto a board slot or another bottom slot
        local x1=$((57 + (RANDOM % 3) * 86)) y1=$((758 + (RANDOM % 2) * 86)) x2 y2 steps=12 s
        if [ $((RANDOM % 2)) = 0 ]; then x2=$((134 + (RANDOM % 2) * 249)); y2=$((225 + (RANDOM % 4) * 96)); else x2=$((57 + (RANDOM % 3) * 86)); y2=$((758 + (RANDOM % 2) * 86)); fi
        [ "${1:-}" = partway ] && steps=$((2 + RANDOM % 8))
        at "$x1" "$y1"; xdotool mousedown 1; sleep 0.04
        for s in $(seq 1 "$steps"); do at $(( x1 + (x2 - x1) * s / 12 )) $(( y1 + (y2 - y1) * s / 12 )); sleep 0.02; done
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
            3) drag_from_slot; xdotool mouseup 1 ;;
            4) at 396 866; xdotool mousedown 1; sleep 0.04; xdotool mouseup 1 ;;
            *) sleep 0.05 ;;
        esac
        sleep 0.0$((RANDOM % 9 + 1))
    done
    before="$("${rel[@]}" inspect "$data/prefs.db")"
    # The kill lands inside a move: while a gun is dragged, or just after it is let go (a place, a merge or a swap).
    case $((RANDOM % 3)) in
        0) drag_from_slot partway; sleep 0.0$((RANDOM % 10)); move="drag" ;;
        1) drag_from_slot; xdotool mouseup 1; sleep 0.0$((RANDOM % 5)); move="drop" ;;
        *) sleep 0.0$((RANDOM % 10)); move="" ;;
    esac
    kill -9 "$game_pid"; wait "$game_pid" 2>/dev/null; game_pid=""
    if [ "$move" = drop ] && tail -8 "$data/tumbleorbs.log" | grep -q "yer değiştir"; then move="swap"; fi
    if [ "$move" = drop ] && ! tail -8 "$data/tumbleorbs.log" | grep -q "SÜRÜKLE BIRAK"; then move="drop-unseen"; fi
    [ -n "$move" ] && moves["$move"]=$(( ${moves["$move"]:-0} + 1 ))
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
echo "crash: $done_kills kills ($early during start-up; inside moves: ${moves[drag]:-0} during a drag, ${moves[drop]:-0} just after a place or merge, ${moves[swap]:-0} just after a swap, ${moves[drop-unseen]:-0} before the drop was handled), $losses lost saved values, $invalid invalid saves, $restarts_bad bad restarts; last save: $last"
[ "$losses" = 0 ] && [ "$invalid" = 0 ] && [ "$restarts_bad" = 0 ] || failed=1

echo "== long play (an hour of game time, the greedy bot on the pointer)"
if [ "$long" = 1 ]; then seeds="1 2 3"; else seeds="1"; fi
for seed in $seeds; do
    "${sim[@]}" longplay --seed "$seed" --minutes 60 || failed=1
done

if [ "$failed" = 0 ]; then echo "PASS: reliability"; else echo "FAIL: reliability"; fi
exit "$failed"
