#!/usr/bin/env bash
# Runs a command that opens the game's window (inside xvfb-run), then starts riding as a player
# would: once the window shows, clicks on the job dialog's START button (the middle of a
# 1280x720 window) and presses Enter to close it (tried eight times over 4 s, as a scene may still
# be loading); when the job opens with a phone call (a city job whose level has "hasCutScene", read
# from the command's --scene and CurrentLevel=N, or the TaxiSliceCall scene), Esc skips it; then
# the throttle (Up) is held until the game exits. Keys are held down for 100 ms, as a press that
# starts and ends inside one frame can be lost.
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/ride.sh dotnet Pillion.dll --scene TaxiSlice --frames 600 ...
root=$(cd "$(dirname "$0")/.." && pwd)
scene="" level=1 prev=""
for a in "$@"; do
    [ "$prev" = --scene ] && scene=$a
    case $a in CurrentLevel=*) level=${a#CurrentLevel=} ;; esac
    prev=$a
done
call=0
case $scene in
    TaxiSliceCall) call=1 ;;
    GamePlay) [ "$(jq -r ".levels[$((level - 1))].hasCutScene // false" "$root/src/Pillion.Content/Levels/city.json")" = true ] && call=1 ;;
esac

hold() { # window, key: the key down for 100 ms
    xdotool windowfocus "$1" keydown "$2" 2>/dev/null || true
    sleep 0.1
    xdotool keyup "$2" 2>/dev/null || true
}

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
        sleep 0.4
        xdotool mousemove --window "$window" 640 447 click 1 2>/dev/null || true
        hold "$window" Return
    done
    [ "$call" = 1 ] && hold "$window" Escape
    xdotool keydown Up 2>/dev/null || true
fi
wait "$pid"
