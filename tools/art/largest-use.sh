#!/usr/bin/env bash
# Measures the largest size each texture is drawn at over the whole game and writes the table the texture
# cache chooses levels by (src/LoftPuzzle/assets/textures/largest-use.txt: "name s" a line, s the largest
# draw as a share of the file's size in a window 1440 pixels high, a turned draw counting as up to 1.41 times
# larger). Plays, in real windows under Xvfb, every
# level's winning road (tests/LoftPuzzle.Tests/Levels/Winning) with its win panel, each level with the bread
# taken at once (its fail, where that fails) and largest-use/menus.play (the menus, every window and panel),
# at 16:9, 4:3 and 21:9 (1280x720, 960x720, 1680x720), in English and Russian; the game writes what it drew
# (LOFTPUZZLE_LARGEST_USE) and the largest of all runs is kept, rounded up to four decimals.
#
#   tools/art/largest-use.sh            # build (Release), measure, write the table
#   tools/art/largest-use.sh --check    # the same, but only say whether the table holds every use measured
#
# LARGEST_USE_JOBS games play at once (default 4); LARGEST_USE_CPUS pins them (taskset -c LIST).
# Needs Xvfb; about five minutes with four at once.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
table="$root/src/LoftPuzzle/assets/textures/largest-use.txt"
check=0
[[ "${1:-}" == "--check" ]] && check=1
jobs=${LARGEST_USE_JOBS:-4}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/LoftPuzzle/LoftPuzzle.csproj" -c Release -o "$work/build" -nologo -v q > "$work/build.txt" || { cat "$work/build.txt"; exit 1; }

# One script a run: NAME.play in $work/plays.
mkdir -p "$work/plays" "$work/uses" "$work/logs"
common="store consent=1 isRated=1 levelPassed=21 coin=500"
for road in "$root"/tests/LoftPuzzle.Tests/Levels/Winning/level*.play; do
  level=$(basename "$road" .play)
  { echo "$common"; echo "start $level"; echo "wait 0.6"; grep -v '^\s*#' "$road" | grep -v '^\s*$'
    echo "until win max 40"; echo "wait 3.5"; } > "$work/plays/win-$level.play"
  # The bread taken at once: in most rooms the trap, the mouse or the fall gets it first.
  if grep -q '"name": *"bread"' "$root/src/LoftPuzzle/assets/scenes/$level.json"; then
    { echo "$common"; echo "start $level"; echo "wait 0.6"; echo "tap bread"; echo "wait 4"; } > "$work/plays/fail-$level.play"
  fi
done
cp "$root/tools/art/largest-use/menus.play" "$work/plays/menus.play"

# Seed 1 for the roads and the menus; the fail runs of each shape and language have seeds of their own, so
# between them every room meets each of the floors and walls a level picks at random.
runs=()
seed=1
for shape in 1280x720 960x720 1680x720; do
  for lang in en ru; do
    seed=$((seed + 1))
    for play in "$work"/plays/*.play; do
      play=$(basename "$play" .play)
      runs+=("$shape $lang $play $([[ $play == fail-* ]] && echo $seed || echo 1)")
    done
  done
done

one() {
  local shape=$1 lang=$2 play=$3 work=$4
  local id="$play-$lang-$shape" store="$work/store-$play-$lang-$shape" seed=$5
  mkdir -p "$store"
  printf '{"x":0,"y":0,"width":%s,"height":%s,"fullScreen":false}' "${shape%x*}" "${shape#*x}" > "$store/window.json"
  local pin=()
  [[ -n "${LARGEST_USE_CPUS:-}" ]] && pin=(taskset -c "$LARGEST_USE_CPUS")
  # An X server of its own on a display it chooses and writes down (-displayfd), so runs side by side never race for one.
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3> "$store/display" > /dev/null 2>&1 &
  local xvfb=$! tries=0
  while [[ ! -s "$store/display" && $tries -lt 300 ]]; do sleep 0.1; tries=$((tries + 1)); done
  if [[ -s "$store/display" ]]; then
    env DISPLAY=":$(head -n1 "$store/display")" ALSOFT_DRIVERS=null LP_NUM_THREADS=3 LOFTPUZZLE_LARGEST_USE="$work/uses/$id.txt" \
      "${pin[@]}" dotnet "$work/build/LoftPuzzle.dll" --script "$work/plays/$play.play" --store-dir "$store" \
      --seed "$seed" --lang "$lang" > "$work/logs/$id.txt" 2>&1 || [[ $play == fail-* ]] || echo "$id: exit $?" >&2
  else
    echo "$id: Xvfb did not start" >&2
  fi
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
}
export -f one
printf '%s\n' "${runs[@]}" | xargs -P "$jobs" -I{} bash -c 'set -- $1 "$2"; one "$1" "$2" "$3" "$5" "$4"' _ {} "$work"

# What went wrong in a road or the menus (a step that could not be played, an expectation not met, an error
# logged) is shown; a room whose bread cannot be taken at once only ends its fail run early.
bad=$(grep -l '"event":"error"\|"exit":[1-9]' "$work"/logs/win-*.txt "$work"/logs/menus-*.txt || true)
for f in $bad; do echo "--- $(basename "$f" .txt)"; grep '"event":"error"\|"exit":[1-9]' "$f" | cut -c1-300; done
measured=$(ls "$work"/uses | wc -l)
echo "${#runs[@]} runs, $measured measured"

# The largest use of each texture over all runs, rounded up to four decimals.
cat "$work"/uses/*.txt | awk '{ if (!($1 in m) || $2 > m[$1]) m[$1] = $2 }
  END { for (n in m) { v = int(m[n] * 10000); if (v < m[n] * 10000) v++; printf "%s %.4f\n", n, v / 10000 } }' \
  | LC_ALL=C sort > "$work/measured.txt"
if [[ $check == 1 ]]; then
  awk 'NR == FNR { if ($0 !~ /^#/ && NF == 2) t[$1] = $2; next }
       { if (!($1 in t)) { print "not in the table: " $1 " " $2; bad++ } else if ($2 > t[$1] * 1.01) { print "outgrown: " $1 " " $2 " > " t[$1]; bad++ } }
       END { if (bad) exit 1; print "the table holds every use measured" }' "$table" "$work/measured.txt"
  exit
fi
{
  echo "# The largest size each texture is drawn at, as a share of its file's size in a window 1440 pixels"
  echo "# high: what tools/art/largest-use.sh measured over the whole game (every level won and failed, the"
  echo "# menus and every panel, at 16:9, 4:3 and 21:9, in English and Russian). The texture cache leaves out"
  echo "# the largest levels such a use never samples; a texture drawn larger is logged and loaded again."
  cat "$work/measured.txt"
} > "$table"
echo "wrote $table ($(wc -l < "$work/measured.txt") textures)"
