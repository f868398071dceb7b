#!/usr/bin/env bash
# Makes a package a player can run without .NET installed: self-contained and ReadyToRun (compiled ahead
# of time, so it starts quickly), one folder and one archive for each platform asked for. The game and the
# runtime are compiled together into one image (composite), so generic code of the runtime used with the
# game's own types is compiled ahead too: about 30 ms less to the first picture, for some 12 MB more.
#
#   ./publish.sh                 linux-x64 (the default)
#   ./publish.sh win-x64 osx-arm64 linux-x64
#
# Output: dist/LoftPuzzle-<platform>/ and dist/LoftPuzzle-<platform>.tar.gz (.zip for Windows). The Linux
# folder also holds LoftPuzzle.desktop, LoftPuzzle.png (the icon) and install-menu-entry.sh, which puts the
# game into the desktop's application menu from wherever the folder was unpacked.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dist="$here/dist"
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64)

for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;;
    *) echo "publish.sh: unknown platform '$rid' (linux-x64, win-x64, osx-arm64, ...)" >&2; exit 2 ;;
  esac
  out="$dist/LoftPuzzle-$rid"
  rm -rf "$out"
  echo "publish.sh: $rid"
  if ! log=$(dotnet publish "$here/src/LoftPuzzle/LoftPuzzle.csproj" -c Release -r "$rid" --self-contained \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:GenerateDocumentationFile=false \
      -o "$out" -nologo -v q -clp:ErrorsOnly 2>&1); then
    printf '%s\n' "$log" >&2
    exit 1
  fi

  case "$rid" in
    linux-*)
      convert "$here/src/LoftPuzzle/assets/textures/app_icon.png" -resize 256x256 "$out/LoftPuzzle.png"
      cat > "$out/LoftPuzzle.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=LoftPuzzle
Comment=A trick-puzzle game about a loaf of bread
Exec="$out/LoftPuzzle"
Path=$out
Icon=$out/LoftPuzzle.png
Terminal=false
Categories=Game;LogicGame;
DESKTOP
      cat > "$out/install-menu-entry.sh" <<'INSTALL'
#!/usr/bin/env bash
# Puts LoftPuzzle into the desktop's application menu, pointing at this folder wherever it now is.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/LoftPuzzle\"|" -e "s|^Path=.*|Path=$here|" -e "s|^Icon=.*|Icon=$here/LoftPuzzle.png|" \
  "$here/LoftPuzzle.desktop" > "$apps/LoftPuzzle.desktop"
chmod +x "$here/LoftPuzzle"
echo "LoftPuzzle is in the application menu ($apps/LoftPuzzle.desktop)"
INSTALL
      chmod +x "$out/install-menu-entry.sh" "$out/LoftPuzzle"
      tar -C "$dist" -czf "$dist/LoftPuzzle-$rid.tar.gz" "LoftPuzzle-$rid"
      archive="$dist/LoftPuzzle-$rid.tar.gz"
      ;;
    win-*)
      rm -f "$dist/LoftPuzzle-$rid.zip"
      (cd "$dist" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "LoftPuzzle-$rid" "LoftPuzzle-$rid")
      archive="$dist/LoftPuzzle-$rid.zip"
      ;;
    *)
      tar -C "$dist" -czf "$dist/LoftPuzzle-$rid.tar.gz" "LoftPuzzle-$rid"
      archive="$dist/LoftPuzzle-$rid.tar.gz"
      ;;
  esac
  echo "publish.sh: $(du -sh "$out" | cut -f1) in ${out#$here/}, $(du -sh "$archive" | cut -f1) in ${archive#$here/}"
done
