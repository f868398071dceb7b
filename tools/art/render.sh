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
# (interface art: canvas units of the 1280x720 canvas; world art: 100 units per world unit). Each is
# rendered no larger than its largest use: interface art at 2 pixels per canvas unit (sharp up to a
# 2560x1440 window, the 21:9 backgrounds 3360x1440), world art at 144 pixels per world unit (the view
# is 10 units high: 144 a unit fills a 1440-pixel-high window). A world texture's size is its source's
# size x 1.44 rounded to whole pixels, so the renderer's 144 px a unit gives the drawing's own size to
# within half a texture pixel.
# Output: src/LoftPuzzle/assets/textures/<name>.png, 8-bit RGBA with straight alpha (RGB where the
# picture is fully opaque), and src/LoftPuzzle/Icon.bmp, the window icon, from app_icon.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
art="$root/src/LoftPuzzle/art"
out="$root/src/LoftPuzzle/assets/textures"
ui_zoom=2
world_zoom=1.44

if ! command -v rsvg-convert >/dev/null; then
  echo "render.sh: rsvg-convert is missing (Debian/Ubuntu package librsvg2-bin)" >&2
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

# Interface art uses Comfortaa Bold for its lettering; without it the logo would fall back silently.
need_font() {
  if ! fc-list : family | grep -qi comfortaa; then
    echo "render.sh: the font Comfortaa is not installed (package fonts-comfortaa)" >&2
    exit 1
  fi
}

# The pixel size of a source at a zoom: its width and height attributes times the zoom, rounded.
pixel_size() {
  python3 - "$1" "$2" <<'PY'
import re, sys
head = open(sys.argv[1], encoding="utf-8").read(4000)
root = re.search(r"<svg\b[^>]*>", head).group(0)
z = float(sys.argv[2])
w = float(re.search(r'\bwidth="([0-9.]+)', root).group(1))
h = float(re.search(r'\bheight="([0-9.]+)', root).group(1))
print(max(1, int(w * z + 0.5)), max(1, int(h * z + 0.5)))
PY
}

count=0
for f in "${sources[@]}"; do
  name=$(basename "$f" .svg)
  png="$out/$name.png"
  if [ $all -eq 0 ] && [ -f "$png" ] && [ "$png" -nt "$f" ]; then
    continue
  fi
  case "$f" in
    "$art"/world/*) read -r w h < <(pixel_size "$f" "$world_zoom") ;;
    *) need_font; read -r w h < <(pixel_size "$f" "$ui_zoom") ;;
  esac
  rsvg-convert --width "$w" --height "$h" --format png --output "$png.tmp" "$f"
  # Lossless: no metadata, the smallest colour type that holds the picture, the strongest deflate.
  convert "$png.tmp" -strip -define png:compression-level=9 "PNG:$png.tmp"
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

# The Windows program's icon, at the sizes Explorer and the task bar ask for.
icon_ico="$root/src/LoftPuzzle/LoftPuzzle.ico"
if [ -f "$icon_png" ] && { [ ! -f "$icon_ico" ] || [ "$icon_png" -nt "$icon_ico" ]; }; then
  convert "$icon_png" -resize 256x256 -define icon:auto-resize=256,128,64,48,32,16 "$icon_ico"
  echo "render.sh: program icon ${icon_ico#$root/}"
fi

if [ -n "$sheet" ]; then
  montage -background '#7a6a5e' -fill white -font "$(fc-match -f '%{file}' Comfortaa:bold)" \
    -label '%t\n%wx%h' -pointsize 14 \
    -geometry '220x220>+8+8' -tile 8x "$out"/*.png "$sheet"
  echo "render.sh: contact sheet $sheet"
fi
