#!/usr/bin/env bash
# Sets up what the game needs (first run only) and plays. Options are passed to the game, e.g.
#   ./play.sh --level 5 --fullscreen
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh play
# Compiled ahead of time (ReadyToRun): without it the first mission build and the first shot,
# kill and explosion each wait for the JIT.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish src/Ridgeline.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  -v quiet -nologo -o out/game
exec dotnet out/game/Ridgeline.dll "$@"
