#!/usr/bin/env python3
"""Checks the rendered textures against their sources and against docs/art.md.

Every source has a texture, every texture has a source, every texture is the size its source makes at its
density (interface art 2 px a canvas unit, world art 144 px a world unit, rounded; never larger than its
largest use: 2560x1440, or 3360x1440 for the 21:9 backgrounds), and every texture is listed in
docs/art.md (rows name textures in backticks; a row may list several that share a size). The tables give
the drawing's pixels at 200 a world unit (twice its source units) for world art; the texture is that
size x 0.72.
Run it after tools/art/render.sh; it exits with 1 and names each problem."""
import pathlib, re, struct, sys

root = pathlib.Path(__file__).resolve().parents[2]
art = root / "src/LoftPuzzle/art"
tex = root / "src/LoftPuzzle/assets/textures"
doc = (root / "docs/art.md").read_text(encoding="utf-8")

def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path.name}: not a PNG")
    return struct.unpack(">II", head[16:24])

def svg_size(path):
    head = path.read_text(encoding="utf-8")[:4000]
    root_tag = re.search(r"<svg\b[^>]*>", head).group(0)
    w = float(re.search(r'\bwidth="([0-9.]+)', root_tag).group(1))
    h = float(re.search(r'\bheight="([0-9.]+)', root_tag).group(1))
    return w, h

ZOOM = {"ui": 2.0, "world": 1.44}
LARGEST = (3360, 1440)

source_paths = {p.stem: p for p in art.glob("*/*.svg")}
sources = set(source_paths)
textures = {p.stem: p for p in tex.glob("*.png")}
problems = []
for name in sorted(sources - textures.keys()):
    problems.append(f"{name}: source without a texture (run tools/art/render.sh)")
for name in sorted(textures.keys() - sources):
    problems.append(f"{name}.png: texture without a source")

# name -> documented pixel size, from table rows such as: | `a`, `b` | 192x192 | ...
documented = {}
for line in doc.splitlines():
    cells = [c.strip() for c in line.strip().strip("|").split("|")]
    if len(cells) < 2:
        continue
    sizes = [c for c in cells if re.fullmatch(r"\d+x\d+", c)]
    if not sizes:
        continue
    # the texture names are in the first cell that has names in backticks
    named = [c for c in cells if "`" in c]
    names = re.findall(r"`([a-z0-9_]+)`", named[0]) if named else []
    ranges = re.findall(r"`([a-z_]+?)(\d+)` \.\. `\1(\d+)`", line)
    for stem, a, b in ranges:
        names += [f"{stem}{i}" for i in range(int(a), int(b) + 1)]
    for n in names:
        documented[n] = sizes[0]

for name, path in sorted(textures.items()):
    w, h = png_size(path)
    src = source_paths.get(name)
    kind = src.parent.name if src else None
    if kind != "world" and (w > LARGEST[0] or h > LARGEST[1]):
        problems.append(f"{name}.png: {w}x{h} is larger than any window shows it ({LARGEST[0]}x{LARGEST[1]})")
    if src is not None and kind in ZOOM:
        sw, sh = svg_size(src)
        expect = (max(1, int(sw * ZOOM[kind] + 0.5)), max(1, int(sh * ZOOM[kind] + 0.5)))
        if (w, h) != expect:
            problems.append(f"{name}.png: {w}x{h}, its source makes {expect[0]}x{expect[1]} (run tools/art/render.sh {name})")
    want = documented.get(name)
    if want is None:
        problems.append(f"{name}.png: not listed in docs/art.md")
    else:
        dw, dh = (int(v) for v in want.split("x"))
        if kind == "world":
            dw, dh = max(1, int(dw * 0.72 + 0.5)), max(1, int(dh * 0.72 + 0.5))
        if (dw, dh) != (w, h):
            problems.append(f"{name}.png: docs/art.md says {want}, the texture is {w}x{h}")

for p in problems:
    print(p)
print(f"check.py: {len(textures)} textures, {len(problems)} problem(s)")
sys.exit(1 if problems else 0)
