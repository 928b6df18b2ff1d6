#!/bin/bash
# RESTART from the pause dialog N times in a real window (Xvfb, xdotool) and print the game's
# resident size every 10 restarts, and how many loads the log shows (a missed key skips one).
# usage: bench/window-restart-soak.sh [N]   (builds the app in Release first)
set -eu
n=${1:-60}
cd "$(dirname "$0")/.."
dotnet build src/Pillion.App -c Release >/dev/null
app=$PWD/src/Pillion.App/bin/Release/net10.0/Pillion
data=$(mktemp -d)
display=:$((70 + RANDOM % 20))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null; rm -rf "$data"' EXIT
export DISPLAY=$display
sleep 1
"$app" --data-dir "$data" --set AdsInterstitials=0 >/dev/null
"$app" --data-dir "$data" >"$data/out.log" 2>&1 & gpid=$!
sleep 4
win=$(xdotool search --sync --pid $gpid | head -1)
rss() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' /proc/$gpid/status; }
echo "restarts 0: $(rss) MB"
for i in $(seq 1 "$n"); do
  xdotool key --window "$win" Return; sleep 0.4   # close the objective
  xdotool key --window "$win" Escape; sleep 0.3   # pause
  xdotool key --window "$win" Down; sleep 0.15    # focus RESTART
  xdotool key --window "$win" Return; sleep 1.2   # restart
  if (( i % 10 == 0 )); then echo "restarts $i: $(rss) MB"; fi
done
kill $gpid
echo "loads: $(grep -c 'Scene "TaxiSlice" loaded' "$data/out.log")"
