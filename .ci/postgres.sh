# Sourced by .ci/run: installs and starts a throw-away PostgreSQL on loopback for the backend's tests and exports
# TAVROLO_TEST_POSTGRES. Any failure only means those tests are left out; it never fails the run.
# Each run has a cluster of its own, in its own folder on a port taken from the system, so runs beside each other on
# one machine never meet.
PG_ROOT=""
PG_BIN=""

# A loopback TCP port the system has free now.
pg_free_port() {
  python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
    || echo $((20000 + RANDOM % 40000))
}

# Stops the cluster of this run, if one runs.
pg_teardown() {
  local bin="$PG_BIN"
  [ -n "$bin" ] || bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] && [ -n "$PG_ROOT" ] && [ -f "$PG_ROOT/db/postmaster.pid" ] || return 0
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
  local root port started=""
  root=$(mktemp -d /tmp/tavrolo-ci-pg.XXXXXX) || return 1
  PG_ROOT="$root"
  if [ "$(id -u)" -eq 0 ]; then
    local as="su postgres -c"
    chown postgres "$root"
    $as "$bin/initdb -D $root/db -A trust -U postgres" >/dev/null || return 1
  else
    "$bin/initdb" -D "$root/db" -A trust -U postgres >/dev/null || return 1
  fi
  # The port was free when asked for; should another program take it first, another is tried.
  for _ in 1 2 3 4 5; do
    port=$(pg_free_port)
    if [ "$(id -u)" -eq 0 ]; then
      $as "$bin/pg_ctl -D $root/db -o '-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=400' -l $root/log -w start" >/dev/null && started=1
    else
      "$bin/pg_ctl" -D "$root/db" -o "-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=400" -l "$root/log" -w start >/dev/null && started=1
    fi
    [ -n "$started" ] && break
  done
  [ -n "$started" ] || return 1
  export TAVROLO_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
  echo "== PostgreSQL for the backend tests on 127.0.0.1:$port"
}
if pg_setup; then trap 'pg_teardown; rm -rf "$PG_ROOT"' EXIT; else pg_teardown; [ -z "$PG_ROOT" ] || rm -rf "$PG_ROOT"; echo "== PostgreSQL not available: its backend tests are left out"; fi
