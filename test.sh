#!/usr/bin/env bash
# Sets up what the tests need (first run only) and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh test
dotnet test Ridgeline.sln -c Release -nologo "$@"
