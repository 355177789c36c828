#!/usr/bin/env bash
# Start-up benchmark: process start to the first presented frame (the loading screen) and to the first presented
# frame that shows the standing board, the game (built as the README's play command builds it) against a bare
# Raylib-cs 7.0.2 window published the same way (the same program started with --bench-bare-window).
# Usage: bench/startup/run.sh [launches of each, default 10]
# Both print the wall clock at their presents when TUMBLEORBS_STARTUP_STAMP=1 ("first-frame-unix-us N", and the game
# also "board-ready-unix-us N"); the script takes the time just before each launch. Launches alternate (bare, game,
# bare, ...) under one Xvfb server after one untimed launch of each. Peak working set: the kernel's maximum resident
# set (GNU time). Writes the table to bench/startup/results.md. Needs xvfb-run, xauth, Mesa and GNU time.
#
# More builds can be timed beside these: add a "name|command" line to the programs list below (for example a
# self-contained publish and its own bare window); each gets its own rows, ratios are taken against "bare".
set -euo pipefail

cd "$(dirname "$0")/../.."
launches="${1:-10}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The game exactly as `dotnet run --project src/TumbleOrbs.Desktop` builds and starts it: its default build, which
# also publishes the precompiled game into bin/play/, the program `dotnet run` then starts.
dotnet build src/TumbleOrbs.Desktop >/dev/null
game="src/TumbleOrbs.Desktop/bin/play/TumbleOrbs.Desktop"
[[ -x "$game" ]] || { echo "the play build did not make $game" >&2; exit 1; }
mkdir -p "$work/data"

# name|command (the game runs 90 frames: the board stands about 0.2 s after the first frame).
programs=(
    "bare|$game --bench-bare-window"
    "game|$game --frames 90 --data-dir $work/data"
)
# A player's package beside them (bench/startup/selfcontained.sh sets STARTUP_PACKAGE to the unpacked Linux
# package): its own program's bare window and the game through its launcher, both with no .NET on PATH and no
# DOTNET_ROOT. The folder's path must hold no spaces (the commands are split on them).
if [[ -n "${STARTUP_PACKAGE:-}" ]]; then
    mkdir -p "$work/nodotnet" "$work/package-data"
    for t in /usr/bin/* /bin/*; do
        n="$(basename "$t")"
        [[ "$n" == dotnet* || -e "$work/nodotnet/$n" ]] || ln -s "$t" "$work/nodotnet/$n"
    done
    programs+=(
        "package-bare|env -u DOTNET_ROOT PATH=$work/nodotnet $STARTUP_PACKAGE/lib/TumbleOrbs --bench-bare-window"
        "package|env -u DOTNET_ROOT PATH=$work/nodotnet $STARTUP_PACKAGE/tumbleorbs --frames 90 --data-dir $work/package-data"
    )
fi
printf '%s\n' "${programs[@]}" > "$work/programs"

cat > "$work/launch.sh" <<'INNER'
#!/usr/bin/env bash
# One launch: prints "<ms to first frame> <ms to board or -> <peak RSS KB>" or fails.
set -euo pipefail
start=$(date +%s%6N)
out=$(TUMBLEORBS_STARTUP_STAMP=1 /usr/bin/time -f "rss %M" "$@" 2>&1) || { echo "launch failed: $*" >&2; echo "$out" >&2; exit 1; }
first=$(grep -m1 '^first-frame-unix-us ' <<<"$out" | cut -d' ' -f2 || true)
board=$(grep -m1 '^board-ready-unix-us ' <<<"$out" | cut -d' ' -f2 || true)
rss=$(grep -m1 '^rss ' <<<"$out" | cut -d' ' -f2 || true)
if [[ -z "$first" || -z "$rss" ]]; then
    echo "no frame was presented by: $*" >&2
    echo "$out" >&2
    exit 1
fi
echo "$(( (first - start) / 1000 )) $([[ -n "$board" ]] && echo $(( (board - start) / 1000 )) || echo -) $rss"
INNER
chmod +x "$work/launch.sh"

cat > "$work/all.sh" <<INNER
#!/usr/bin/env bash
set -euo pipefail
mapfile -t programs < "$work/programs"
for p in "\${programs[@]}"; do "$work/launch.sh" \${p#*|} >/dev/null; done
for i in \$(seq $launches); do
    for p in "\${programs[@]}"; do echo "\${p%%|*} \$("$work/launch.sh" \${p#*|})"; done
done
INNER
chmod +x "$work/all.sh"
load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x1024x24" "$work/all.sh" > "$work/times" 2> >(grep -v -e '^ALSA lib' -e 'AUDIO' >&2)
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"

results="${STARTUP_RESULTS:-bench/startup/results.md}"
python3 - "$work/times" "$launches" "$load_before" "$load_after" > "$results" <<'PY'
import statistics, sys, datetime, platform, os
rows = [l.split() for l in open(sys.argv[1]) if l.strip()]
n = int(sys.argv[2])
names = list(dict.fromkeys(r[0] for r in rows))
def col(kind, i): return [int(r[i]) for r in rows if r[0] == kind and r[i] != "-"]
for k in names:
    if len(col(k, 1)) != n:
        sys.exit(f"missing launches of {k}")
bare = statistics.median(col("bare", 1))
bare_rss = statistics.median(col("bare", 3))
print("# Start-up: process start to the loading screen and to the standing board\n")
print(f"{datetime.datetime.utcnow():%Y-%m-%d %H:%M} UTC, {os.cpu_count()} cores, {platform.platform()}, Xvfb with Mesa llvmpipe. Load average (1, 5, 15 min) {sys.argv[3]} before the launches, {sys.argv[4]} after: other work ran on the machine beside them.")
print(f"{n} launches of each, alternating, after one untimed launch of each. game: `src/TumbleOrbs.Desktop/bin/play/TumbleOrbs.Desktop`, the program the README's play command builds and starts, on a data folder that already holds a store; bare: the same program started with `--bench-bare-window` (straight from Main, before the command line is read or any of the game is loaded: Raylib-cs 7.0.2 opens a 540x960 window, clears, presents, exits). Times from just before the launch to the wall clock each prints at its first present (the loading screen) and, for the game, at the first present that shows the standing board with the loading overlay gone. Peak working set: maximum resident set of the process.\n")
print("| | first frame, median ms (min-max) | board shown, median ms (min-max) | first frame / bare | **board / bare** | peak working set median MB |")
print("|---|---:|---:|---:|---:|---:|")
for k in names:
    first = col(k, 1); board = col(k, 2); rss = statistics.median(col(k, 3))
    f = statistics.median(first)
    b = f"{statistics.median(board):.0f} ({min(board)}-{max(board)})" if board else "-"
    br = f"**{statistics.median(board) / bare:.2f}**" if board else "-"
    print(f"| {k} | {f:.0f} ({min(first)}-{max(first)}) | {b} | {f / bare:.2f} | {br} | {rss / 1024:.1f} ({rss / bare_rss:.2f}x) |")
if "package" in names and "package-bare" in names:
    pb = statistics.median(col("package-bare", 1))
    pf = statistics.median(col("package", 1))
    pbo = col("package", 2)
    board_text = f", standing board {statistics.median(pbo) / pb:.2f}x" if pbo else ""
    print(f"\npackage: the unpacked player's Linux package (self-contained, precompiled) started through its launcher with no .NET on PATH and no DOTNET_ROOT; package-bare: that package's own program with `--bench-bare-window`. Against its own bare window: first frame {pf / pb:.2f}x{board_text}.")
print("\nTarget: the standing board at most 1.3x the bare window's first frame (medians); peak working set at most 1.5x.")
print("\nLaunches in order (first frame ms / board ms): " + ", ".join(f"{r[0]} {r[1]}/{r[2]}" for r in rows))
PY
{ echo; cat bench/startup/notes.md; } >> "$results"
cat "$results"
