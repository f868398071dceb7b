#!/usr/bin/env bash
# Builds and starts the game. Arguments go to the game: ./run.sh --lang ru, ./run.sh --start level6,
# ./run.sh --headless --script play.txt
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dotnet build "$here/src/LoftPuzzle/LoftPuzzle.csproj" -c Release -nologo -v q -clp:ErrorsOnly >&2
exec dotnet "$here/src/LoftPuzzle/bin/Release/net10.0/LoftPuzzle.dll" "$@"
