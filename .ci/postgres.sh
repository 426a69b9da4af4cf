# Sourced by .ci/run. A throw-away PostgreSQL server for the score store's tests: installed from Debian
# when missing, started in a temporary data folder on a loopback port (as the unprivileged "postgres"
# user when run as root), its connection string exported as KESTRYN_TEST_POSTGRES, stopped on exit.

kestryn_pg_start() {
  local bin sudo="" as=() port i
  [ "$(id -u)" = 0 ] || sudo="sudo"
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then
    echo "installing: postgresql"
    $sudo apt-get update -qq || true
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends postgresql >/dev/null || return 1
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
    [ -n "$bin" ] || return 1
  fi
  KESTRYN_PG_DIR=$(mktemp -d) || return 1
  # The server refuses to run as root.
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres || return 1
    chown postgres "$KESTRYN_PG_DIR"
    as=(runuser -u postgres --)
  fi
  KESTRYN_PG_AS=("${as[@]}")
  KESTRYN_PG_BIN=$bin
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$password" > "$KESTRYN_PG_DIR/pw"
  chmod 644 "$KESTRYN_PG_DIR/pw"
  "${as[@]}" "$bin/initdb" -D "$KESTRYN_PG_DIR/data" -U kestryn --pwfile="$KESTRYN_PG_DIR/pw" \
    --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 --no-sync >"$KESTRYN_PG_DIR/initdb.log" 2>&1 || { cat "$KESTRYN_PG_DIR/initdb.log"; return 1; }
  rm -f "$KESTRYN_PG_DIR/pw"
  trap kestryn_pg_stop EXIT
  for i in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 20000))
    if "${as[@]}" "$bin/pg_ctl" -D "$KESTRYN_PG_DIR/data" -l "$KESTRYN_PG_DIR/server.log" -w -t 30 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $KESTRYN_PG_DIR -c max_connections=200" start >/dev/null; then
      export KESTRYN_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=kestryn;Password=$password;Database=postgres"
      echo "PostgreSQL for the tests on 127.0.0.1:$port"
      return 0
    fi
  done
  cat "$KESTRYN_PG_DIR/server.log"
  return 1
}

kestryn_pg_stop() {
  [ -n "${KESTRYN_PG_DIR:-}" ] || return 0
  "${KESTRYN_PG_AS[@]}" "$KESTRYN_PG_BIN/pg_ctl" -D "$KESTRYN_PG_DIR/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$KESTRYN_PG_DIR"
  KESTRYN_PG_DIR=""
}
