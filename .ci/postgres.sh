#!/usr/bin/env bash
# Installs Debian's PostgreSQL, starts a cluster without systemd and creates the test role and database.
# Prints the export line for MARLOW_TEST_PG and writes it to $MARLOW_TEST_PG_ENV (default
# /tmp/marlow-postgres.env, outside the work tree so the generated password is never committed).
set -euo pipefail

user="marlow_test"
db="marlow_test"
password="${MARLOW_TEST_PG_PASSWORD:-$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 20)}"
port="${MARLOW_TEST_PG_PORT:-5432}"

if ! command -v pg_lsclusters >/dev/null 2>&1 || [ -z "$(ls /usr/lib/postgresql 2>/dev/null)" ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q
  apt-get install -y -q postgresql >/dev/null
fi

version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
if ! pg_lsclusters -h | awk '{print $1" "$2}' | grep -q "^${version} main$"; then
  pg_createcluster "$version" main --port "$port" >/dev/null
fi
port="$(pg_lsclusters -h | awk -v v="$version" '$1==v && $2=="main" {print $3}')"
# The server tests start many servers at once, each with a pool of its own, and several suites may run
# side by side: the cluster's default of 100 connections runs out and turns requests into server errors.
connections="${MARLOW_TEST_PG_CONNECTIONS:-400}"
restart=0
if [ "$(pg_conftool -s "$version" main show max_connections 2>/dev/null || echo 100)" != "$connections" ]; then
  pg_conftool "$version" main set max_connections "$connections"
  restart=1
fi
if ! pg_lsclusters -h | awk -v v="$version" '$1==v && $2=="main" {print $4}' | grep -q online; then
  pg_ctlcluster "$version" main start
elif [ "$restart" = 1 ]; then
  pg_ctlcluster "$version" main restart
fi

for _ in $(seq 1 30); do
  if su postgres -c "psql -p $port -tAc 'SELECT 1'" >/dev/null 2>&1; then break; fi
  sleep 1
done

su postgres -c "psql -p $port -v ON_ERROR_STOP=1 -q" <<SQL
DO \$\$
BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '${user}') THEN
    CREATE ROLE ${user} LOGIN PASSWORD '${password}';
  ELSE
    ALTER ROLE ${user} WITH LOGIN PASSWORD '${password}';
  END IF;
END
\$\$;
SQL
if ! su postgres -c "psql -p $port -tAc \"SELECT 1 FROM pg_database WHERE datname = '${db}'\"" | grep -q 1; then
  su postgres -c "createdb -p $port -O ${user} ${db}"
fi

line="export MARLOW_TEST_PG='Host=127.0.0.1;Port=${port};Database=${db};Username=${user};Password=${password}'"
out="${MARLOW_TEST_PG_ENV:-/tmp/marlow-postgres.env}"
echo "$line" > "$out"
chmod 600 "$out"
echo "$line"
