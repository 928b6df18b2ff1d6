#!/usr/bin/env bash
# Renders the game's spoken lines into small WAV files (16-bit mono, 22050 Hz) with espeak-ng:
# the phone call's two lines and the five voice lines of play. The files are committed; the game
# never needs espeak-ng. Re-run after changing a line:  tools/render-voices.sh
# (on Debian: sudo apt-get install -y espeak-ng sox)
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/src/Pillion.Content/Sounds/Voices"
mkdir -p "$out"
command -v espeak-ng >/dev/null || { echo "render-voices: espeak-ng is not installed (apt-get install espeak-ng)" >&2; exit 2; }

# file | voice | speed (words a minute) | pitch (0-99) | line
lines=(
  "customer-call|en-us+f3|150|70|Hello Captain! Can you pick me from my location?"
  "driver-answer|en-gb+m3|155|40|Yeah Sure! I'll be there as soon as possible."
  "go-go-go|en-us+m4|190|55|Go, go, go!"
  "catch-car|en-us+m3|175|50|Catch that car!"
  "in-hurry|en-us+f2|170|65|I'm in a hurry!"
  "keep-quiet|en-us+m2|140|35|Keep quiet!"
  "oh-yeah|en-us+m5|130|55|Oh yeah!"
)
for entry in "${lines[@]}"; do
  IFS='|' read -r name voice speed pitch text <<<"$entry"
  espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$out/$name.raw.wav" "$text"
  if command -v sox >/dev/null; then
    # trim the silence espeak leaves at both ends and keep 16-bit mono at 22050 Hz
    sox "$out/$name.raw.wav" -r 22050 -c 1 -b 16 "$out/$name.wav" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
    rm "$out/$name.raw.wav"
  else
    mv "$out/$name.raw.wav" "$out/$name.wav"
  fi
  printf '%-14s %s\n' "$name" "$text"
done
