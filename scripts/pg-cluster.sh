#!/usr/bin/env bash
# A throwaway PostgreSQL cluster in a folder of its own, listening on 127.0.0.1 only.
#   scripts/pg-cluster.sh start DIR [PORT] [--watch PID]
#       makes the cluster in DIR when it is not there yet, starts it (PORT 0 or none: a free one),
#       creates the database "autofare" and prints its connection string on the last line.
#       With --watch PID the cluster stops on its own when that process ends; with --remove as
#       well, the watcher then deletes DIR (a throwaway cluster of a test run).
#   scripts/pg-cluster.sh stop DIR      stops it (the folder stays; remove it yourself)
#   scripts/pg-cluster.sh url DIR       prints the connection string of a running cluster
# The server refuses to run as root; as root the cluster belongs to the "postgres" user instead.
set -euo pipefail

usage() { echo "usage: $0 start DIR [PORT] [--watch PID] | stop DIR | url DIR" >&2; exit 2; }
[ $# -ge 2 ] || usage
cmd=$1
dir=$2
shift 2

# Debian keeps the server's programs in a folder per major version; the newest one wins.
bindir=""
for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
  if [ -x "$d/pg_ctl" ]; then bindir=$d; break; fi
done
if [ -z "$bindir" ] && command -v pg_ctl >/dev/null 2>&1; then
  bindir=$(dirname "$(readlink -f "$(command -v pg_ctl)")")
fi
[ -n "$bindir" ] || { echo "pg-cluster: no PostgreSQL server found (install the postgresql package)" >&2; exit 3; }

as_owner() {
  if [ "$(id -u)" = "0" ]; then
    # From /: the caller's folder (a clone under /root, say) may be closed to that user.
    (cd / && runuser -u postgres -- "$@")
  else
    "$@"
  fi
}

url() {
  local port
  port=$(cat "$dir/port")
  echo "Host=127.0.0.1;Port=$port;Username=autofare;Database=autofare"
}

free_port() {
  # A port nothing listens on now; the server's own bind is the final word.
  local p
  for _ in $(seq 1 50); do
    p=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
  echo "pg-cluster: no free port found" >&2; exit 4
}

case "$cmd" in
  start)
    port=0
    watch=""
    remove=""
    while [ $# -gt 0 ]; do
      case "$1" in
        --watch) watch=$2; shift 2 ;;
        --remove) remove=1; shift ;;
        *) port=$1; shift ;;
      esac
    done
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    if [ "$(id -u)" = "0" ]; then
      chown postgres: "$dir"
      runuser -u postgres -- test -x "$dir" || { echo "pg-cluster: the postgres user cannot reach $dir (a parent folder is closed to it); use a folder under /tmp" >&2; exit 7; }
    fi
    chmod 700 "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      # Trust is fine here: the server listens on loopback and a socket in this folder only.
      as_owner "$bindir/initdb" -D "$dir/data" -U autofare --auth=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; exit 5; }
      cat >>"$dir/data/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
unix_socket_directories = '$dir'
max_connections = 400
shared_buffers = 128MB
max_pred_locks_per_transaction = 256
EOF
    fi
    started=""
    for _ in 1 2 3 4 5 6 7 8 9 10; do
      if [ "$port" = "0" ]; then try=$(free_port); else try=$port; fi
      if as_owner "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -o "-p $try" -w -t 60 start >/dev/null 2>&1; then
        echo "$try" >"$dir/port"
        started=1
        break
      fi
      # A fixed port after a crash: the old server's last processes may still be leaving.
      [ "$port" = "0" ] || sleep 1
    done
    [ -n "$started" ] || { tail -20 "$dir/server.log" >&2 || true; echo "pg-cluster: the server did not start" >&2; exit 6; }
    p=$(cat "$dir/port")
    if ! as_owner "$bindir/psql" -h 127.0.0.1 -p "$p" -U autofare -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'autofare'" | grep -q 1; then
      as_owner "$bindir/createdb" -h 127.0.0.1 -p "$p" -U autofare autofare
    fi
    if [ -n "$watch" ]; then
      # Stops the cluster when the process that asked for it is gone, also after a SIGKILL.
      after=""
      if [ -n "$remove" ]; then after="; rm -rf '$dir'"; fi
      nohup setsid bash -c "while kill -0 $watch 2>/dev/null && [ -f '$dir/data/postmaster.pid' ]; do sleep 1; done; '$0' stop '$dir' >/dev/null 2>&1$after" \
        >/dev/null 2>&1 </dev/null &
    fi
    url
    ;;
  stop)
    dir=$(cd "$dir" && pwd)
    if [ -f "$dir/data/postmaster.pid" ]; then
      as_owner "$bindir/pg_ctl" -D "$dir/data" -m fast -w -t 60 stop >/dev/null
    fi
    ;;
  url)
    dir=$(cd "$dir" && pwd)
    url
    ;;
  *) usage ;;
esac
