#!/usr/bin/env bash
# Sets up what the tests need (first run only) and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh test
# The server's store tests run against PostgreSQL as well as SQLite: start the local cluster and
# hand its scratch database over (unless one is given already).
if [ -z "${RIDGELINE_TEST_POSTGRES:-}" ]; then
  RIDGELINE_TEST_POSTGRES="$(bash scripts/test-postgres.sh)"
  export RIDGELINE_TEST_POSTGRES
fi
dotnet test Ridgeline.sln -c Release -nologo "$@"
