#!/usr/bin/env bash
# Tries the Windows build under Wine on a virtual X screen: the options, level 1 won headless, and in a
# window the main menu drawn (a screenshot) and level 1 won by script. Needs Debian's wine (wine64) and
# xvfb-run; the Wine prefix is made afresh in a temporary folder and removed afterwards.
#
#   ./publish.sh win-x64 && tools/wine/check-zip.sh [dist/LoftPuzzle-win-x64.zip] [folder for the screenshots]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
zip="${1:-$root/dist/LoftPuzzle-win-x64.zip}"
shots="${2:-$root/dist/wine-shots}"
[ -f "$zip" ] || { echo "check-zip.sh: no $zip; make it with ./publish.sh win-x64" >&2; exit 2; }
command -v wine > /dev/null || { echo "check-zip.sh: wine is missing (apt-get install wine wine64)" >&2; exit 2; }
work="$(mktemp -d)"
trap 'cp "$work"/*.jsonl "$work"/*.err "$shots"/ 2>/dev/null || true; WINEPREFIX="$work/prefix" wineserver -k > /dev/null 2>&1 || true; rm -rf "$work"' EXIT
export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" ALSOFT_DRIVERS=null
mkdir -p "$shots"
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$zip" "$work"
exe="$(find "$work" -name LoftPuzzle.exe | head -1)"
screen=(xvfb-run -a -s "-screen 0 1600x900x24")
fail() { echo "check-zip.sh: FAILED: $*" >&2; exit 1; }
winpath() { printf 'Z:%s' "$(printf '%s' "$1" | tr / '\\')"; }

"${screen[@]}" wineboot -i > "$work/boot.log" 2>&1 || true
echo "check-zip.sh: Wine $(wine --version) prefix ready"

"${screen[@]}" wine "$exe" --help > "$work/help.txt" 2>&1 || fail "--help: $(cat "$work/help.txt")"
grep -q -- "--script" "$work/help.txt" || fail "--help printed nothing to the pipe"
echo "check-zip.sh: --help prints the options"

printf 'start level1\nwait 0.5\ntap bread\nuntil win max 3\nexpect event win\n' > "$work/level1.play"
"${screen[@]}" wine "$exe" --headless --script "$(winpath "$work/level1.play")" --seed 1 > "$work/headless.jsonl" 2> "$work/headless.err" \
  || fail "level 1 headless: $(tail -n 5 "$work/headless.jsonl" "$work/headless.err")"
echo "check-zip.sh: level 1 won headless"

cat > "$work/window.play" <<PLAY
store consent=1
start MainMenu
wait 1.5
screenshot "$(winpath "$shots/wine-main-menu.png")"
tap btnStart
until scene LevelMenu max 5
wait 1
tap level1
until scene level1 max 5
wait 0.5
tap bread
until win max 3
wait 1.5
screenshot "$(winpath "$shots/wine-level1-won.png")"
expect event win
PLAY
"${screen[@]}" wine "$exe" --script "$(winpath "$work/window.play")" --seed 1 > "$work/window.jsonl" 2> "$work/window.err" \
  || fail "the window: $(tail -n 5 "$work/window.jsonl" "$work/window.err")"
[ -s "$shots/wine-main-menu.png" ] && [ -s "$shots/wine-level1-won.png" ] || fail "no screenshots"
echo "check-zip.sh: in a window the main menu is drawn and level 1 is won (screenshots in ${shots#$root/})"
echo "check-zip.sh: ok"
