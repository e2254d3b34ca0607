#!/usr/bin/env bash
# Starts (or stops) the PostgreSQL and Redis the game server keeps its record and its boards in, on
# 127.0.0.1 only. Installs them with apt where missing (as root). PostgreSQL refuses to run as root, so its
# cluster belongs to the `postgres` user. Everything lives under $KESTROVA_SERVICES_DIR (default
# /tmp/kestrova-services), so nothing of the machine's own databases is touched.
#
#   scripts/services.sh start     start both (again: nothing happens), print the connection settings
#   scripts/services.sh stop      stop both
#   scripts/services.sh env       print the connection settings as shell exports
#   scripts/services.sh stop-pg   stop PostgreSQL at once, as a crash would (the load bench's fault)
set -euo pipefail

dir=${KESTROVA_SERVICES_DIR:-/tmp/kestrova-services}
pg_port=${KESTROVA_PG_PORT:-55432}
redis_port=${KESTROVA_REDIS_PORT:-56379}
pg_user=postgres

pg_bin() {
  local found
  found=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  if [ -n "$found" ]; then echo "$found"; else dirname "$(command -v pg_ctl)"; fi
}

as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u "$pg_user" -- "$@"; else "$@"; fi
}

# shellcheck source=apt-install.sh
source "$(dirname "${BASH_SOURCE[0]}")/apt-install.sh"

install_missing() {
  local need=()
  [ -n "$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null)" ] || command -v pg_ctl >/dev/null 2>&1 || need+=(postgresql)
  command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
  if ((${#need[@]})) && ! apt_install "${need[@]}"; then
    echo "missing: ${need[*]} (install them, or run this as root on Debian)" >&2
    exit 1
  fi
}

print_env() {
  echo "export KESTROVA_PG='Host=127.0.0.1;Port=$pg_port;Username=kestrova;Password=kestrova;Database=kestrova'"
  echo "export KESTROVA_REDIS='127.0.0.1:$redis_port'"
}

start() {
  install_missing
  local bin
  bin=$(pg_bin)
  mkdir -p "$dir"
  chmod 755 "$dir"
  if [ ! -f "$dir/pg/PG_VERSION" ]; then
    mkdir -p "$dir/pg"
    [ "$(id -u)" = 0 ] && chown "$pg_user" "$dir/pg"
    chmod 700 "$dir/pg"
    as_pg "$bin/initdb" -D "$dir/pg" -U "$pg_user" --auth-local=trust --auth-host=scram-sha-256 -E UTF8 >/dev/null
  fi
  if ! as_pg "$bin/pg_ctl" -D "$dir/pg" status >/dev/null 2>&1; then
    as_pg "$bin/pg_ctl" -D "$dir/pg" -l "$dir/pg/server.log" -w \
      -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $dir/pg -c max_connections=300 -c fsync=on" start >/dev/null
  fi
  # The role and database the server uses; the password is the local default of the server's settings.
  as_pg "$bin/psql" -h "$dir/pg" -p "$pg_port" -U "$pg_user" -d postgres -qtAc \
    "SELECT 1 FROM pg_roles WHERE rolname='kestrova'" | grep -q 1 \
    || as_pg "$bin/psql" -h "$dir/pg" -p "$pg_port" -U "$pg_user" -d postgres -qc \
      "CREATE ROLE kestrova LOGIN PASSWORD 'kestrova' CREATEDB"
  as_pg "$bin/psql" -h "$dir/pg" -p "$pg_port" -U "$pg_user" -d postgres -qtAc \
    "SELECT 1 FROM pg_database WHERE datname='kestrova'" | grep -q 1 \
    || as_pg "$bin/psql" -h "$dir/pg" -p "$pg_port" -U "$pg_user" -d postgres -qc "CREATE DATABASE kestrova OWNER kestrova"

  if ! redis-cli -h 127.0.0.1 -p "$redis_port" ping >/dev/null 2>&1; then
    mkdir -p "$dir/redis"
    redis-server --bind 127.0.0.1 --port "$redis_port" --dir "$dir/redis" --save "" --appendonly no \
      --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" --protected-mode yes
    for _ in $(seq 50); do redis-cli -h 127.0.0.1 -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
  fi
  print_env
}

stop() {
  local bin
  bin=$(pg_bin)
  [ -f "$dir/pg/PG_VERSION" ] && as_pg "$bin/pg_ctl" -D "$dir/pg" -m fast stop >/dev/null 2>&1 || true
  redis-cli -h 127.0.0.1 -p "$redis_port" shutdown nosave >/dev/null 2>&1 || true
}

stop_pg_now() {
  local bin
  bin=$(pg_bin)
  as_pg "$bin/pg_ctl" -D "$dir/pg" -m immediate stop >/dev/null 2>&1 || true
}

case "${1:-start}" in
  start) start ;;
  stop-pg) stop_pg_now ;;
  stop) stop ;;
  env) print_env ;;
  *) echo "usage: $0 start|stop|env" >&2; exit 2 ;;
esac
