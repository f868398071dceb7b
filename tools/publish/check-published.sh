#!/usr/bin/env bash
# Checks a published build of the game (./publish.sh: self-contained, ReadyToRun, .NET's own libraries
# trimmed) the way players and testers use it, so that anything the trimming left out that the game still
# needs shows here: --help; every level's winning road played headless, each from a fresh start of its
# level; the saved game written by one run and read back by the next; a script with a mistake on line 1 and
# its error line; and under Xvfb, with OpenAL's null device for sound, a window played from the splash to
# level 3's win (tools/perf/road.txt) with LOFTPUZZLE_FRAME_TRACE=1, a window without a script started twice
# on one folder, and the frame trace written to standard error. Every log.txt must be free of exceptions and
# errors. About 40 s. Not part of ./test.sh: it needs a published build (a clean one is about 16 s and 30 s
# of processor time here) and its windows take half a minute more, while every build already fails on the
# likeliest fault (the trim analyzer) and a publish fails on any trim warning.
#
#   ./publish.sh && tools/publish/check-published.sh [dist/LoftPuzzle-linux-x64]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
dir="$(cd "${1:-$root/dist/LoftPuzzle-linux-x64}" && pwd)"
game="$dir/LoftPuzzle"
[ -x "$game" ] || { echo "check-published.sh: no LoftPuzzle in $dir; make one with ./publish.sh" >&2; exit 2; }
work="$(mktemp -d)"
xvfb=
finish() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap finish EXIT
fail() { echo "check-published.sh: FAILED: $*" >&2; exit 1; }
step() { echo "check-published.sh: $*"; }
export ALSOFT_DRIVERS=null
roads="$root/tests/LoftPuzzle.Tests/Levels/Winning"

# No exception and no error (a sound the back end could not play, a picture that would not load) in the log
# a run left in its folder.
clean_log() {   # folder what
  [ -f "$1/log.txt" ] || return 0
  if grep -n -i 'exception\|\[error\]' "$1/log.txt" > "$work/exceptions.txt"; then
    cat "$work/exceptions.txt" >&2
    fail "$2: an exception or an error in log.txt"
  fi
}

"$game" --help > "$work/help.txt" 2>&1 || fail "--help exits $?"
grep -q -- "--script FILE" "$work/help.txt" || fail "--help does not list the options"
step "--help"

# Each level's road from a fresh start, as the headless tests play it.
count=0
for road in "$roads"/level*.play; do
  level=$(basename "$road" .play); n=${level#level}
  next=$(( n < 21 ? n + 1 : 21 ))
  { printf 'store consent=1 isRated=1 levelPassed=%s\nstart %s\nwait 0.6\n' "$n" "$level"
    cat "$road"
    printf '\nuntil win max 30\nwait 2.2\nexpect active panelWin\nexpect store levelPassed=%s\n' "$next"; } > "$work/road.play"
  rm -rf "$work/store"
  if ! "$game" --headless --seed 1 --script "$work/road.play" --store-dir "$work/store" > "$work/road.jsonl" 2> "$work/road.err"; then
    tail -5 "$work/road.jsonl" "$work/road.err" >&2
    fail "$level's winning road"
  fi
  [ "$(grep -c '"event":"win"' "$work/road.jsonl")" = 1 ] || fail "$level: not one win"
  ! grep -q '"event":"fail"' "$work/road.jsonl" || fail "$level: a fail"
  clean_log "$work/store" "$level"
  count=$((count + 1))
done
[ $count -ge 21 ] || fail "only $count winning roads in $roads"
step "$count winning roads won headless"

# The saved game: level 1 won in one run, read back by the next.
rm -rf "$work/store"
printf 'store consent=1 isRated=1\nstart level1\nwait 0.6\n%s\nuntil win max 30\nwait 2.2\n' "$(cat "$roads/level1.play")" > "$work/win1.play"
"$game" --headless --seed 1 --script "$work/win1.play" --store-dir "$work/store" > "$work/win1.jsonl" 2>&1 || fail "level 1 for the saved game"
printf 'start MainMenu\nwait 1\nexpect store levelPassed=2\nexpect store wins=1\n' > "$work/read.play"
"$game" --headless --seed 1 --script "$work/read.play" --store-dir "$work/store" > "$work/read.jsonl" 2>&1 \
  || { cat "$work/read.jsonl" >&2; fail "the saved game was not read back"; }
python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); sys.exit(0 if d.get("levelPassed") == 2 else 1)' "$work/store/settings.json" \
  || fail "settings.json does not hold levelPassed 2"
step "the saved game written and read back"

# A script with a mistake on its first line: exit 2, the reason on standard error, the error line on standard output.
printf 'tap "say \\"hi\\"" frobnicate\nwait 1\n' > "$work/bad.play"
set +e
"$game" --headless --script "$work/bad.play" > "$work/bad.out" 2> "$work/bad.err"; code=$?
set -e
[ $code = 2 ] || { cat "$work/bad.out" "$work/bad.err" >&2; fail "a bad script exits $code, not 2"; }
python3 - "$work/bad.out" <<'PY' || { cat "$work/bad.out" "$work/bad.err" >&2; fail "the bad script's error line"; }
import json, sys
lines = open(sys.argv[1], encoding="utf-8").read().splitlines()
assert len(lines) == 1, lines
e = json.loads(lines[0])
assert list(e) == ["frame", "time", "event", "line", "message"], e
assert (e["frame"], e["time"], e["event"], e["line"]) == (0, 0, "error", 1), e
assert e["message"], e
PY
grep -q "bad.play: line 1" "$work/bad.err" || fail "the bad script's reason is not on standard error"
step "a bad script: $(cat "$work/bad.out")"

display=91
while [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1600x900x24 -nolisten tcp > /dev/null 2>&1 & xvfb=$!
sleep 1
export DISPLAY=":$display"

# A window from the splash to level 3's win, with the frame trace told into the script's output.
rm -rf "$work/store"
if ! LOFTPUZZLE_FRAME_TRACE=1 timeout 90 "$game" --seed 1 --script "$root/tools/perf/road.txt" --store-dir "$work/store" > "$work/window.jsonl" 2> "$work/window.err"; then
  tail -5 "$work/window.jsonl" "$work/window.err" >&2
  fail "the window's road to level 3's win"
fi
[ "$(grep -c '"event":"win"' "$work/window.jsonl")" = 3 ] || fail "the window's road: not three wins"
grep -q '"event":"sound"' "$work/window.jsonl" || fail "the window's road played no sound"
grep -q '"event":"frames"' "$work/window.jsonl" || fail "the window's road has no frame trace"
clean_log "$work/store" "the window's road"
step "a window played the splash to level 3's win, with sound and the frame trace"

# A window without a script, twice on the same folder: the second reads back what the first saved.
rm -rf "$work/store"
for run in 1 2; do
  timeout -s TERM 6 "$game" --seed 1 --store-dir "$work/store" > "$work/plain$run.out" 2>&1 || true
  clean_log "$work/store" "window $run without a script"
done
[ -f "$work/store/settings.json" ] || fail "a window saved no settings.json"
! grep -q -i "damaged\|cannot be read" "$work/store/log.txt" || fail "the second window could not read what the first saved"
step "a window without a script, started again on the folder it saved in"

# The frame trace on standard error, where there is no script and no log file to tell it to (a folder that
# cannot be made): one JSON line an event.
touch "$work/not-a-folder"
LOFTPUZZLE_FRAME_TRACE=1 timeout -s TERM 6 "$game" --seed 1 --store-dir "$work/not-a-folder/store" > /dev/null 2> "$work/trace.err" || true
python3 - "$work/trace.err" <<'PY' || { cat "$work/trace.err" >&2; fail "the frame trace on standard error"; }
import json, sys
events = [json.loads(l) for l in open(sys.argv[1], encoding="utf-8") if l.startswith('{"event":')]
first = [e for e in events if e["event"] == "firstFrame"]
assert first and first[0]["scene"] == "MainMenu" and first[0]["msSinceLaunch"] > 0, events
PY
step "the frame trace on standard error: $(grep '^{"event":' "$work/trace.err" | head -1)"
echo "check-published.sh: ok"
