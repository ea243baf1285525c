# A private PostgreSQL cluster for the score server's tests: Debian's `postgresql` package, a
# cluster in a temporary folder, listening on a free loopback port only, trusted local logins.
# Sourced by .ci/run: pg_start exports RIFFRIVALS_TEST_POSTGRES, pg_stop removes everything.
# Without the package (or when it cannot be installed) the PostgreSQL tests say they were skipped.

PG_DIR=""
PG_RUN=()

pg_start() {
  if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    local sudo=""
    if [ "$(id -u)" != 0 ]; then sudo="sudo"; fi
    echo "installing: postgresql"
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql >/dev/null \
      || { $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -q >/dev/null && \
           $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql >/dev/null; } \
      || { echo "postgresql could not be installed: its tests will be skipped"; return 0; }
  fi
  local bin
  bin=$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb | sort -V | tail -1)")
  PG_DIR=$(mktemp -d /tmp/rr-pg.XXXXXX)
  # initdb refuses to run as root: the cluster then belongs to the package's postgres user
  if [ "$(id -u)" = 0 ]; then
    chown postgres "$PG_DIR"
    PG_RUN=(runuser -u postgres --)
  fi
  local port
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()' 2>/dev/null || echo 54329)
  "${PG_RUN[@]}" "$bin/initdb" -D "$PG_DIR/data" -U rr --auth=trust -E UTF8 --no-locale >"$PG_DIR/initdb.log" 2>&1 \
    || { echo "initdb failed (see below): PostgreSQL tests will be skipped"; cat "$PG_DIR/initdb.log"; return 0; }
  "${PG_RUN[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$PG_DIR -c fsync=off -c max_connections=300" start >/dev/null \
    || { echo "PostgreSQL did not start (see below): its tests will be skipped"; cat "$PG_DIR/server.log"; return 0; }
  export RIFFRIVALS_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=rr;Database=postgres;Maximum Pool Size=20"
  PG_BIN=$bin
  echo "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') for the server tests on 127.0.0.1:$port"
}

pg_stop() {
  if [ -n "$PG_DIR" ] && [ -d "$PG_DIR/data" ]; then
    "${PG_RUN[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate stop >/dev/null 2>&1
  fi
  [ -n "$PG_DIR" ] && rm -rf "$PG_DIR"
  PG_DIR=""
}
