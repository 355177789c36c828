#!/usr/bin/env bash
# Start-up of the player's Linux package: process start to the first presented frame of the self-contained,
# precompiled program from the unpacked tar.gz (started through its launcher, with no .NET on PATH), against a bare
# Raylib-cs window opened by the same self-contained program (--bench-bare-window: straight from Main, nothing of the
# game loaded). Launches alternate under one Xvfb server after one untimed launch of each; medians.
# Usage: bench/startup/selfcontained.sh [launches of each, default 10] [unpacked package folder]
#   Without a folder, tools/release/release.sh builds the packages first (about a minute).
# Writes bench/startup/selfcontained.md. Needs xvfb-run, xauth, Mesa, GNU time and python3.
set -euo pipefail

cd "$(dirname "$0")/../.."
launches="${1:-10}"
pkg="${2:-}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
if [ -z "$pkg" ]; then
    tools/release/release.sh "$version" "$work/packages" >/dev/null
    tar -C "$work" -xzf "$work/packages/TumbleOrbs-$version-linux-x64.tar.gz"
    pkg="$work/TumbleOrbs-$version-linux-x64"
fi
pkg="$(cd "$pkg" && pwd)"
[ -x "$pkg/tumbleorbs" ] || { echo "no launcher in $pkg" >&2; exit 1; }
mkdir -p "$work/data" "$work/bin"
for t in /usr/bin/* /bin/*; do
    name="$(basename "$t")"
    case "$name" in dotnet*) continue ;; esac
    [ -x "$t" ] && [ ! -e "$work/bin/$name" ] && ln -s "$t" "$work/bin/$name"
done

cat > "$work/launch.sh" <<INNER
#!/usr/bin/env bash
# One launch with no .NET on PATH: prints "<ms to first frame> <peak RSS KB>" or fails.
set -euo pipefail
start=\$(date +%s%6N)
out=\$(env -i DISPLAY="\$DISPLAY" XAUTHORITY="\${XAUTHORITY:-}" HOME="$work" PATH="$work/bin" TUMBLEORBS_STARTUP_STAMP=1 /usr/bin/time -f "rss %M" "\$@" 2>&1) \
    || { echo "launch failed: \$*" >&2; echo "\$out" >&2; exit 1; }
stamp=\$(grep -m1 '^first-frame-unix-us ' <<<"\$out" | cut -d' ' -f2 || true)
rss=\$(grep -m1 '^rss ' <<<"\$out" | cut -d' ' -f2 || true)
[ -n "\$stamp" ] && [ -n "\$rss" ] || { echo "no frame was presented by: \$*" >&2; echo "\$out" >&2; exit 1; }
echo "\$(( (stamp - start) / 1000 )) \$rss"
INNER
chmod +x "$work/launch.sh"

cat > "$work/all.sh" <<INNER
#!/usr/bin/env bash
set -euo pipefail
"$work/launch.sh" "$pkg/lib/TumbleOrbs" --bench-bare-window >/dev/null
"$work/launch.sh" "$pkg/tumbleorbs" --frames 1 --data-dir "$work/data" >/dev/null
for i in \$(seq $launches); do
    echo "bare \$("$work/launch.sh" "$pkg/lib/TumbleOrbs" --bench-bare-window)"
    echo "package \$("$work/launch.sh" "$pkg/tumbleorbs" --frames 1 --data-dir "$work/data")"
done
INNER
chmod +x "$work/all.sh"
load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x1024x24" "$work/all.sh" > "$work/times" 2> >(grep -v -e '^ALSA lib' -e 'AUDIO' >&2)
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$work/times" "$launches" "$version" "$load_before" "$load_after" > bench/startup/selfcontained.md <<'PY'
import statistics, sys, datetime, platform, os
rows = [l.split() for l in open(sys.argv[1]) if l.strip()]
def col(kind, i): return [int(r[i]) for r in rows if r[0] == kind]
bare, game = col("bare", 1), col("package", 1)
if len(bare) != int(sys.argv[2]) or len(game) != int(sys.argv[2]):
    sys.exit("missing launches")
mb, mg = statistics.median(bare), statistics.median(game)
rb, rg = statistics.median(col("bare", 2)), statistics.median(col("package", 2))
print("# Start-up of the player's Linux package (self-contained, precompiled)\n")
print(f"{datetime.datetime.now(datetime.timezone.utc):%Y-%m-%d %H:%M} UTC, {os.cpu_count()} cores, {platform.platform()}, Xvfb with Mesa llvmpipe; load average {sys.argv[4]} before, {sys.argv[5]} after (other builds and tests may share the machine).")
print(f"TumbleOrbs {sys.argv[3]} for linux-x64, unpacked; every launch with no .NET on PATH and no DOTNET_ROOT. {len(game)} launches of each, alternating, after one untimed launch of each. package: the launcher `tumbleorbs --frames 1` on a data folder that already holds a store (to the first presented frame); bare: the package's own program with `--bench-bare-window` (Raylib-cs opens a 540x960 window, clears, presents, exits). Time from just before the launch to the wall clock each prints at its first present.\n")
print("| | median ms | min ms | max ms | peak working set median MB |")
print("|---|---:|---:|---:|---:|")
print(f"| bare window (self-contained) | {mb:.0f} | {min(bare)} | {max(bare)} | {rb/1024:.1f} |")
print(f"| game from the package | {mg:.0f} | {min(game)} | {max(game)} | {rg/1024:.1f} |")
print(f"| **ratio** | **{mg/mb:.2f}** | | | **{rg/rb:.2f}** |")
print("\nLaunches in order (ms): " + ", ".join(f"{r[0]} {r[1]}" for r in rows))
PY
cat bench/startup/selfcontained.md
