#!/usr/bin/env bash
# Where a window frame's time goes: runs the game once under xvfb-run at 1280x720 with
# PILLION_FRAME_PHASES=1 and prints its "fps:" line and the frame phases (medians, 95th centiles and longest
# of the last half of the frames; every phase ends with a glFinish, so they add up to more than a
# normal frame, but show where the time goes).
#
#   bench/phases.sh scene Boxes2000 [KEY=VALUE ...]     # a scene as it starts
#   bench/phases.sh city 4 [KEY=VALUE ...]              # city job 4 ridden by the autopilot (fixed
#                                                       # steps: the same frames every run)
#   CPUS=all FRAMES=600 GAME_DLL=/tmp/copy/Pillion.dll bench/phases.sh city 1
#   PHASES=slow bench/phases.sh city 1                 # only the frames over 30 ms after the first
#                                                       # second, without the glFinish (PILLION_SLOW_FRAME_MS)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
kind=${1:?scene or city}; what=${2:?a scene name or a city job number}; shift 2
FRAMES=${FRAMES:-1200}
CPUS=${CPUS:-0-7}
if [ -z "${GAME_DLL:-}" ]; then dotnet build -c Release "$root/src/Pillion.App" -v q -nologo >/dev/null; fi
game=${GAME_DLL:-"$root/src/Pillion.App/bin/Release/net10.0/Pillion.dll"}
data=$(mktemp -d /tmp/pillion-phases.XXXXXX)
trap 'rm -rf "$data"' EXIT
sets=()
for kv in "$@"; do sets+=(--set "$kv"); done
case $kind in
    scene) run=(--scene "$what") ;;
    city) run=(--autoplay --mode city --level "$what") ;;
    *) echo "phases.sh: the first argument is scene or city" >&2; exit 2 ;;
esac
pin=()
[ "$CPUS" != all ] && pin=(taskset -c "$CPUS")
PILLION_FRAME_PHASES=${PHASES:-1} xvfb-run -a -s "-screen 0 1280x720x24" "${pin[@]}" dotnet "$game" --data-dir "$data" "${sets[@]}" \
    "${run[@]}" --screenshot "$data/shot.png" --frames "$FRAMES" --no-vsync 2>&1 | grep -E "^fps:|frame phases|slow frame|rror" || true
