#!/usr/bin/env bash
# The real-ball draw benchmark on two builds in turn: BASE (a git revision with its own benchmark, built fresh in a
# temporary worktree) and this working tree, each against its own bare loop in the same process.
# Usage: bench/draw/compare.sh [BASE_REV] [ROUNDS] [CORES] [-- draw benchmark options]
#   BASE_REV  the baseline revision (default: main)
#   ROUNDS    runs of each build; the order turns every round (default: 2)
#   CORES     taskset core list both builds run on (default: 2,3)
# Builds run on BUILD_CORES (default 4-14), niced. Each run holds /work/bench-cores23.lock when that file exists (benchmarks sharing the cores take turns). The
# real-ball rows of every run, with the machine's load before and after it, go to bench/draw/compare-<time>.txt.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
base_rev="${1:-main}"
rounds="${2:-2}"
cores="${3:-2,3}"
shift $(( $# < 3 ? $# : 3 )) || true
[[ "${1:-}" == "--" ]] && shift
args=("$@")
[[ ${#args[@]} -eq 0 ]] && args=(--balls 500,1000,2000 --frames 300)

work="$(mktemp -d /tmp/tumbleorbs-draw-XXXXXX)"
cleanup() { git -C "$repo" worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT
git -C "$repo" worktree add --detach "$work/base" "$base_rev" >/dev/null 2>&1
echo "building $base_rev ($(git -C "$repo" rev-parse --short "$base_rev")) and the working tree"
build=(taskset -c "${BUILD_CORES:-4-14}" nice -n 5 dotnet build -c Release -v q -nologo)
"${build[@]}" "$work/base/bench/TumbleOrbs.DrawBench" -o "$work/base-out" >/dev/null
"${build[@]}" "$repo/bench/TumbleOrbs.DrawBench" -o "$work/current-out" >/dev/null

lock=(); [[ -e /work/bench-cores23.lock ]] && lock=(flock /work/bench-cores23.lock)
log="$here/compare-$(date -u +%Y%m%d-%H%M%S).txt"
echo "# bench/draw/compare.sh $base_rev $rounds $cores -- ${args[*]}; $(nproc) cores" > "$log"
for ((i = 1; i <= rounds; i++)); do
  sides="base current"
  (( i % 2 == 0 )) && sides="current base"
  for side in $sides; do
    before="$(uptime | sed 's/.*load average: //')"
    out="$("${lock[@]}" taskset -c "$cores" xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/$side-out/TumbleOrbs.DrawBench.dll" "${args[@]}" 2>/dev/null)"
    after="$(uptime | sed 's/.*load average: //')"
    {
      echo "## $side, round $i, load average before [$before], after [$after]"
      # The real-ball table (its rows and the breakdown's), once.
      echo "$out" | awk '/^\| N \| draw items/ { on = 1 } on && /^\|/ { print } on && /^$/ { n++ } n >= 4 { exit }'
    } | tee -a "$log"
  done
done
echo "runs: $log"
