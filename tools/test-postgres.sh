#!/usr/bin/env bash
# Starts a throw-away PostgreSQL for the server's tests: its own cluster in a temporary folder, reachable only
# through a Unix socket there (no TCP port), run as the postgres user since initdb refuses root.
#   eval "$(tools/test-postgres.sh start)"   exports SPINBLADE_TEST_POSTGRES and SPINBLADE_TEST_POSTGRES_DIR
#   tools/test-postgres.sh stop DIR          stops it and removes the folder
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[[ -n $bin ]] || { echo "PostgreSQL is not installed (Debian: apt-get install postgresql)." >&2; exit 1; }
case "${1:-}" in
  start)
    dir=$(mktemp -d /tmp/spinblade-pg.XXXXXX)
    run=(); if [[ $(id -u) == 0 ]]; then chown postgres "$dir"; run=(runuser -u postgres --); fi
    "${run[@]}" "$bin/initdb" -D "$dir/data" -U postgres -A trust --no-sync >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c fsync=off -c max_connections=200" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "export SPINBLADE_TEST_POSTGRES='Host=$dir;Username=postgres;Database=postgres' SPINBLADE_TEST_POSTGRES_DIR='$dir'"
    ;;
  stop)
    dir=${2:?the folder that start printed}
    run=(); if [[ $(id -u) == 0 ]]; then run=(runuser -u postgres --); fi
    "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start | stop DIR" >&2; exit 2 ;;
esac
