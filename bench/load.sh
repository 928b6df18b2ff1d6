#!/bin/bash
# The city's load in a real window (Xvfb, xdotool): start at the main menu, PLAY the first city
# job through the menu's screens (PLAY, the city card, SELECT, level 1) behind the loading screen,
# then RESTART it twice from the pause dialog; prints the game's own timing lines: how long each
# load of "GamePlay" took from the key press to the scene in place and to its first drawn frame,
# and the start-up to the first drawn frame.
# usage: bench/load.sh [app dir]   (default: this tree's Release build; CPUS=0-7 by default)
set -eu
cd "$(dirname "$0")/.."
app=${1:-$PWD/src/Pillion.App/bin/Release/net10.0}
[ -n "${1:-}" ] || dotnet build src/Pillion.App -c Release >/dev/null
data=$(mktemp -d)
display=:$((76 + RANDOM % 20))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null; rm -rf "$data"' EXIT
export DISPLAY=$display
sleep 1
# no interstitial ads, and today's daily reward already claimed, so nothing stands in front of the menu
today=$(( ($(date +%s) / 86400) + 719162 ))
dotnet "$app/Pillion.dll" --data-dir "$data" --set AdsInterstitials=0 --set DailyReward.LastClaimDate=$today --set DailyReward.LastClaimedDay=1 >/dev/null
taskset -c "${CPUS:-0-7}" dotnet "$app/Pillion.dll" --data-dir "$data" >"$data/out.log" 2>&1 & gpid=$!
loads() { grep -c 'First frame of "GamePlay"' "$data/pillion.log" 2>/dev/null || true; }
for _ in $(seq 100); do grep -q 'First frame drawn' "$data/pillion.log" 2>/dev/null && break; sleep 0.1; done
win=$(xdotool search --sync --pid $gpid | head -1)
key() { [ -z "${TRACE:-}" ] || echo "key $1 $(date +%T.%3N)" >&2; xdotool key --window "$win" "$1"; sleep "$2"; }
sleep 1
# PLAY, the city card, SELECT, level 1: Enter until the city loads (a screen that is still coming in misses a key)
for _ in $(seq 12); do [ "$(loads)" -ge 1 ] && break; key Return 0.8; done
for i in 1 2; do
  # close the objective, pause, RESTART
  # (a job with a phone call needs one Escape more); again when a key was missed
  for try in 1 2 3 4; do
    sleep 1.5; key Return 0.8
    if (( try % 2 == 0 )); then key Escape 0.8; fi
    key Escape 0.6; key Down 0.3; key Return 2
    [ "$(loads)" -ge $((i + 1)) ] && break
    key Escape 0.5
  done
done
kill $gpid; wait $gpid 2>/dev/null || true
grep -E "${SHOW:-Load of|First frame}" "$data/pillion.log" 
