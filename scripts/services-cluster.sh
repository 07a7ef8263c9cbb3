#!/usr/bin/env bash
# N instances of the services side by side on one PostgreSQL, each on its own loopback port.
#   scripts/services-cluster.sh start N DIR   builds the services, starts a throwaway PostgreSQL
#                                             cluster in a folder under /tmp (scripts/pg-cluster.sh) unless
#                                             AUTOFARE_DATABASE names a database already, then N
#                                             instances; prints one base address per line (also in
#                                             DIR/instances) and keeps logs in DIR/instance-K.log.
#   scripts/services-cluster.sh stop DIR      stops the instances and the cluster.
# Extra settings for every instance: SERVICES_ARGS="--Services:DailyWithdrawAllowance=500 ...".
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

usage() { echo "usage: $0 start N DIR | stop DIR" >&2; exit 2; }
[ $# -ge 2 ] || usage

stop() {
  local dir=$1
  if [ -f "$dir/pids" ]; then
    while read -r pid; do
      kill "$pid" 2>/dev/null || true
    done <"$dir/pids"
    while read -r pid; do
      for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    done <"$dir/pids"
    rm -f "$dir/pids"
  fi
  if [ -f "$dir/pgdir" ]; then
    local pg
    pg=$(cat "$dir/pgdir")
    "$ROOT/scripts/pg-cluster.sh" stop "$pg"
    rm -rf "$pg" "$dir/pgdir"
  fi
}

case "$1" in
  start)
    [ $# -eq 3 ] || usage
    n=$2; dir=$3
    [[ "$n" =~ ^[1-9][0-9]*$ ]] || usage
    mkdir -p "$dir"; dir=$(cd "$dir" && pwd)
    dotnet build src/AutoFare.Services/AutoFare.Services.csproj -c Release -nologo -clp:ErrorsOnly >"$dir/build.log" 2>&1 \
      || { cat "$dir/build.log" >&2; exit 1; }
    dll=$ROOT/src/AutoFare.Services/bin/Release/net10.0/AutoFare.Services.dll
    db=${AUTOFARE_DATABASE:-}
    if [ -z "$db" ]; then
      # Under /tmp: the server runs as its own user, who must reach the folder.
      pg=$(mktemp -d /tmp/autofare-pg.XXXXXX)
      echo "$pg" >"$dir/pgdir"
      db=$("$ROOT/scripts/pg-cluster.sh" start "$pg" | tail -1)
    fi
    : >"$dir/pids"; : >"$dir/instances"
    # shellcheck disable=SC2086
    for k in $(seq 1 "$n"); do
      # Each instance gets a data folder of its own for nothing but its settings; the data is in the database.
      nohup dotnet "$dll" --Services:Port=0 "--Services:Database=$db" "--Services:DataDir=$dir/data-$k" ${SERVICES_ARGS:-} \
        >"$dir/instance-$k.log" 2>&1 </dev/null &
      echo $! >>"$dir/pids"
    done
    for k in $(seq 1 "$n"); do
      url=""
      for _ in $(seq 1 300); do
        url=$(grep -oE 'listening at http://127\.0\.0\.1:[0-9]+/' "$dir/instance-$k.log" | head -1 | sed 's/listening at //') || true
        [ -n "$url" ] && break
        pid=$(sed -n "${k}p" "$dir/pids")
        kill -0 "$pid" 2>/dev/null || { cat "$dir/instance-$k.log" >&2; stop "$dir"; exit 1; }
        sleep 0.1
      done
      [ -n "$url" ] || { echo "instance $k did not start" >&2; stop "$dir"; exit 1; }
      echo "$url" | tee -a "$dir/instances"
    done
    ;;
  stop)
    stop "$2"
    ;;
  *) usage ;;
esac
