#!/usr/bin/env python3
"""Checks the rendered textures against their sources and against docs/art.md.

Every source has a texture, every texture has a source, and every texture is listed in docs/art.md with
its real pixel size (rows name textures in backticks; a row may list several that share a size).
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

sources = {p.stem for p in art.glob("*/*.svg")}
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
    want = documented.get(name)
    if want is None:
        problems.append(f"{name}.png: not listed in docs/art.md")
    elif want != f"{w}x{h}":
        problems.append(f"{name}.png: docs/art.md says {want}, the texture is {w}x{h}")

for p in problems:
    print(p)
print(f"check.py: {len(textures)} textures, {len(problems)} problem(s)")
sys.exit(1 if problems else 0)
