#!/usr/bin/env bash
# Checks the Debian package as a player meets it, on this machine: its files and menu entry, installing it
# with dpkg, playing level 1 by script from an unrelated folder, a window that saves into the user's own
# XDG folder, and removing it without a file of it left behind. Needs root or sudo, and xvfb-run and
# desktop-file-validate (./test.sh installs them). Not part of ./test.sh: it installs system-wide.
#
#   ./publish.sh deb && tools/deb/check-deb.sh [dist/loftpuzzle_VERSION_amd64.deb]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
deb="${1:-$(ls -t "$root"/dist/loftpuzzle_*_amd64.deb 2>/dev/null | head -1 || true)}"
[ -n "$deb" ] && [ -f "$deb" ] || { echo "check-deb.sh: no package; make one with ./publish.sh deb" >&2; exit 2; }
sudo=""
[ "$(id -u)" = 0 ] || sudo=sudo
if dpkg -s loftpuzzle > /dev/null 2>&1; then
  echo "check-deb.sh: loftpuzzle is installed already; remove it first (dpkg -r loftpuzzle)" >&2
  exit 2
fi

work="$(mktemp -d)"
installed=0
finish() {
  [ $installed = 1 ] && $sudo dpkg -r loftpuzzle > /dev/null 2>&1 || true
  rm -rf "$work"
}
trap finish EXIT
fail() { echo "check-deb.sh: FAILED: $*" >&2; exit 1; }
step() { echo "check-deb.sh: $*"; }

step "package $(basename "$deb")"
dpkg-deb -c "$deb" | awk '{print $6}' | sed 's|^\./|/|' > "$work/contents"
for path in /usr/lib/loftpuzzle/LoftPuzzle /usr/lib/loftpuzzle/assets/scenes/level1.json /usr/bin/loftpuzzle \
    /usr/share/applications/loftpuzzle.desktop /usr/share/icons/hicolor/48x48/apps/loftpuzzle.png \
    /usr/share/icons/hicolor/256x256/apps/loftpuzzle.png /usr/share/icons/hicolor/scalable/apps/loftpuzzle.svg; do
  grep -qx "$path" "$work/contents" || fail "the package lacks $path"
done
dpkg-deb -x "$deb" "$work/unpacked"
desktop-file-validate "$work/unpacked/usr/share/applications/loftpuzzle.desktop" || fail "desktop-file-validate finds fault with the menu entry"
step "contents and menu entry are right"

$sudo dpkg -i "$deb" > "$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log" >&2; fail "dpkg -i"; }
installed=1
[ "$(command -v loftpuzzle)" = /usr/bin/loftpuzzle ] || fail "loftpuzzle is not on the PATH"
step "installed with dpkg -i"

# From a folder that has nothing to do with the game, as any user.
mkdir -p "$work/elsewhere" "$work/home"
cd "$work/elsewhere"
loftpuzzle --help > "$work/help.txt" || fail "loftpuzzle --help"
grep -q -- "--script" "$work/help.txt" || fail "--help does not list the options"
cat > "$work/level1.play" <<'PLAY'
start level1
wait 0.5
tap bread
until win max 3
expect event win
PLAY
if ! loftpuzzle --headless --script "$work/level1.play" --seed 1 > "$work/play.jsonl" 2> "$work/play.err"; then
  cat "$work/play.jsonl" "$work/play.err" >&2
  fail "level 1 by script"
fi
grep -q '"event":"win"' "$work/play.jsonl" || fail "level 1 was not won"
step "level 1 won by script from $(pwd)"

# A window, for a few seconds: the game saves into the user's XDG data folder.
HOME="$work/home" XDG_DATA_HOME="$work/home/data" ALSOFT_DRIVERS=null \
  timeout -s TERM 12 xvfb-run -a -s "-screen 0 1600x900x24" loftpuzzle --start MainMenu > "$work/window.log" 2>&1 || true
[ -f "$work/home/data/LoftPuzzle/settings.json" ] || { cat "$work/window.log" >&2; fail "the window saved nothing in \$XDG_DATA_HOME/LoftPuzzle"; }
HOME="$work/home" ALSOFT_DRIVERS=null \
  timeout -s TERM 12 xvfb-run -a -s "-screen 0 1600x900x24" loftpuzzle --start MainMenu > "$work/window2.log" 2>&1 || true
[ -f "$work/home/.local/share/LoftPuzzle/settings.json" ] || { cat "$work/window2.log" >&2; fail "the window saved nothing in ~/.local/share/LoftPuzzle"; }
step 'a window saves in the user'"'"'s own folder ($XDG_DATA_HOME/LoftPuzzle, or ~/.local/share/LoftPuzzle)'
cd "$root"

$sudo dpkg -r loftpuzzle > "$work/remove.log" 2>&1 || { cat "$work/remove.log" >&2; fail "dpkg -r"; }
installed=0
left=""
while read -r path; do
  [ -z "$path" ] && continue
  case "$path" in */) path="${path%/}" ;; esac
  if [ -f "$path" ] || [ -L "$path" ]; then left="$left $path"; fi
done < "$work/contents"
[ -z "$left" ] || fail "files left after removing:$left"
[ ! -e /usr/lib/loftpuzzle ] || fail "/usr/lib/loftpuzzle is left after removing"
hash -r
! command -v loftpuzzle > /dev/null || fail "loftpuzzle is still on the PATH"
step "removed with dpkg -r, nothing of it left"
echo "check-deb.sh: ok"
