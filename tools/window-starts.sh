#!/usr/bin/env bash
# Opens the game's window N times in a row under Xvfb (each start draws one frame and saves it),
# prints how many starts ended with each exit code and fails if any start did not exit 0.
#
#   tools/window-starts.sh [N] [--jobs J] [--screen WxHxD]
#
# N defaults to 100. --jobs J runs J such loops side by side (N starts in all), which loads the
# machine the way a busy CI host does. A failed start keeps its output and log under the work
# folder, whose path is printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."

count=100
jobs=1
screen="1280x720x24"
while [ $# -gt 0 ]; do
  case "$1" in
    --jobs) jobs="$2"; shift 2 ;;
    --screen) screen="$2"; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) [[ "$1" =~ ^[0-9]+$ ]] || { echo "window-starts: unknown argument '$1' (try --help)" >&2; exit 2; }
       count="$1"; shift ;;
  esac
done
[ "$count" -ge 1 ] && [ "$jobs" -ge 1 ] || { echo "window-starts: N and --jobs must be at least 1" >&2; exit 2; }
command -v xvfb-run >/dev/null || { echo "window-starts: xvfb-run is not installed (apt-get install xvfb xauth)" >&2; exit 2; }

work=$(mktemp -d -t pillion-window-starts.XXXXXX)
echo "Building the game (Release)..."
dotnet build src/Pillion.App -c Release -o "$work/app" -v quiet -nologo >"$work/build.log" 2>&1 \
  || { cat "$work/build.log" >&2; echo "window-starts: the build failed" >&2; exit 2; }

# one loop: starts $2 windows, one exit code per line into $work/codes.$1
loop() {
  local id=$1 n=$2 i rc dir
  for ((i = 1; i <= n; i++)); do
    dir="$work/start-$id-$i"
    mkdir -p "$dir"
    set +e
    xvfb-run -a -s "-screen 0 $screen" dotnet "$work/app/Pillion.dll" \
      --data-dir "$dir/data" --screenshot "$dir/shot.png" --frames 1 >"$dir/output.txt" 2>&1
    rc=$?
    set -e
    echo "$rc" >>"$work/codes.$id"
    if [ "$rc" -eq 0 ]; then rm -rf "$dir"; else echo "start $id-$i exited $rc (kept in $dir)"; fi
  done
}

echo "Starting the window $count times ($jobs at a time, screen $screen)..."
per=$((count / jobs)); extra=$((count % jobs))
pids=()
for ((j = 1; j <= jobs; j++)); do
  n=$per; [ "$j" -le "$extra" ] && n=$((n + 1))
  [ "$n" -gt 0 ] && { loop "$j" "$n" & pids+=($!); }
done
for p in "${pids[@]}"; do wait "$p"; done

echo "exit code  starts"
cat "$work"/codes.* | sort -n | uniq -c | awk '{ printf "%9s  %6s\n", $2, $1 }'
total=$(cat "$work"/codes.* | wc -l)
bad=$(cat "$work"/codes.* | awk '$1 != 0' | wc -l)
crashes=$(cat "$work"/codes.* | awk '$1 >= 128' | wc -l)
if [ "$bad" -ne 0 ]; then
  echo "FAILED: $bad of $total starts did not exit 0 ($crashes crashed on a signal). Their output and logs: $work"
  for d in "$work"/start-*; do
    [ -d "$d" ] || continue
    echo "--- $d: last lines of pillion.log"
    tail -n 5 "$d/data/pillion.log" 2>/dev/null || echo "(no log)"
  done | head -n 60
  exit 1
fi
echo "All $total window starts exited 0."
rm -rf "$work"
