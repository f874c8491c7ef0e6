#!/usr/bin/env bash
# Starts the local PostgreSQL cluster (installed by install-deps.sh test), makes sure a scratch
# database and role for the server's store tests exist, and prints their connection string.
# The role's password is made on the first run and kept, readable by this user only, in
# ~/.local/state/ridgeline/test-postgres.pass, so test runs side by side share one role.
set -euo pipefail

as_root=()
if [ "$(id -u)" -ne 0 ]; then as_root=(sudo); fi
as_postgres() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else sudo -u postgres "$@"; fi
}

if ! command -v pg_lsclusters >/dev/null 2>&1; then
  echo "PostgreSQL is not installed (scripts/install-deps.sh test installs the Debian package)." >&2
  exit 1
fi

# The newest installed server version, and its cluster (the package normally creates "main").
version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
if ! pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main"' | grep -q .; then
  "${as_root[@]}" pg_createcluster "$version" main >&2
fi
status="$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" { print $4 }')"
if [ "$status" != "online" ]; then
  "${as_root[@]}" pg_ctlcluster "$version" main start >&2
fi
port="$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" { print $3 }')"

for _ in $(seq 1 30); do
  if as_postgres psql -p "$port" -qtAc "SELECT 1" >/dev/null 2>&1; then break; fi
  sleep 1
done

role=ridgeline_test
db=ridgeline_test
state="${XDG_STATE_HOME:-${HOME:-/root}/.local/state}/ridgeline"
pass_file="$state/test-postgres.pass"
mkdir -p "$state"
if [ ! -s "$pass_file" ]; then
  (umask 077; head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$pass_file")
fi
password="$(cat "$pass_file")"
as_postgres psql -p "$port" -v ON_ERROR_STOP=1 -q >/dev/null <<SQL
SELECT 'CREATE ROLE $role LOGIN' WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = '$role')\gexec
ALTER ROLE $role WITH LOGIN PASSWORD '$password';
SELECT 'CREATE DATABASE $db OWNER $role' WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = '$db')\gexec
SQL

echo "Host=127.0.0.1;Port=$port;Database=$db;Username=$role;Password=$password"
