#!/usr/bin/env bash
# The windowed road from the splash to the win of level 3 at 1280x720 (tools/perf/road.txt): the peak
# resident memory of the whole run (/usr/bin/time -v) and, for every screen, the frame trace's longest step
# of the loop, the longest once under way, how long its pictures held its entry, and its memory then.
#
#   tools/perf/road.sh dist/LoftPuzzle-linux-x64/LoftPuzzle
#   tools/perf/road.sh dotnet src/LoftPuzzle/bin/Release/net10.0/LoftPuzzle.dll
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
env LOFTPUZZLE_FRAME_TRACE=1 ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -v "$@" \
  --script "$here/road.txt" --store-dir "$work/store" > "$work/out.txt" 2> "$work/err.txt" || true
echo "failed expectations: $(grep -c '"expect".*"ok":false\|"event":"error"' "$work/out.txt" || true); $(grep -o '"event":"end","scene":"[^"]*","exit":[0-9]*' "$work/out.txt")"
sed -n 's/.*"scene":"\([^"]*\)","frames":\([0-9]*\),"longestMs":\([0-9.]*\).*"longestPlayingMs":\([0-9.]*\),"gen2Playing":\([0-9]*\),"heldMs":\([0-9.]*\).*"rssMiB":\([0-9]*\).*/\1: longest step \3 ms, once under way \4 ms, held \6 ms, gen2 in play \5, \7 MiB/p' "$work/out.txt"
grep "Maximum resident" "$work/err.txt" | awk '{printf "peak RSS %.1f MiB\n", $6 / 1024}'
