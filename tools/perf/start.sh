#!/usr/bin/env bash
# Launch to the first presented frame, in milliseconds (the frame trace's firstFrame: from the process's
# start to the end of the first Present), for one or more builds measured in turns, so the machine's load
# of the moment falls on all of them alike. Each build is "LABEL|COMMAND"; the command runs the game.
#
#   tools/perf/start.sh 11 "before|/tmp/old/LoftPuzzle" "after|dist/LoftPuzzle-linux-x64/LoftPuzzle"
#
# Prints each build's times sorted, with the minimum and the median. Runs under its own Xvfb at 1280x720.
set -euo pipefail
rounds=$1; shift
work=$(mktemp -d)
display=97
while [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb; rm -rf "$work"' EXIT
sleep 1
printf 'wait 0.3\n' > "$work/script.txt"
declare -A times
for _ in $(seq "$rounds"); do
  for build in "$@"; do
    label=${build%%|*}; command=${build#*|}
    rm -rf "$work/store"
    t=$(env DISPLAY=":$display" LOFTPUZZLE_FRAME_TRACE=1 ALSOFT_DRIVERS=null $command --script "$work/script.txt" --store-dir "$work/store" 2>/dev/null </dev/null \
      | sed -n 's/.*"firstFrame","msSinceLaunch":\([0-9.]*\).*/\1/p')
    times[$label]="${times[$label]:-} $t"
  done
done
for build in "$@"; do
  label=${build%%|*}
  echo "$label: $(echo ${times[$label]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1; printf "%s ", $1} END {printf "| min %s median %s\n", a[1], a[int((NR+1)/2)]}')"
done
