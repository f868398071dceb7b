#!/usr/bin/env bash
# CPU of the idle main menu under Xvfb at 1280x720: the process's user and system time over SECONDS
# (default 10), from 4 s after launch, as a share of one core; and the frames the loop ran.
#
#   tools/perf/idle.sh dotnet src/LoftPuzzle/bin/Release/net10.0/LoftPuzzle.dll
set -euo pipefail
secs=${SECONDS_IDLE:-10}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'store consent=1 isRated=1\nstart MainMenu\nwait %s\n' $((secs + 6)) > "$work/script.txt"
env ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 1280x720x24" "$@" --script "$work/script.txt" --store-dir "$work/store" > "$work/out.txt" 2>&1 &
sleep 4
pid=$(pgrep -n -f -- "--script $work/script.txt" | head -1)
hz=$(getconf CLK_TCK)
read -r a b <<<"$(awk '{print $14, $15}' /proc/$pid/stat)"
t0=$(date +%s.%N)
sleep "$secs"
read -r c d <<<"$(awk '{print $14, $15}' /proc/$pid/stat)"
t1=$(date +%s.%N)
wait
frames=$(sed -n 's/.*"frame":\([0-9]*\).*"event":"end".*/\1/p' "$work/out.txt")
echo "CPU $(echo "scale=1; 100*($c+$d-$a-$b)/$hz/($t1-$t0)" | bc)% of a core, $frames frames in $((secs + 6)) s of game time"
