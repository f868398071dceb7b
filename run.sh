#!/usr/bin/env bash
# Builds the game when its sources changed since the last build, then starts it. Arguments go to the
# game: ./run.sh --lang ru, ./run.sh --start level6, ./run.sh --headless --script play.txt
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dll="$here/src/LoftPuzzle/bin/Release/net10.0/LoftPuzzle.dll"
# Anything newer than the built game (code, project files, assets) means a build; the build says nothing
# unless it fails.
if [ ! -f "$dll" ] || [ -n "$(find "$here/src" "$here/Directory.Build.props" -newer "$dll" -type f \
     -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
  if ! log=$(dotnet build "$here/src/LoftPuzzle/LoftPuzzle.csproj" -c Release -nologo -v q -clp:ErrorsOnly 2>&1); then
    printf '%s\n' "$log" >&2
    exit 1
  fi
  # A build that found nothing to compile leaves the game's file as it was: mark it as current.
  touch "$dll"
fi
exec dotnet "$dll" "$@"
