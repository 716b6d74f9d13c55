# Sourced by .ci/run: installs and starts a throw-away PostgreSQL on loopback for the backend's tests and exports
# TAVROLO_TEST_POSTGRES. Any failure only means those tests are left out; it never fails the run.
PG_ROOT=/tmp/tavrolo-ci-pg
PG_BIN=""

# Stops the cluster of this script (from this run or an earlier one), if one runs.
pg_teardown() {
  local bin="$PG_BIN"
  [ -n "$bin" ] || bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] && [ -f "$PG_ROOT/db/postmaster.pid" ] || return 0
  if [ "$(id -u)" -eq 0 ]; then
    su postgres -c "$bin/pg_ctl -D $PG_ROOT/db -m fast -w stop" >/dev/null 2>&1 || true
  else
    "$bin/pg_ctl" -D "$PG_ROOT/db" -m fast -w stop >/dev/null 2>&1 || true
  fi
}

pg_setup() {
  local SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bin" ]; then
    $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq postgresql >/dev/null || return 1
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi
  [ -n "$bin" ] || return 1
  PG_BIN="$bin"
  local root=$PG_ROOT port=55432
  pg_teardown # a cluster left by an earlier run on this machine would hold the port
  if [ "$(id -u)" -eq 0 ]; then
    local as="su postgres -c"
    rm -rf "$root"; install -d -o postgres "$root"
    $as "$bin/initdb -D $root/db -A trust -U postgres" >/dev/null || return 1
    $as "$bin/pg_ctl -D $root/db -o '-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=400' -l $root/log -w start" >/dev/null || return 1
  else
    rm -rf "$root"; mkdir -p "$root"
    "$bin/initdb" -D "$root/db" -A trust -U postgres >/dev/null || return 1
    "$bin/pg_ctl" -D "$root/db" -o "-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=400" -l "$root/log" -w start >/dev/null || return 1
  fi
  export TAVROLO_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
  echo "== PostgreSQL for the backend tests on 127.0.0.1:$port"
}
if pg_setup; then trap pg_teardown EXIT; else echo "== PostgreSQL not available: its backend tests are left out"; fi
