#!/usr/bin/env bash
# Plays city jobs headless with the autopilot, each a fresh process and data folder, and prints per
# run the job's timer, the pilot's ride (game time over wall time from its first frame to the
# level-complete dialog) and the whole process's wall seconds, then the medians per job.
#   CPUS=13-14 RUNS=5 GAME_DLL=/tmp/before/Pillion.dll bench/autoplay-jobs.sh 1 4 7 10
# WARM=1 rides each job once first in the same process and reports the second ride, whose code is
# compiled (the traffic differs: the city's random draws go on from the first ride).
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${GAME_DLL:-$root/src/Pillion.App/bin/Release/net10.0/Pillion.dll}
cpus=${CPUS:-0-3}
runs=${RUNS:-3}
jobs=("$@"); [ ${#jobs[@]} -eq 0 ] && jobs=(1 4 7 10)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for n in "${jobs[@]}"; do
    : > "$tmp/ride$n"; : > "$tmp/whole$n"
    for r in $(seq 1 "$runs"); do
        rm -rf "$tmp/data"
        start=$(date +%s.%N)
        out=$(PILLION_AUTOPLAY_WARM_RIDES=${WARM:-0} PILLION_STARTUP_TRACE=1 taskset -c "$cpus" dotnet "$dll" --headless --autoplay --mode city --level "$n" --data-dir "$tmp/data")
        end=$(date +%s.%N)
        whole=$(echo "$end - $start" | bc -l)
        result=$(grep '^level complete' <<<"$out" || echo "job $n not completed")
        ride=$(grep -o '[0-9.]*x real time ([0-9]* us a frame)' <<<"$out" | tail -1)
        slices=$(grep -o 'slices of .*' <<<"$out" | tail -1)
        printf 'job %s run %s: %s; ride %s; whole %.2f s\n  %s\n' "$n" "$r" "$result" "$ride" "$whole" "$slices"
        grep -o '^[0-9.]*' <<<"$ride" >> "$tmp/ride$n"
        echo "$whole" >> "$tmp/whole$n"
    done
    printf 'job %s median: ride %sx, whole %.2f s\n' "$n" "$(median < "$tmp/ride$n")" "$(median < "$tmp/whole$n")"
done
