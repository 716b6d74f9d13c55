# Sourced by .ci/run: installs and starts a throw-away PostgreSQL on loopback for the backend's tests and exports
# TAVROLO_TEST_POSTGRES. Any failure only means those tests are left out; it never fails the run.
pg_setup() {
  local SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bin" ]; then
    $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq postgresql >/dev/null || return 1
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi
  [ -n "$bin" ] || return 1
  local root=/tmp/tavrolo-ci-pg port=55432
  if [ "$(id -u)" -eq 0 ]; then
    local as="su postgres -c"
    rm -rf "$root"; install -d -o postgres "$root"
    $as "$bin/initdb -D $root/db -A trust -U postgres" >/dev/null || return 1
    $as "$bin/pg_ctl -D $root/db -o '-p $port -k $root -c listen_addresses=127.0.0.1' -l $root/log -w start" >/dev/null || return 1
  else
    rm -rf "$root"; mkdir -p "$root"
    "$bin/initdb" -D "$root/db" -A trust -U postgres >/dev/null || return 1
    "$bin/pg_ctl" -D "$root/db" -o "-p $port -k $root -c listen_addresses=127.0.0.1" -l "$root/log" -w start >/dev/null || return 1
  fi
  export TAVROLO_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
  echo "== PostgreSQL for the backend tests on 127.0.0.1:$port"
}
pg_setup || echo "== PostgreSQL not available: its backend tests are left out"
