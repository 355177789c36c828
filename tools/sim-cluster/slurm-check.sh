#!/usr/bin/env bash
# A small sweep played twice with the same self-contained simulator build: here on this machine, and through a
# one-node Slurm started for the purpose (a job array of the runs and a report job after it). The two reports'
# tables and every CSV must be equal byte for byte. Prints how long each took and Slurm's overhead per run.
# Everything it starts is stopped and everything it writes is removed on exit; it gives up after SLURM_CHECK_LIMIT
# seconds (default 600).
set -euo pipefail

cd "$(dirname "$0")/../.."
limit="${SLURM_CHECK_LIMIT:-600}"
work="$(mktemp -d /tmp/tumbleorbs-slurm-check.XXXXXX)"
cleanup() {
    tools/sim-cluster/one-node-slurm.sh stop "$work/slurm" || true
    rm -rf "$work"
}
trap cleanup EXIT
deadline=$(( $(date +%s) + limit ))

echo "self-contained simulator build"
dotnet publish tools/TumbleOrbs.Sim -c Release -r linux-x64 --self-contained -o "$work/sim" -v quiet -nologo >/dev/null
sim="$work/sim/TumbleOrbs.Sim"

conf="$(tools/sim-cluster/one-node-slurm.sh start "$work/slurm")"
export "${conf?}"
cpus="$(nproc)"

# Two economies, a bot and a persona, three seeds: 12 runs of four game minutes.
sweep=(sweep --strategies greedy,casual --seeds 1-3 --minutes 4 --set gunPriceStep=1.1,1.15 --target merge=0-3)

echo "the sweep here ($cpus at a time)"
t0=$(date +%s.%N)
"$sim" "${sweep[@]}" --jobs "$cpus" --out "$work/local" > "$work/local.out" 2> "$work/local.err" || { cat "$work/local.err"; exit 1; }
t1=$(date +%s.%N)

echo "the sweep through Slurm"
"$sim" "${sweep[@]}" --out "$work/cluster" --slurm > "$work/submit.out"
cat "$work/submit.out"
ids="$(sed -n 's/^submitted: job array \([0-9]*\) .*report job \([0-9]*\) .*/\1,\2/p' "$work/submit.out")"
[ -n "$ids" ] || { echo "FAIL: no job ids in the submission's output"; exit 1; }
report_job="${ids#*,}"
while [ -n "$(squeue -h -j "$ids" -o %i 2>/dev/null)" ]; do
    if [ "$(date +%s)" -gt "$deadline" ]; then
        echo "FAIL: the Slurm jobs did not finish within $limit s"
        squeue || true
        exit 1
    fi
    sleep 0.5
done
t2=$(date +%s.%N)
state="$(scontrol show job "$report_job" | sed -n 's/.*JobState=\([A-Z_]*\).*/\1/p')"
if [ "$state" != COMPLETED ]; then
    echo "FAIL: the report job ended $state"
    cat "$work"/cluster/slurm/report-*.out || true
    exit 1
fi
cat "$work"/cluster/slurm/report-*.out

fail=0
tables() { grep '^|' "$1/report.md"; }
if ! diff <(tables "$work/local") <(tables "$work/cluster") > "$work/tables.diff"; then
    echo "FAIL: the reports' tables differ"; head -40 "$work/tables.diff"; fail=1
fi
n=0
while IFS= read -r f; do
    n=$((n + 1))
    if ! cmp -s "$work/local/$f" "$work/cluster/$f"; then
        echo "FAIL: $f differs between the local sweep and the one through Slurm"; fail=1
    fi
done < <(cd "$work/local" && find . -name '*.csv' -not -path './slurm/*' | sort)
[ "$n" -gt 0 ] || { echo "FAIL: the local sweep wrote no CSV"; fail=1; }
[ "$fail" = 0 ] || exit 1

runs="$(grep -c '"index"' "$work/local/plan.json")"
awk -v a="$t0" -v b="$t1" -v c="$t2" -v n="$runs" -v tables="$(tables "$work/local" | wc -l)" -v csv="$n" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" 'BEGIN {
    printf "local %.1f s, through Slurm %.1f s (submission to report), %d runs, %d table lines and %d CSV files equal; overhead %.2f s per run (load %s)\n", b - a, c - b, n, tables, csv, ((c - b) - (b - a)) / n, load }'
