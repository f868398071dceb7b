#!/usr/bin/env bash
# Renders the game's vector art to textures.
#
#   tools/art/render.sh            render every source that is newer than its texture
#   tools/art/render.sh --all      render everything again
#   tools/art/render.sh NAME...    render only these sources (names without .svg)
#   tools/art/render.sh --sheet F  also write a contact sheet of every texture to F (needs montage)
#   tools/art/check.py             then check textures against sources and docs/art.md
#
# Sources: src/LoftPuzzle/art/{ui,world}/<name>.svg. Every source is drawn in its own units
# (interface art: canvas units of the 1280x720 canvas; world art: 100 units per world unit) and rendered
# at zoom 2, so a texture has 2 pixels per canvas unit or 200 pixels per world unit.
# Output: src/LoftPuzzle/assets/textures/<name>.png, 8-bit RGBA with straight alpha (RGB where the
# picture is fully opaque), and src/LoftPuzzle/Icon.bmp, the window icon, from app_icon.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
art="$root/src/LoftPuzzle/art"
out="$root/src/LoftPuzzle/assets/textures"
zoom=2

if ! command -v rsvg-convert >/dev/null; then
  echo "render.sh: rsvg-convert is missing (Debian/Ubuntu package librsvg2-bin)" >&2
  exit 1
fi
# Interface art uses Comfortaa Bold for its lettering; without it the logo would fall back silently.
if ! fc-list : family | grep -qi comfortaa; then
  echo "render.sh: the font Comfortaa is not installed (package fonts-comfortaa)" >&2
  exit 1
fi

all=0
sheet=""
names=()
while [ $# -gt 0 ]; do
  case "$1" in
    --all) all=1 ;;
    --sheet) shift; sheet="${1:?--sheet needs a file name}" ;;
    -h|--help) sed -n 2,14p "$0"; exit 0 ;;
    -*) echo "render.sh: unknown option $1" >&2; exit 2 ;;
    *) names+=("$1") ;;
  esac
  shift
done

mkdir -p "$out"
sources=()
if [ ${#names[@]} -gt 0 ]; then
  for n in "${names[@]}"; do
    f=$(ls "$art"/ui/"$n".svg "$art"/world/"$n".svg 2>/dev/null | head -1 || true)
    [ -n "$f" ] || { echo "render.sh: no source named $n" >&2; exit 2; }
    sources+=("$f")
  done
  all=1
else
  shopt -s nullglob
  sources=("$art"/ui/*.svg "$art"/world/*.svg)
  shopt -u nullglob
fi

# Two sources with one name would overwrite each other's texture.
dups=$(for f in "${sources[@]}"; do basename "$f" .svg; done | sort | uniq -d)
[ -z "$dups" ] || { echo "render.sh: more than one source named: $dups" >&2; exit 2; }

count=0
for f in "${sources[@]}"; do
  name=$(basename "$f" .svg)
  png="$out/$name.png"
  if [ $all -eq 0 ] && [ -f "$png" ] && [ "$png" -nt "$f" ]; then
    continue
  fi
  rsvg-convert --zoom "$zoom" --format png --output "$png.tmp" "$f"
  mv "$png.tmp" "$png"
  count=$((count + 1))
done
echo "render.sh: $count texture(s) written to ${out#$root/}"

# The window icon: MonoGame's desktop window takes an embedded 32-bit BMP named Icon.bmp.
icon_png="$out/app_icon.png"
icon_bmp="$root/src/LoftPuzzle/Icon.bmp"
if [ -f "$icon_png" ] && { [ ! -f "$icon_bmp" ] || [ "$icon_png" -nt "$icon_bmp" ]; }; then
  convert "$icon_png" -resize 128x128 -define bmp:format=bmp4 "$icon_bmp"
  echo "render.sh: window icon ${icon_bmp#$root/}"
fi

if [ -n "$sheet" ]; then
  montage -background '#7a6a5e' -fill white -font "$(fc-match -f '%{file}' Comfortaa:bold)" \
    -label '%t\n%wx%h' -pointsize 14 \
    -geometry '220x220>+8+8' -tile 8x "$out"/*.png "$sheet"
  echo "render.sh: contact sheet $sheet"
fi
