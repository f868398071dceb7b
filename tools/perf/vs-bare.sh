#!/usr/bin/env bash
# The game against MonoGame alone (bench/BareStack: a 1280x720 window drawing one full-window picture at 60
# frames a second, paced as the game paces itself). Both are published self-contained and ReadyToRun, as
# ./publish.sh does (the game trimmed, as its project has it; the bare program not: the stack as it comes),
# and measured in turns on one Xvfb, so the machine's load of the moment falls on both:
#
#   launch    launch to the first presented frame, ms (7 rounds; the frame trace's firstFrame)
#   rss5s     resident memory 5 s after launch, MiB (the game on its main menu; 3 rounds)
#   peak      peak resident memory, MiB: the game from the splash to level 3's win (tools/perf/road.txt),
#             the bare program for 8 s (3 rounds)
#   cpu/frame processor time of the whole process per presented frame, ms, once level 7 is under way
#             (10 s of it; the bare program from 1 s to 10 s; 3 rounds)
#   alloc     managed memory allocated per frame over the same stretch by the game's thread, bytes
#   alloc-all the same by every thread (the music's decoder too)
#
#   tools/perf/vs-bare.sh                        publishes this checkout's game and the bare program
#   tools/perf/vs-bare.sh "before|/tmp/old" ...  also measures game folders published earlier (LoftPuzzle in them)
#
# The game runs with --seed 1, so every run shows the same rooms. Prints each figure's values sorted with min and median, and the ratio game / bare at the min and the median.
# ROUNDS_LAUNCH and ROUNDS (defaults 7 and 3) change the rounds.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
rounds_launch=${ROUNDS_LAUNCH:-7}
rounds=${ROUNDS:-3}
work=$(mktemp -d)
xvfb=
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

publish() {   # project output
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$2" -nologo -v q -clp:ErrorsOnly >&2
}

echo "vs-bare: publishing (load $(cut -d' ' -f1-3 /proc/loadavg))" >&2
publish "$root/bench/BareStack/BareStack.csproj" "$work/bare"
labels=(bare)
declare -A cmd=([bare]="$work/bare/BareStack")
if [ $# -eq 0 ]; then
  publish "$root/src/LoftPuzzle/LoftPuzzle.csproj" "$work/game"
  labels+=(game); cmd[game]="$work/game/LoftPuzzle"
else
  for build in "$@"; do
    label=${build%%|*}; dir=${build#*|}
    [ -x "$dir/LoftPuzzle" ] || { echo "vs-bare: no LoftPuzzle in $dir" >&2; exit 2; }
    labels+=("$label"); cmd[$label]="$dir/LoftPuzzle"
  done
fi

display=97
while [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
# A screen larger than the window: the game fits its window into nine tenths of the screen, so on a
# 1280x720 screen it would open at 1152x648 while the bare program opens at 1280x720. Both at 1280x720.
Xvfb ":$display" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
sleep 1
export DISPLAY=":$display" ALSOFT_DRIVERS=null LOFTPUZZLE_FRAME_TRACE=1

printf 'wait 0.3\n' > "$work/launch.txt"
printf 'store consent=1 isRated=1\nwait 6\n' > "$work/menu.txt"
printf 'store consent=1 isRated=1\nstart level7\nwait 10\n' > "$work/level7.txt"

# run LABEL SCRIPT BARE_SECONDS [prefix...]: one run of a build, its output (standard error too) on stdout.
run() {
  local label=$1 script=$2 secs=$3; shift 3
  rm -rf "$work/store"
  if [ "$label" = bare ]; then
    "$@" ${cmd[bare]} --seconds "$secs" </dev/null 2>&1
  else
    "$@" ${cmd[$label]} --seed 1 --script "$script" --store-dir "$work/store" </dev/null 2>&1
  fi
}

declare -A values
add() { values[$1,$2]="${values[$1,$2]:-} $3"; }
field() { sed -n -e "s/.*\"$1\":\([0-9.]*\).*/\1/p" -e "s/.* $1=\([0-9.]*\).*/\1/p" | head -1; }

for _ in $(seq "$rounds_launch"); do
  for label in "${labels[@]}"; do
    add launch "$label" "$(run "$label" "$work/launch.txt" 0.3 | grep firstFrame | field msSinceLaunch || true)"
  done
done
echo "vs-bare: launch done (load $(cut -d' ' -f1-3 /proc/loadavg))" >&2

for _ in $(seq "$rounds"); do
  for label in "${labels[@]}"; do
    rm -rf "$work/store"
    if [ "$label" = bare ]; then
      ${cmd[bare]} --seconds 6 </dev/null >/dev/null 2>&1 & pid=$!
    else
      ${cmd[$label]} --seed 1 --script "$work/menu.txt" --store-dir "$work/store" </dev/null >/dev/null 2>&1 & pid=$!
    fi
    sleep 5
    add rss5s "$label" "$(awk '/^VmRSS/ {printf "%.1f", $2 / 1024}' "/proc/$pid/status")"
    wait "$pid" || true

    if [ "$label" = bare ]; then
      run bare "" 8 /usr/bin/time -v -o "$work/time.txt" > /dev/null || true
    else
      run "$label" "$here/road.txt" 0 /usr/bin/time -v -o "$work/time.txt" > /dev/null || true
    fi
    add peak "$label" "$(awk '/Maximum resident/ {printf "%.1f", $6 / 1024}' "$work/time.txt")"

    # The game's last scene is told as its script ends, before the closing line (builds older than that told
    # it afterwards, into the window's log file); the bare program's on its standard error.
    out=$( (run "$label" "$work/level7.txt" 10; cat "$work/store/log.txt" 2>/dev/null) | grep 'presentedPlaying' | grep 'level7\|"event":"frames","presentedPlaying"' | tail -1 || true)
    add cpu/frame "$label" "$(field cpuMsPerPresent <<<"$out")"
    add alloc "$label" "$(field allocatedPerFrame <<<"$out")"
    add alloc-all "$label" "$(field allocatedAllThreadsPerFrame <<<"$out")"
  done
done

# stats "v1 v2 ...": "sorted values | min M median D"
stats() { tr ' ' '\n' <<<"$1" | { grep . || true; } | sort -n | awk '{a[NR]=$1; s = s $1 " "} END {printf "%s| min %s median %s", s, a[1], a[int((NR+1)/2)]}'; }
minmed() { tr ' ' '\n' <<<"$1" | { grep . || true; } | sort -n | awk '{a[NR]=$1} END {print (NR ? a[1] : "-"), (NR ? a[int((NR+1)/2)] : "-")}' || true; }
echo "vs-bare: load $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
for figure in launch rss5s peak cpu/frame alloc alloc-all; do
  read -r bmin bmed <<<"$(minmed "${values[$figure,bare]}")"
  for label in "${labels[@]}"; do
    line="$figure $label: $(stats "${values[$figure,$label]}")"
    if [ "$label" != bare ]; then
      read -r gmin gmed <<<"$(minmed "${values[$figure,$label]}")"
      line="$line | ratio min $(awk -v g="$gmin" -v b="$bmin" 'BEGIN {print (b + 0 > 0 && g != "-" ? sprintf("%.2fx", g / b) : "-")}') median $(awk -v g="$gmed" -v b="$bmed" 'BEGIN {print (b + 0 > 0 && g != "-" ? sprintf("%.2fx", g / b) : "-")}')"
    fi
    echo "$line"
  done
done
