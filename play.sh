#!/usr/bin/env bash
# Sets up what the game needs (first run only) and plays. Options are passed to the game, e.g.
#   ./play.sh --level 5 --fullscreen
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh play
dotnet build src/Ridgeline.Desktop -c Release -v quiet -nologo
exec dotnet src/Ridgeline.Desktop/bin/Release/net10.0/Ridgeline.dll "$@"
