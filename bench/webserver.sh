#!/usr/bin/env bash
# Embedded web server against nginx, side by side: requests per second and latency for a small page and
# for a 1 MB file (wrk, loopback only, one connection per request for both servers, 5 s a run), and the
# main thread's time per answered request as the server logs it when it stops.
#   bench/webserver.sh            (DURATION=5s CONNECTIONS=8 THREADS=2 to change the load; RUNS=3 repeats
#                                  each pair of runs, with a fresh server each time, on a noisy machine)
set -euo pipefail
cd "$(dirname "$0")/.."

duration="${DURATION:-5s}"
connections="${CONNECTIONS:-8}"
threads="${THREADS:-2}"
runs="${RUNS:-1}"

missing=()
command -v wrk >/dev/null || missing+=(wrk)
command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || missing+=(nginx)
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
nginx_bin="$(command -v nginx || echo /usr/sbin/nginx)"

dotnet build src/Quillmere -c Release --nologo -v quiet >/dev/null
dll="$PWD/src/Quillmere/bin/Release/net10.0/Quillmere.dll"

work="$(mktemp -d)"
server_pid=""
nginx_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill -INT "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# The same files for both servers.
mkdir -p "$work/www" "$work/nginx"
{
  echo "<!doctype html><html><head><title>Small page</title></head><body>"
  for i in $(seq 1 20); do echo "<p>Line $i of a small page served for the benchmark.</p>"; done
  echo "</body></html>"
} > "$work/www/small.html"
head -c 1048576 /dev/urandom > "$work/www/big.bin"
# nginx's workers run as an unprivileged user.
chmod -R a+rX "$work"

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

wait_for_line() { # file pattern seconds
  local i
  for ((i = 0; i < $3 * 10; i++)); do
    grep -q "$2" "$1" 2>/dev/null && return 0
    sleep 0.1
  done
  return 1
}

# Starts the embedded server in serve-only mode; falls back to the serve-only scene, which serves the
# www directory of its working directory, while the option is not wired. Sets server_pid and port.
start_server() {
  local log="$1" wanted
  wanted="$(free_port)"
  # Each process gets its own process group, so it gets Ctrl-C (SIGINT) like a foreground program.
  set -m
  (cd "$work" && exec dotnet "$dll" --serve-only --port "$wanted" --content "$work/www") >"$log" 2>&1 &
  server_pid=$!
  set +m
  if ! wait_for_line "$log" "REALLY listening on http://" 20; then
    kill -INT "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
    set -m
    (cd "$work" && exec dotnet "$dll" --headless --scene ServeOnly) >"$log" 2>&1 &
    server_pid=$!
    set +m
    wait_for_line "$log" "REALLY listening on http://" 20 || { cat "$log" >&2; echo "the server did not start" >&2; exit 1; }
  fi
  port="$(grep -o 'REALLY listening on http://127.0.0.1:[0-9]*' "$log" | head -1 | sed 's/.*://')"
}

stop_server() { # log: stops the server (Ctrl-C), then prints the main-thread figure it logged
  kill -INT "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
  server_pid=""
  local figure
  figure="$(grep -o 'OstraWebServer: [0-9]* requests answered, [0-9.]* us of main-thread time each' "$1" | tail -1 || true)"
  echo "quillmere main thread: ${figure:-(no figure logged)}"
}

nginx_port="$(free_port)"
cat > "$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log;
events { worker_connections 1024; }
http {
  access_log off;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  types { text/html html; application/octet-stream bin; }
  server {
    listen 127.0.0.1:$nginx_port;
    root $work/www;
  }
}
CONF
"$nginx_bin" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
nginx_pid=$!
for _ in $(seq 1 50); do curl -fs -o /dev/null "http://127.0.0.1:$nginx_port/small.html" && break; sleep 0.1; done

run_wrk() { # url -> "rps avg p50 p99 errors"
  local out
  out="$(wrk -t"$threads" -c"$connections" -d"$duration" --latency -H "Connection: close" "$1")"
  echo "$out" >> "$work/wrk.txt"
  local rps avg p50 p99 errors
  rps="$(echo "$out" | awk '/Requests\/sec/ {print $2}')"
  avg="$(echo "$out" | awk '$1 == "Latency" {print $2; exit}')"
  p50="$(echo "$out" | awk '$1 == "50%" {print $2}')"
  p99="$(echo "$out" | awk '$1 == "99%" {print $2}')"
  errors="$(echo "$out" | awk '/Socket errors|Non-2xx/ {sub(/^ +/, ""); printf "%s; ", $0}')"
  printf '%-10s %9s req/s  latency avg %8s  p50 %8s  p99 %8s  %s\n' "$2" "$rps" "$avg" "$p50" "$p99" "${errors:-no errors}"
}

echo "wrk -t$threads -c$connections -d$duration, one connection per request; $(nproc) cores"
for file in small.html big.bin; do
  echo "== $file ($(stat -c %s "$work/www/$file") bytes)"
  for ((run = 1; run <= runs; run++)); do
    start_server "$work/server-$file.log"
    curl -fs "http://127.0.0.1:$port/$file" | cmp -s - "$work/www/$file" || { echo "the embedded server sent other bytes for $file" >&2; exit 1; }
    run_wrk "http://127.0.0.1:$port/$file" "quillmere"
    run_wrk "http://127.0.0.1:$nginx_port/$file" "nginx"
    stop_server "$work/server-$file.log"
  done
done
