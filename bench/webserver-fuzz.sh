#!/usr/bin/env bash
# Floods the embedded server (--serve-only on a free loopback port) with malformed and mutated requests
# and checks that it neither crashes nor hangs and that its memory and file handles stay flat.
#   bench/webserver-fuzz.sh [REQUESTS] [WORKERS]     (default 1000000 requests from 8 processes)
set -euo pipefail
cd "$(dirname "$0")/.."
requests="${1:-1000000}"
workers="${2:-8}"

dotnet build src/Quillmere -c Release --nologo -v quiet >/dev/null
work="$(mktemp -d)"
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill -INT "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

QUILLMERE_DATA_DIR="$work/data" dotnet src/Quillmere/bin/Release/net10.0/Quillmere.dll --serve-only --port 0 --content www \
  >"$work/server.log" 2>&1 &
server_pid=$!
port=""
for _ in $(seq 1 100); do
  port="$(grep -oE 'Listening on http://127\.0\.0\.1:[0-9]+' "$work/server.log" | head -n1 | grep -oE '[0-9]+$' || true)"
  [ -n "$port" ] && break
  sleep 0.2
done
[ -n "$port" ] || { echo "the server did not start"; cat "$work/server.log"; exit 1; }
echo "server pid $server_pid on port $port"

python3 bench/webserver_fuzz.py "$port" "$server_pid" "$requests" "$workers"
kill -0 "$server_pid" || { echo "the server died"; exit 1; }
echo "log lines: $(wc -l <"$work/server.log"), largest $(awk '{ if (length($0) > m) m = length($0) } END { print m }' "$work/server.log") characters"
