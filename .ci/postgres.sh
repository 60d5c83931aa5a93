#!/usr/bin/env bash
# Installs (if needed) and starts a local PostgreSQL server for the store tests, then makes sure
# the test role and database exist. Run as root on a Debian machine; safe to run again.
# The tests connect with the connection string printed at the end (their built-in default).
set -euo pipefail

ROLE=lumo
PASSWORD=lumo
DATABASE=lumo_test
MAX_CONNECTIONS=500

export DEBIAN_FRONTEND=noninteractive
if ! command -v pg_ctlcluster >/dev/null 2>&1 || ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  apt-get install -y -qq postgresql >/dev/null 2>&1 || { apt-get update -qq && apt-get install -y -qq postgresql >/dev/null; }
fi

# The newest installed major version, and its default cluster (created by the package).
VERSION=$(ls /usr/lib/postgresql | sort -n | tail -1)
if ! pg_lsclusters -h | awk '{print $1" "$2}' | grep -qx "$VERSION main"; then
  pg_createcluster "$VERSION" main >/dev/null
fi
if ! pg_lsclusters -h | awk -v v="$VERSION" '$1==v && $2=="main" {print $4}' | grep -qx online; then
  pg_ctlcluster "$VERSION" main start
fi

psql_admin() { runuser -u postgres -- psql -v ON_ERROR_STOP=1 -qAt "$@"; }

# Wait for the server to accept connections (a fresh start may take a moment).
wait_ready() {
  for _ in $(seq 1 30); do
    psql_admin -c 'SELECT 1' >/dev/null 2>&1 && return 0
    sleep 0.5
  done
}
wait_ready

# The store tests run many test classes at once, each with its own schema and connection pool, and
# some hammer one store from dozens of tasks: the default of 100 connections is too few for that.
if [ "$(psql_admin -c 'SHOW max_connections')" -lt "$MAX_CONNECTIONS" ]; then
  psql_admin -c "ALTER SYSTEM SET max_connections = $MAX_CONNECTIONS"
  pg_ctlcluster "$VERSION" main restart
  wait_ready
fi

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$ROLE'")" != 1 ]; then
  psql_admin -c "CREATE ROLE $ROLE LOGIN PASSWORD '$PASSWORD'"
fi
if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$DATABASE'")" != 1 ]; then
  psql_admin -c "CREATE DATABASE $DATABASE OWNER $ROLE"
fi

echo "PostgreSQL $VERSION ready: Host=127.0.0.1;Port=5432;Username=$ROLE;Password=$PASSWORD;Database=$DATABASE"
