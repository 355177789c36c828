#!/usr/bin/env bash
# Start-up benchmark: process start to the first presented frame, the game (built as the README's play command builds
# it) against a bare Raylib-cs 7.0.2 program that opens the same window and presents one frame.
# Usage: bench/startup/run.sh [launches of each, default 10]
# Both programs print the wall clock at their first present (the game when TUMBLEORBS_STARTUP_STAMP=1); the script
# takes the time just before each launch. Launches alternate (bare, game, bare, ...) under one Xvfb server; one
# untimed launch of each goes first. Peak working set is the kernel's maximum resident set (GNU time).
# Writes the table to bench/startup/results.md. Needs xvfb-run, xauth, Mesa and GNU time.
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

cat > "$work/launch.sh" <<'INNER'
#!/usr/bin/env bash
# One launch: prints "<ms to first frame> <peak RSS KB>" or fails.
set -euo pipefail
start=$(date +%s%6N)
out=$(TUMBLEORBS_STARTUP_STAMP=1 /usr/bin/time -f "rss %M" "$@" 2>&1) || { echo "launch failed: $*" >&2; echo "$out" >&2; exit 1; }
stamp=$(grep -m1 '^first-frame-unix-us ' <<<"$out" | cut -d' ' -f2 || true)
rss=$(grep -m1 '^rss ' <<<"$out" | cut -d' ' -f2 || true)
if [[ -z "$stamp" || -z "$rss" ]]; then
    echo "no frame was presented by: $*" >&2
    echo "$out" >&2
    exit 1
fi
echo "$(( (stamp - start) / 1000 )) $rss"
INNER
chmod +x "$work/launch.sh"

cat > "$work/all.sh" <<INNER
#!/usr/bin/env bash
set -euo pipefail
"$work/launch.sh" "$game" --bench-bare-window >/dev/null
"$work/launch.sh" "$game" --frames 1 --data-dir "$work/data" >/dev/null
for i in \$(seq $launches); do
    echo "bare \$("$work/launch.sh" "$game" --bench-bare-window)"
    echo "game \$("$work/launch.sh" "$game" --frames 1 --data-dir "$work/data")"
done
INNER
chmod +x "$work/all.sh"
xvfb-run -a -s "-screen 0 1280x1024x24" "$work/all.sh" > "$work/times" 2> >(grep -v -e '^ALSA lib' -e 'AUDIO' >&2)

python3 - "$work/times" "$launches" > bench/startup/results.md <<'PY'
import statistics, sys, datetime, platform, os
rows = [l.split() for l in open(sys.argv[1]) if l.strip()]
def col(kind, i): return [int(r[i]) for r in rows if r[0] == kind]
bare, game = col("bare", 1), col("game", 1)
bare_rss, game_rss = col("bare", 2), col("game", 2)
if len(bare) != int(sys.argv[2]) or len(game) != int(sys.argv[2]):
    sys.exit("missing launches")
mb, mg = statistics.median(bare), statistics.median(game)
rb, rg = statistics.median(bare_rss), statistics.median(game_rss)
print("# Start-up: process start to the first presented frame\n")
print(f"{datetime.datetime.utcnow():%Y-%m-%d %H:%M} UTC, {os.cpu_count()} cores, {platform.platform()}, Xvfb with Mesa llvmpipe.")
print(f"{len(game)} launches of each, alternating, after one untimed launch of each. game: `src/TumbleOrbs.Desktop/bin/play/TumbleOrbs.Desktop`, the program the README's play command builds and starts, run with `--frames 1` on a data folder that already holds a store; bare: the same program started with `--bench-bare-window` (straight from Main, before the command line is read or any of the game is loaded: Raylib-cs 7.0.2 opens a 540x960 window, clears, presents, exits). Time from just before the launch to the wall clock each prints at its first present. Peak working set: maximum resident set of the process.\n")
print("| | median ms | min ms | max ms | peak working set median MB |")
print("|---|---:|---:|---:|---:|")
print(f"| bare window | {mb:.0f} | {min(bare)} | {max(bare)} | {rb/1024:.1f} |")
print(f"| game | {mg:.0f} | {min(game)} | {max(game)} | {rg/1024:.1f} |")
print(f"| **ratio** | **{mg/mb:.2f}** | | | **{rg/rb:.2f}** |")
print("\nTargets: start-up at most 1.3x the bare window; peak working set at most 1.5x.")
print("\nLaunches in order (ms): " + ", ".join(f"{r[0]} {r[1]}" for r in rows))
PY
{ echo; cat bench/startup/notes.md; } >> bench/startup/results.md
cat bench/startup/results.md
