#!/usr/bin/env bash
# Makes a package a player can run without .NET installed: self-contained and ReadyToRun (compiled ahead
# of time, so it starts quickly), one folder and one archive for each platform asked for. The game and the
# runtime are compiled together into one image (composite), so generic code of the runtime used with the
# game's own types is compiled ahead too: about 30 ms less to the first picture, for some 12 MB more.
#
#   ./publish.sh                 linux-x64 (the default)
#   ./publish.sh win-x64 osx-arm64 linux-x64
#   ./publish.sh deb             linux-x64 and dist/loftpuzzle_VERSION_amd64.deb from it
#
# Output: dist/LoftPuzzle-<platform>/ and dist/LoftPuzzle-<platform>.tar.gz (.zip for Windows). The Linux
# folder also holds LoftPuzzle.png (the icon) and install-menu-entry.sh, which writes the desktop's menu
# entry for the folder wherever it was unpacked (an entry made here would name this machine's folder).
# The .deb puts the game under /usr/lib/loftpuzzle, `loftpuzzle` on the PATH, a menu entry and the icon
# at several sizes; tools/deb/check-deb.sh installs it on this machine, plays a level and removes it.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dist="$here/dist"
platforms=()
deb=0
for arg in "$@"; do
  if [ "$arg" = deb ]; then deb=1; else platforms+=("$arg"); fi
done
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64)
if [ $deb = 1 ] && [[ " ${platforms[*]} " != *" linux-x64 "* ]]; then platforms+=(linux-x64); fi
version="$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$here/src/LoftPuzzle/LoftPuzzle.csproj" | head -1)"
[ -n "$version" ] || { echo "publish.sh: no <Version> in src/LoftPuzzle/LoftPuzzle.csproj" >&2; exit 1; }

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
      cp "$here/packaging/linux/install-menu-entry.sh" "$out/install-menu-entry.sh"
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

if [ $deb = 1 ]; then
  # The Debian package, from the Linux folder: the game in /usr/lib/loftpuzzle, a launcher on the PATH, the
  # menu entry and the icon at the sizes desktops ask for. The saved game stays in each user's own folder
  # (~/.local/share/LoftPuzzle), which removing the package leaves alone, as it does every user's files.
  stage="$dist/deb-stage"
  name="loftpuzzle_${version}_amd64"
  rm -rf "$stage"
  mkdir -p "$stage/DEBIAN" "$stage/usr/lib" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/doc/loftpuzzle"
  cp -a "$dist/LoftPuzzle-linux-x64" "$stage/usr/lib/loftpuzzle"
  rm -f "$stage/usr/lib/loftpuzzle/install-menu-entry.sh" "$stage/usr/lib/loftpuzzle/LoftPuzzle.png"
  cat > "$stage/usr/bin/loftpuzzle" <<'LAUNCH'
#!/bin/sh
# The game lives in /usr/lib/loftpuzzle; its options are the game's own (loftpuzzle --help).
exec /usr/lib/loftpuzzle/LoftPuzzle "$@"
LAUNCH
  chmod 755 "$stage/usr/bin/loftpuzzle"
  cp "$here/packaging/linux/loftpuzzle.desktop" "$stage/usr/share/applications/loftpuzzle.desktop"
  for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$stage/usr/share/icons/hicolor/${size}x${size}/apps"
    rsvg-convert -w $size -h $size "$here/src/LoftPuzzle/art/ui/app_icon.svg" -o "$stage/usr/share/icons/hicolor/${size}x${size}/apps/loftpuzzle.png"
  done
  mkdir -p "$stage/usr/share/icons/hicolor/scalable/apps"
  cp "$here/src/LoftPuzzle/art/ui/app_icon.svg" "$stage/usr/share/icons/hicolor/scalable/apps/loftpuzzle.svg"
  cp "$here/src/LoftPuzzle/assets/fonts/OFL.txt" "$stage/usr/share/doc/loftpuzzle/copyright"
  size_kb=$(du -sk "$stage/usr" | cut -f1)
  cat > "$stage/DEBIAN/control" <<CONTROL
Package: loftpuzzle
Version: $version
Architecture: amd64
Maintainer: LoftPuzzle developers <loftpuzzle@velmora.example>
Installed-Size: $size_kb
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, libgl1, libx11-6, libasound2 | libasound2t64
Section: games
Priority: optional
Homepage: https://velmora.example/games/loftpuzzle
Description: trick-puzzle game about a loaf of bread
 Each of the 21 levels is one small room with one goal, getting the bread,
 and one trick to find: tap, drag, swipe, pinch, hold still, tilt or shake,
 wait, or do nothing at the right moment. The mouse and the keyboard stand
 in for the fingers and the phone.
CONTROL
  find "$stage" -type d -exec chmod 755 {} +
  dpkg-deb --root-owner-group --build "$stage" "$dist/$name.deb" > /dev/null
  rm -rf "$stage"
  echo "publish.sh: $(du -sh "$dist/$name.deb" | cut -f1) in dist/$name.deb"
fi
