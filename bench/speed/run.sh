#!/usr/bin/env bash
# The late board timed on two builds of the game in turn: BASE (a git revision, built fresh in a temporary worktree
# with this tree's benchmark projects copied in, so both sides run the same benchmark) and this working tree.
# Usage: bench/speed/run.sh [BASE_REV] [ROUNDS] [CORES] [-- late options]
#   BASE_REV  the baseline revision (default: main)
#   ROUNDS    runs of each build, alternating (default: 5)
#   CORES     taskset core list both builds run on (default: 3)
# Builds run on BUILD_CORES (default 4-14), niced; each run holds /work/bench-cores23.lock when that file exists
# (benchmarks sharing the measuring cores take turns). Each run prints one line (see `TumbleOrbs.Bench late --help`); every line is written with the machine's load
# (uptime) into bench/speed/runs-<time>.txt, and the medians of both builds into the table on stdout.
# On a shared machine: BENCH_BUILD_PREFIX runs the two builds under a prefix (e.g. "taskset -c 4-14 nice -n 5", off
# the measured cores), and BENCH_LOCK names a file each measured run holds with flock (the load is read inside it).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
base_rev="${1:-main}"
rounds="${2:-5}"
cores="${3:-3}"
shift $(( $# < 3 ? $# : 3 )) || true
[[ "${1:-}" == "--" ]] && shift
late_args=("$@")
read -r -a build_prefix <<< "${BENCH_BUILD_PREFIX:-}"
lock="${BENCH_LOCK:-}"

work="$(mktemp -d /tmp/tumbleorbs-speed-XXXXXX)"
cleanup() { git -C "$repo" worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

git -C "$repo" worktree add --detach "$work/base" "$base_rev" >/dev/null 2>&1
rm -rf "$work/base/bench/TumbleOrbs.Bench" "$work/base/bench/TumbleOrbs.Scenes"
cp -r "$repo/bench/TumbleOrbs.Bench" "$repo/bench/TumbleOrbs.Scenes" "$work/base/bench/"
rm -rf "$work/base/bench/TumbleOrbs.Bench/bin" "$work/base/bench/TumbleOrbs.Bench/obj" "$work/base/bench/TumbleOrbs.Scenes/bin" "$work/base/bench/TumbleOrbs.Scenes/obj"

echo "building $base_rev ($(git -C "$repo" rev-parse --short "$base_rev")) and the working tree"
build() { local out; if ! out="$("${build_prefix[@]}" dotnet build -c Release "$1" -o "$2" -v q -nologo 2>&1)"; then echo "$out" >&2; exit 1; fi; }
build "$work/base/bench/TumbleOrbs.Bench" "$work/base-out"
build "$repo/bench/TumbleOrbs.Bench" "$work/current-out"

log="$here/runs-$(date -u +%Y%m%d-%H%M%S).txt"
echo "# bench/speed/run.sh $base_rev $rounds $cores -- ${late_args[*]:-}; $(nproc) cores" > "$log"
for ((i = 1; i <= rounds; i++)); do
  # The order turns every round (base first, then current first), so whatever favours the first or second run of a
  # pair (the load's swings, caches) falls on both builds alike.
  sides="base current"
  (( i % 2 == 0 )) && sides="current base"
  for side in $sides; do
    # shellcheck disable=SC2016
    measure='echo "$(uptime | sed "s/.*load average: //")"; taskset -c "$0" dotnet "$1" late "${@:2}" | grep "^late "'
    if [[ -n "$lock" ]]; then
      out="$(flock "$lock" bash -c "$measure" "$cores" "$work/$side-out/TumbleOrbs.Bench.dll" "${late_args[@]}")"
    else
      out="$(bash -c "$measure" "$cores" "$work/$side-out/TumbleOrbs.Bench.dll" "${late_args[@]}")"
    fi
    load="$(head -1 <<< "$out")"
    line="$(tail -1 <<< "$out")"
    echo "$side load=[$load] $line" | tee -a "$log"
  done
done

# Medians of each figure per build, and current / base.
awk '
  /^(base|current) / {
    side = $1
    for (i = 2; i <= NF; i++) if (split($i, kv, "=") == 2 && kv[2] ~ /^[0-9.]+$/) { v[side, kv[1], ++n[side, kv[1]]] = kv[2]; keys[kv[1]] = 1 }
  }
  function median(side, k,   m, a, i, j, t) {
    m = n[side, k]; for (i = 1; i <= m; i++) a[i] = v[side, k, i]
    for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
  }
  END {
    print "| figure (median of the runs) | base | current | current / base |"
    print "|---|---:|---:|---:|"
    split("balls median_ms p99_ms max_ms mean_ms physics_ms world_step_ms bytes_per_frame gen0 gen1 gen2", order, " ")
    for (o = 1; o in order; o++) { k = order[o]; if (!(k in keys)) continue
      b = median("base", k); c = median("current", k)
      printf "| %s | %s | %s | %s |\n", k, b, c, (b > 0 ? sprintf("%.2f", c / b) : "-") }
  }' "$log" | tee -a "$log"
echo "runs: $log"
