#!/usr/bin/env bash
# Collector benchmarks over loopback against the collector's Release build in its own process, on SQLite and on a
# throwaway PostgreSQL 15 cluster (fsync on, as a real server runs it).
#   bench/collector/run.sh [seconds per run, default 10]   load: paced and saturated, ten paced SQLite runs in a row
#                                                          on a database of 1,000,000 rows -> results.md
#   bench/collector/run.sh dashboard [rows, default 10000000]   the admin dashboard with that many rows -> dashboard.md
#   bench/collector/run.sh post-rate                       the game's posts a minute in simulated play -> post-rate.md
#   bench/collector/run.sh experiment [posts, default 1000000,3000000,10000000] [players, default 20000]
#                                                          the experiment page at that many posts since it began -> experiment.md
set -euo pipefail

cd "$(dirname "$0")/../.."
mode=load
if [ "${1:-}" = dashboard ] || [ "${1:-}" = post-rate ] || [ "${1:-}" = experiment ]; then
    mode="$1"
    shift
fi
out="$(mktemp -d)"
pgdir="$(mktemp -d)"
cleanup() {
    .ci/throwaway-postgres stop "$pgdir" || true
    rm -rf "$out"
}
trap cleanup EXIT

dotnet build src/TumbleOrbs.Collector -c Release -o "$out/collector" >/dev/null
dotnet build bench/collector -c Release -o "$out/bench" >/dev/null
bench="$out/bench/TumbleOrbs.CollectorBench.dll"
machine="Machine: $(nproc) cores, $(uname -sr), load average $(cut -d' ' -f1-3 /proc/loadavg) at the start (other work shares the machine); load client and collector on the same machine over loopback."

if [ "$mode" = post-rate ]; then
    { echo "# The game's post rate in simulated play"; echo; echo "$machine"; echo
      dotnet "$bench" post-rate --strategies greedy,stress --seeds 3 --minutes 10; } > "$out/post-rate.md"
    cp "$out/post-rate.md" bench/collector/post-rate.md
    cat bench/collector/post-rate.md
    exit 0
fi

pg="$(PG_FSYNC=on .ci/throwaway-postgres start "$pgdir" $(( 20000 + RANDOM % 20000 )))"
if [ "$mode" = dashboard ]; then
    rows="${1:-10000000}"
    { echo "# Collector dashboard benchmark"; echo; echo "$machine"; echo "PostgreSQL 15 runs with fsync on. Target: under 50 ms at 10,000,000 rows."; echo
      dotnet "$bench" dashboard --collector "$out/collector/TumbleOrbs.Collector.dll" --postgres "$pg" --rows "$rows" | sed -n '/^| Store/,$p'; } > "$out/dashboard.md"
    cp "$out/dashboard.md" bench/collector/dashboard.md
    cat bench/collector/dashboard.md
    exit 0
fi

if [ "$mode" = experiment ]; then
    { echo "# Collector experiment page benchmark"; echo; echo "$machine"; echo "PostgreSQL 15 runs with fsync on. Target: the page under 100 ms at p95 with 10,000,000 posts since the experiment began, on both stores."; echo
      dotnet "$bench" experiment --collector "$out/collector/TumbleOrbs.Collector.dll" --postgres "$pg" --posts "${1:-1000000,3000000,10000000}" --players "${2:-20000}" | sed -n '/^| Store/,$p'; } > "$out/experiment.md"
    cp "$out/experiment.md" bench/collector/experiment.md
    cat bench/collector/experiment.md
    exit 0
fi

seconds="${1:-10}"
{
    echo "# Collector load benchmark"
    echo
    echo "$machine"
    echo "Posts are the game's own bodies (captured from the real game on the headless host): one opening report"
    echo "(answered with the remote settings) to eight level events. PostgreSQL 15 runs with fsync on."
    echo "Targets: at least 2000 posts/s on SQLite with p99 under 25 ms in each of ten paced runs in a row, at least 5000"
    echo "posts/s on PostgreSQL, no row lost."
    echo "Paced runs send at a fixed rate and count latency from each post's planned send time; the pacer wakes"
    echo "about once a millisecond, which adds up to about 2 ms to those figures (the baseline rows show it)."
    echo
    dotnet "$bench" load --collector "$out/collector/TumbleOrbs.Collector.dll" \
        --postgres "$pg" --seconds "$seconds" --runs 10 --rows 1000000 | sed -n '/^| Store/,$p'
} > "$out/results.md"
cp "$out/results.md" bench/collector/results.md
cat bench/collector/results.md
