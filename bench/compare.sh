#!/usr/bin/env bash
# Frame rates of sample scenes side by side with the plain Raylib baseline (bench/Pillion.RaylibBaseline).
# Every case runs once per round, the rounds interleaved, on 8 cores (taskset -c 0-7) and on all
# cores; the table gives each case's median and its ratio to the baseline's 2,000-DrawCube median
# of the same core set, plus the spread (lowest-highest) as a sign of how noisy the machine was,
# and for the game's cases the longest frame after the first second over all rounds.
#
#   bench/compare.sh                 # the default cases, 5 rounds of 400 frames
#   ROUNDS=8 FRAMES=600 bench/compare.sh
#   GAME_DLL=/tmp/copy/Pillion.dll bench/compare.sh   # a build copied aside
#   PREV_DLL=/tmp/old/Pillion.dll CASES="...|prev Boxes2000" bench/compare.sh   # an older build side by side
#   CASES="cubes|base cubes
#   Boxes2000 medium|game Boxes2000 graphics.quality=1" bench/compare.sh
#
# A case is "label|base MODE" (clear, cubes or meshes), "label|game SCENE [KEY=VALUE ...]",
# "label|ride SCENE [KEY=VALUE ...]" (the job dialog closed, a phone call skipped and the throttle
# held: bench/ride.sh; riding begins about 5 s after the window shows, so give those FRAMES=1200)
# or "label|prev SCENE [KEY=VALUE ...]" and "label|prev-ride ..." (the build PREV_DLL, for
# before-and-after runs).
# Runs under xvfb-run at 1280x720x24; a run that dies before its "fps:" line is tried again (up to 3 times).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
ROUNDS=${ROUNDS:-5}
FRAMES=${FRAMES:-400}
CPUSETS=${CPUSETS:-"0-7 all"}
CASES=${CASES:-"clear only|base clear
2000 DrawCube|base cubes
2000 DrawMesh|base meshes
Boxes2000 medium|game Boxes2000
Boxes2000 no shadows|game Boxes2000 graphics.shadows=0
Boxes2000 low|game Boxes2000 graphics.quality=0
Boxes2000 high|game Boxes2000 graphics.quality=2
TaxiSlice medium|game TaxiSlice
TaxiSlice no shadows|game TaxiSlice graphics.shadows=0
TaxiSlice riding|ride TaxiSlice
TaxiSlice riding, no shadows|ride TaxiSlice graphics.shadows=0
Movers medium|game Movers
GamePlay medium|game GamePlay
GamePlay low|game GamePlay graphics.quality=0
Placeholder medium|game Placeholder
Placeholder no shadows|game Placeholder graphics.shadows=0
Showcase medium|game Showcase
Showcase no shadows|game Showcase graphics.shadows=0"}

work=$(mktemp -d /tmp/pillion-compare.XXXXXX)
trap 'rm -rf "$work"' EXIT
# GAME_DLL runs an already built game (a copy, to keep measuring while the tree is rebuilt)
if [ -z "${GAME_DLL:-}" ]; then dotnet build -c Release "$root/src/Pillion.App" -v q -nologo >/dev/null; fi
dotnet build -c Release "$root/bench/Pillion.RaylibBaseline" -v q -nologo >/dev/null
game=${GAME_DLL:-"$root/src/Pillion.App/bin/Release/net10.0/Pillion.dll"}
base="$root/bench/Pillion.RaylibBaseline/bin/Release/net10.0/Pillion.RaylibBaseline.dll"

run_once() { # cpus, kind, args...
    local cpus=$1 kind=$2; shift 2
    local pin=()
    [ "$cpus" != all ] && pin=(taskset -c "$cpus")
    if [ "$kind" = base ]; then
        xvfb-run -a -s "-screen 0 1280x720x24" "${pin[@]}" dotnet "$base" "$1" "$FRAMES" 2>&1
    else
        local scene=$1 dll=$game wrap=(); shift
        case $kind in prev | prev-ride) dll=${PREV_DLL:?PREV_DLL names the older build} ;; esac
        case $kind in ride | prev-ride) wrap=("$root/bench/ride.sh") ;; esac
        local data="$work/data-$RANDOM$RANDOM" sets=()
        for kv in "$@"; do sets+=(--set "$kv"); done
        mkdir -p "$data"
        xvfb-run -a -s "-screen 0 1280x720x24" "${wrap[@]}" "${pin[@]}" dotnet "$dll" --data-dir "$data" "${sets[@]}" \
            --scene "$scene" --screenshot "$work/shot.png" --frames "$FRAMES" --no-vsync 2>&1
        rm -rf "$data"
    fi
}

results="$work/results"
: > "$results"
IFS=$'\n' read -r -d '' -a cases <<< "$CASES" || true
for ((round = 1; round <= ROUNDS; round++)); do
    for cpus in $CPUSETS; do
        for c in "${cases[@]}"; do
            label=${c%%|*}; cmd=${c#*|}
            fps="" line=""
            for try in 1 2 3; do
                # shellcheck disable=SC2086
                line=$(run_once "$cpus" $cmd | grep 'fps: [0-9.]* over' | tail -1) || true
                fps=$(sed -n 's/.*fps: \([0-9.]*\) over.*/\1/p' <<< "$line")
                [ -n "$fps" ] && break
            done
            # the game's line also gives its longest frame after the first second (the baseline's does not)
            longest=$(sed -n 's/.*longest frame after the first second \([0-9.]*\) ms.*/\1/p' <<< "$line")
            echo "round $round, cores $cpus, $label: ${fps:-failed}${longest:+ fps, longest frame $longest ms}" >&2
            [ -n "$fps" ] && printf '%s\t%s\t%s\t%s\n' "$cpus" "$label" "$fps" "${longest:--}" >> "$results"
        done
    done
done

echo
echo "median fps of $ROUNDS rounds, $FRAMES frames each (the last half timed), 1280x720; ratio to 2000 DrawCube on the same cores"
for cpus in $CPUSETS; do
    echo
    echo "cores: $cpus"
    printf '%-24s %8s %8s %15s %13s\n' case median ratio "lowest-highest" "longest frame"
    ref=$(awk -F'\t' -v c="$cpus" '$1 == c && $2 == "2000 DrawCube" { print $3 }' "$results" | sort -g | awk '{ a[NR] = $1 } END { if (NR) print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }')
    for c in "${cases[@]}"; do
        label=${c%%|*}
        awk -F'\t' -v c="$cpus" -v l="$label" '$1 == c && $2 == l { print $3 "\t" $4 }' "$results" | sort -g |
            awk -F'\t' -v l="$label" -v ref="${ref:-0}" '{ a[NR] = $1; if ($2 != "-" && $2 + 0 > worst) { worst = $2 + 0; seen = 1 } } END {
                if (!NR) { printf "%-24s %8s\n", l, "failed"; exit }
                m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
                r = "-"; if (ref > 0) r = sprintf("%.2fx", m / ref)
                w = "-"; if (seen) w = sprintf("%.1f ms", worst)
                printf "%-24s %8.1f %8s %7.1f-%-7.1f %13s\n", l, m, r, a[1], a[NR], w }'
    done
done
