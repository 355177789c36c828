#!/usr/bin/env bash
# Collector load benchmark over loopback: the game's own posts against the collector's Release build in its own
# process, on SQLite and on a throwaway PostgreSQL 15 cluster (fsync on, as a real server runs it).
# Usage: bench/collector/run.sh [seconds per run, default 10]. Writes bench/collector/results.md.
set -euo pipefail

cd "$(dirname "$0")/../.."
seconds="${1:-10}"
out="$(mktemp -d)"
pgdir="$(mktemp -d)"
cleanup() {
    .ci/throwaway-postgres stop "$pgdir" || true
    rm -rf "$out"
}
trap cleanup EXIT

dotnet build src/TumbleOrbs.Collector -c Release -o "$out/collector" >/dev/null
dotnet build bench/collector -c Release -o "$out/bench" >/dev/null
pg="$(PG_FSYNC=on .ci/throwaway-postgres start "$pgdir" $(( 20000 + RANDOM % 20000 )))"
{
    echo "# Collector load benchmark"
    echo
    echo "Machine: $(nproc) cores, $(uname -sr), load average $(cut -d' ' -f1-3 /proc/loadavg) at the start (other work"
    echo "shares the machine); load client and collector on the same machine over loopback."
    echo "Posts are the game's own bodies (captured from the real game on the headless host): one opening report"
    echo "(answered with the remote settings) to eight level events. PostgreSQL 15 runs with fsync on."
    echo "Targets: at least 2000 posts/s on SQLite and 5000 on PostgreSQL, p99 under 50 ms, no row lost."
    echo "Paced runs send at a fixed rate and count latency from each post's planned send time; the pacer wakes"
    echo "about once a millisecond, which adds up to about 2 ms to those figures (the baseline row shows it)."
    echo
    dotnet "$out/bench/TumbleOrbs.CollectorBench.dll" --collector "$out/collector/TumbleOrbs.Collector.dll" \
        --postgres "$pg" --seconds "$seconds" | sed -n '/^| Store/,$p'
} > "$out/results.md"
cp "$out/results.md" bench/collector/results.md
cat bench/collector/results.md
