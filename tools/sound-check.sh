#!/usr/bin/env bash
# Proves the game's sound comes out: runs the slice in its window (Xvfb) twice under a private
# PulseAudio server whose only sink is a null sink, records the sink's monitor while the slice
# rides its own job (PILLION_SLICE_DIALOG=job) up to and through the level-complete dialog, and
# measures the recordings with sox:
#   run "full"     with the default volumes,
#   run "nomusic"  with the music volume at 0 (effects as before), the control.
# Checks (each prints its figures):
#   1. music while riding:  the riding stretch is louder in "full" than in "nomusic" by the music;
#   2. the jingle:          the 2 s after the level-complete dialog shows are loud in "full" and
#                           quiet 3 s later (a jingle, not a loop), and quiet in "nomusic";
#   3. the coin:            in "nomusic" the coin's 2637 Hz bell rings right after completion;
#   4. seamless loops:      run "idle" (music at 0, the bike standing with its engine idling, its
#                           1 s clip looping about every 1.4 s) has no near-silent 5 ms block: a
#                           looping sound that is replayed once it has stopped leaves a gap there.
# Usage: tools/sound-check.sh [OUTPUT_DIR]   (needs pulseaudio, pulseaudio-utils, sox, xvfb-run)
# Exit 0 when every check passes, 1 when one fails, 2 when the tools are missing.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$(mktemp -d /tmp/pillion-sound.XXXXXX)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
for tool in pulseaudio pactl parecord sox xvfb-run dotnet; do
  command -v "$tool" >/dev/null || { echo "sound-check: $tool is not installed" >&2; exit 2; }
done

echo "sound-check: building (Release)"
dotnet build "$repo/src/Pillion.App" -c Release -v q -nologo >"$out/build.log" 2>&1 || { echo "sound-check: the build failed, see $out/build.log" >&2; exit 2; }
app="$repo/src/Pillion.App/bin/Release/net10.0/Pillion"

# a PulseAudio server of our own: its files under $out, a null sink as the default device
export XDG_RUNTIME_DIR="$out/pulse" PULSE_RUNTIME_PATH="$out/pulse" PULSE_STATE_PATH="$out/pulse" HOME="$out/pulse"
export PULSE_SERVER="unix:$out/pulse/native"
mkdir -p "$out/pulse"; chmod 700 "$out/pulse"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
  --load="module-null-sink sink_name=check rate=44100 channels=2" \
  --load="module-native-protocol-unix socket=$out/pulse/native auth-anonymous=1" \
  --log-target="file:$out/pulse/pulseaudio.log" &
pulse=$!
game=""; rec=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  [ -n "$rec" ] && kill "$rec" 2>/dev/null || true
  kill "$pulse" 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink check

# the game's process id, once its launcher has written it (a while after the start on a busy machine)
game_pid() {
  local waited=0
  until [ -s "$out/game.pid" ]; do
    sleep 0.1; waited=$((waited + 1))
    if [ $waited -gt 300 ]; then echo "sound-check: the game did not start within 30 s" >&2; exit 1; fi
  done
  cat "$out/game.pid"
}

# waits for a line holding TEXT in the game's log: log, text, what is reported when 60 s pass first
wait_log() {
  local waited=0
  until grep -q "$2" "$1" 2>/dev/null; do
    sleep 0.5; waited=$((waited + 1))
    if [ $waited -gt 120 ]; then echo "sound-check: $3 within 60 s" >&2; exit 1; fi
  done
}

# seconds since the epoch of a log line's stamp ("2026-12-24 10:49:44.499 ...")
stamp() {
  local line; line=$(grep -m1 -F "$2" "$1") || { echo "sound-check: no \"$2\" in $1" >&2; exit 1; }
  date -d "$(echo "$line" | cut -c1-23)" +%s.%N
}

ride() { # name, extra --set arguments
  local name=$1; shift
  local data="$out/data-$name"
  rm -rf "$data"; mkdir -p "$data"; rm -f "$out/game.pid"
  for setting in "$@"; do "$app" --data-dir "$data" --set "$setting" >/dev/null; done
  parecord --device=check.monitor --rate=22050 --channels=1 --format=s16le --file-format=wav --latency-msec=20 "$out/$name.wav" &
  rec=$!
  # the recording's own start: the time now less what it holds so far (it may take a while to begin)
  sleep 1.5
  local t0 size now; size=$(stat -c %s "$out/$name.wav"); now=$(date +%s.%N)
  t0=$(echo "$now - ($size - 44) / (22050 * 2)" | bc -l)
  PILLION_SLICE_DIALOG=job xvfb-run -a -s "-screen 0 1280x720x24" \
    sh -c 'echo $$ > "$1"; exec "$2" --data-dir "$3" --scene TaxiSlice' sh "$out/game.pid" "$app" "$data" >"$out/$name.out" 2>&1 &
  local runner=$!
  game=$(game_pid)
  local log="$data/pillion.log"
  wait_log "$log" "hub: Game.ShowLevelSuccessDialog" "$name: the job was not finished"
  sleep 5 # the dialog, its jingle and the quiet after it
  kill "$game" 2>/dev/null || true; wait "$runner" 2>/dev/null || true; game=""
  kill "$rec"; wait "$rec" 2>/dev/null || true; rec=""
  if grep -q "No audio device found" "$log"; then echo "sound-check: $name: the game found no sound device" >&2; exit 1; fi
  # event times in seconds from the start of the recording
  local ridden picked done
  ridden=$(stamp "$log" "hub: Game.ShowTimer"); picked=$(stamp "$log" "hub: Level.ReachedCustomer"); done=$(stamp "$log" "hub: Game.ShowLevelSuccessDialog")
  echo "$(echo "$ridden - $t0" | bc) $(echo "$picked - $t0" | bc) $(echo "$done - $t0" | bc)" >"$out/$name.times"
}

# RMS of a stretch of a recording, optionally through a band filter: file start length [low-high]
rms() {
  if [ -n "${4:-}" ]; then sox "$1" -n trim "$2" "$3" sinc "$4" stat 2>&1; else sox "$1" -n trim "$2" "$3" stat 2>&1; fi | awk '/RMS +amplitude/ {print $3}'
}
louder() { awk -v a="$1" -v b="$2" -v f="$3" 'BEGIN { exit !(a > b * f) }'; }

idle() { # records the idling engine alone for 6 s, from 1 s after the ride starts
  local data="$out/data-idle"
  rm -rf "$data"; mkdir -p "$data"
  "$app" --data-dir "$data" --set sound.musicVolume=0 >/dev/null
  rm -f "$out/game.pid"
  PILLION_SLICE_DIALOG=riding xvfb-run -a -s "-screen 0 1280x720x24" \
    sh -c 'echo $$ > "$1"; exec "$2" --data-dir "$3" --scene TaxiSlice' sh "$out/game.pid" "$app" "$data" >"$out/idle.out" 2>&1 &
  local runner=$!
  game=$(game_pid)
  # the engine is heard once the objective has closed and the ride's timer runs (the objective
  # holds the game, and its sound, still); on a busy machine that comes many seconds after the start
  wait_log "$data/pillion.log" "hub: Game.ShowTimer" "idle: the ride had not started"
  sleep 1
  parecord --device=check.monitor --rate=22050 --channels=1 --format=s16le --file-format=wav --latency-msec=20 "$out/idle.wav" &
  rec=$!
  # 6 s of sound: the recording's own length, not the clock's (it may take a while to begin)
  local waited=0
  until [ "$(stat -c %s "$out/idle.wav" 2>/dev/null || echo 0)" -ge $((44 + 6 * 22050 * 2)) ]; do
    sleep 0.2; waited=$((waited + 1))
    if [ $waited -gt 150 ]; then echo "sound-check: idle: the recording did not reach 6 s within 30 s" >&2; exit 1; fi
  done
  kill "$rec"; wait "$rec" 2>/dev/null || true; rec=""
  kill "$game" 2>/dev/null || true; wait "$runner" 2>/dev/null || true; game=""
  if grep -q "No audio device found" "$data/pillion.log"; then echo "sound-check: idle: the game found no sound device" >&2; exit 1; fi
}

# 5 ms blocks of a recording (after its first 0.5 s): "<blocks> <quiet> <mean RMS>", quiet
# being the blocks under a twentieth of the mean block RMS
gaps() {
  sox "$1" -t dat - trim 0.5 | awk '
    /^;/ { next }
    { sum += $2 * $2; n++; if (n == 110) { rms[blocks++] = sqrt(sum / n); sum = 0; n = 0 } }
    END {
      for (i = 0; i < blocks; i++) mean += rms[i] / blocks
      for (i = 0; i < blocks; i++) if (rms[i] < mean / 20) quiet++
      printf("%d %d %.5f\n", blocks, quiet + 0, mean)
    }'
}

echo "sound-check: riding with music"; ride full
echo "sound-check: riding with the music volume at 0"; ride nomusic sound.musicVolume=0
echo "sound-check: the engine idling, music at 0"; idle

fail=0
check() { if "$@"; then echo "  ok"; else echo "  FAILED"; fail=1; fi; }
read -r fr fp fd <"$out/full.times"; read -r nr np nd <"$out/nomusic.times"

# 1. riding: from 1 s after the timer starts, for 2 s (full throttle towards the pick-up)
a=$(rms "$out/full.wav" "$(echo "$fr + 1" | bc)" 2); b=$(rms "$out/nomusic.wav" "$(echo "$nr + 1" | bc)" 2)
m=$(awk -v a="$a" -v b="$b" 'BEGIN { d = a * a - b * b; if (d < 0) d = 0; printf("%.6f", sqrt(d)) }')
echo "1. riding: RMS with music $a, without $b, so the music adds RMS $m (at least a third of the engine's)"
check louder "$m" "$b" 0.33

# 2. the jingle: the 2 s from the dialog, and 3 s later
j=$(rms "$out/full.wav" "$fd" 1.8); q=$(rms "$out/full.wav" "$(echo "$fd + 3" | bc)" 1.5); n=$(rms "$out/nomusic.wav" "$(echo "$nd + 0.6" | bc)" 1.2)
echo "2. jingle: RMS after completion $j, 3 s later $q, after completion with the music at 0 (coin over) $n"
check louder "$j" "$q" 4
check louder "$j" "$n" 4

# 3. the coin: its 2637 Hz bell around the completion (the log's stamp may trail the sound a little), against 1.5 s later
c=$(rms "$out/nomusic.wav" "$(echo "$nd - 0.7" | bc)" 1.2 2590-2690); s=$(rms "$out/nomusic.wav" "$(echo "$nd + 1.5" | bc)" 1.2 2590-2690)
echo "3. coin: RMS at 2590-2690 Hz around completion $c, 1.5 s later $s"
check louder "$c" "$s" 5

# 4. the idling engine's loop: no near-silent block while it is heard
read -r blocks quiet mean < <(gaps "$out/idle.wav")
echo "4. loops: $blocks blocks of 5 ms of the idling engine (mean RMS $mean), $quiet of them near-silent (a gap at the loop point)"
check awk -v m="$mean" -v q="$quiet" 'BEGIN { exit !(m > 0.01 && q == 0) }'

# pictures of both recordings, for a look
for name in full nomusic idle; do sox "$out/$name.wav" -n spectrogram -x 1200 -y 400 -t "$name" -o "$out/$name.png" 2>/dev/null || true; done
echo "sound-check: recordings, spectrograms and logs in $out"
exit $fail
