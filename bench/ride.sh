#!/usr/bin/env bash
# Runs a command that opens the game's window (inside xvfb-run), then starts riding as a player
# would: once the window shows, clicks on the job dialog's START button (the middle of a
# 1280x720 window) and Enter close it (tried eight times over 4 s, as a scene may still be loading),
# and the throttle (Up) is held until the game exits.
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/ride.sh dotnet Pillion.dll --scene TaxiSlice --frames 600 ...
"$@" &
pid=$!
window=""
for _ in $(seq 1 150); do
    window=$(xdotool search --onlyvisible --name '^Pillion$' 2>/dev/null | head -1) || true
    [ -n "$window" ] && break
    sleep 0.1
done
if [ -n "$window" ]; then
    for _ in 1 2 3 4 5 6 7 8; do
        sleep 0.5
        xdotool mousemove --window "$window" 640 447 click 1 2>/dev/null || true
        xdotool windowfocus "$window" key Return 2>/dev/null || true
    done
    xdotool keydown Up 2>/dev/null || true
fi
wait "$pid"
