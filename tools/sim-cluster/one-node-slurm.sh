#!/usr/bin/env bash
# A throwaway one-node Slurm on this machine, for tests: its own munge daemon and key, slurmctld and slurmd on
# 127.0.0.1 on free ports, every file (configuration, state, spool, logs, pid files) in one folder.
#   one-node-slurm.sh start DIR   starts it and prints the SLURM_CONF=... line to export for sbatch/squeue
#   one-node-slurm.sh stop DIR    stops what start started (by the pid files in DIR) and leaves DIR in place
# Installs Debian's slurm-wlm and munge when they are missing. Runs as root, as CI does.
set -euo pipefail

cmd="${1:-}"
dir="${2:-}"
if [ -z "$cmd" ] || [ -z "$dir" ]; then
    echo "usage: $0 start|stop DIR" >&2
    exit 2
fi

stop_pid() {
    local file="$1"
    if [ -s "$file" ]; then
        local pid
        pid="$(cat "$file")"
        if kill -0 "$pid" 2>/dev/null; then
            kill "$pid" 2>/dev/null || true
            for _ in $(seq 50); do
                kill -0 "$pid" 2>/dev/null || break
                sleep 0.1
            done
            kill -9 "$pid" 2>/dev/null || true
        fi
        rm -f "$file"
    fi
}

if [ "$cmd" = stop ]; then
    # Jobs first (their processes are the slurmd's children), then the daemons.
    if [ -f "$dir/slurm.conf" ] && [ -s "$dir/slurmctld.pid" ]; then
        SLURM_CONF="$dir/slurm.conf" timeout 10 scancel --full --user=root >/dev/null 2>&1 || true
    fi
    stop_pid "$dir/slurmd.pid"
    stop_pid "$dir/slurmctld.pid"
    stop_pid "$dir/munge/munged.pid"
    exit 0
fi
[ "$cmd" = start ] || { echo "usage: $0 start|stop DIR" >&2; exit 2; }

if ! command -v slurmctld >/dev/null 2>&1 || ! command -v munged >/dev/null 2>&1 || ! command -v mungekey >/dev/null 2>&1; then
    echo "installing slurm-wlm and munge" >&2
    apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=300 slurm-wlm munge >/dev/null
fi

mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"
chmod 0755 "$dir"
mkdir -p "$dir/munge" "$dir/state" "$dir/spool"
chmod 0700 "$dir/munge"

# munge: a fresh key, the socket in DIR.
rm -f "$dir/munge/munge.key"
mungekey --create --keyfile="$dir/munge/munge.key" >/dev/null
chmod 0400 "$dir/munge/munge.key"
munged --force --socket="$dir/munge/munge.socket" --key-file="$dir/munge/munge.key" \
    --pid-file="$dir/munge/munged.pid" --log-file="$dir/munge/munged.log" --seed-file="$dir/munge/munged.seed"
for _ in $(seq 50); do
    [ -S "$dir/munge/munge.socket" ] && break
    sleep 0.1
done

# A port nothing listens on, away from the ones other tests pick (20000-39999).
free_port() {
    local p
    for _ in $(seq 200); do
        p=$(( 40000 + RANDOM % 20000 ))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then
            echo "$p"
            return 0
        fi
    done
    echo "no free port" >&2
    return 1
}

host="$(hostname -s)"
cpus="$(nproc)"
write_conf() {
    cat > "$dir/slurm.conf" <<CONF
# One-node Slurm for tests; written by tools/sim-cluster/one-node-slurm.sh.
ClusterName=tumbleorbs-test
SlurmctldHost=$host(127.0.0.1)
SlurmctldPort=$1
SlurmdPort=$2
SlurmUser=root
SlurmdUser=root
AuthType=auth/munge
CredType=cred/munge
AuthInfo=socket=$dir/munge/munge.socket
StateSaveLocation=$dir/state
SlurmdSpoolDir=$dir/spool
SlurmctldPidFile=$dir/slurmctld.pid
SlurmdPidFile=$dir/slurmd.pid
SlurmctldLogFile=$dir/slurmctld.log
SlurmdLogFile=$dir/slurmd.log
PlugStackConfig=$dir/plugstack.conf
ProctrackType=proctrack/linuxproc
TaskPlugin=task/none
JobAcctGatherType=jobacct_gather/none
AccountingStorageType=accounting_storage/none
SchedulerType=sched/backfill
SelectType=select/cons_tres
SelectTypeParameters=CR_Core
MpiDefault=none
SwitchType=switch/none
ReturnToService=2
MinJobAge=600
SlurmdTimeout=60
NodeName=$host NodeAddr=127.0.0.1 CPUs=$cpus State=UNKNOWN
PartitionName=test Nodes=$host Default=YES MaxTime=INFINITE State=UP
CONF
}
: > "$dir/plugstack.conf"
export SLURM_CONF="$dir/slurm.conf"

alive() { [ -s "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

started=0
for attempt in 1 2 3; do
    write_conf "$(free_port)" "$(free_port)"
    rm -f "$dir/slurmctld.log" "$dir/slurmd.log"
    slurmctld -i || true
    slurmd -N "$host" || true
    # Up to 30 s for the node to be idle; a daemon that died (a port taken meanwhile) ends the attempt at once.
    for _ in $(seq 60); do
        sleep 0.5
        if ! alive "$dir/slurmctld.pid" || ! alive "$dir/slurmd.pid"; then
            break
        fi
        state="$(timeout 5 sinfo -h -n "$host" -o %t 2>/dev/null || true)"
        if [ "$state" = idle ]; then
            started=1
            break
        fi
    done
    [ "$started" = 1 ] && break
    echo "one-node Slurm did not come up (attempt $attempt); trying other ports" >&2
    tail -n 3 "$dir/slurmctld.log" "$dir/slurmd.log" >&2 2>/dev/null || true
    stop_pid "$dir/slurmd.pid"
    stop_pid "$dir/slurmctld.pid"
done
if [ "$started" != 1 ]; then
    echo "one-node Slurm did not start; its logs:" >&2
    tail -n 20 "$dir"/slurmctld.log "$dir"/slurmd.log >&2 || true
    exit 1
fi
echo "SLURM_CONF=$dir/slurm.conf"
