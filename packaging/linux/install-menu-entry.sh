#!/usr/bin/env bash
# Puts LoftPuzzle into the desktop's application menu, pointing at this folder wherever it now is (run it
# again after moving the folder). Any folder name works: the paths are written into the entry with the
# desktop-entry quoting rules, never through a sed replacement.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
case "$here" in
  *$'\n'*|*$'\r'*) echo "install-menu-entry.sh: a folder whose name holds a line break cannot go into a menu entry: $here" >&2; exit 2 ;;
esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"

# A string value: a backslash is written as two.
string_value() { printf '%s' "$1" | sed -e 's/\\/\\\\/g'; }
# The program in Exec: in double quotes, with " ` $ and \ escaped by a backslash and % doubled, then as a string value.
exec_value() { printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')" | sed -e 's/\\/\\\\/g'; }

entry="$apps/LoftPuzzle.desktop"
{
  printf '[Desktop Entry]\n'
  printf 'Type=Application\n'
  printf 'Name=LoftPuzzle\n'
  printf 'Comment=A trick-puzzle game about a loaf of bread\n'
  printf 'Exec=%s\n' "$(exec_value "$here/LoftPuzzle")"
  printf 'Path=%s\n' "$(string_value "$here")"
  printf 'Icon=%s\n' "$(string_value "$here/LoftPuzzle.png")"
  printf 'Terminal=false\n'
  printf 'Categories=Game;LogicGame;\n'
} > "$entry.tmp"
mv "$entry.tmp" "$entry"
chmod +x "$here/LoftPuzzle"
echo "LoftPuzzle is in the application menu ($entry)"
