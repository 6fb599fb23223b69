#!/usr/bin/env bash
# Runs the game. Installs what it needs when missing (Debian packages), starts the local record server
# beside it so records are kept on this machine, and points the game at it. A school's shared record
# server is used instead when QUILLMERE_RECORD_URL is set.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup-system.sh
ensure_packages run
restore_packages
dotnet build Quillmere.sln -c Release --no-restore --nologo -v quiet
# The film's download pack, made once (again when its script changes) into the folder the local record
# server serves under /downloads/quillmere/.
downloads="${QUILLMERE_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/Quillmere}/downloads"
if [ ! -f "$downloads/when_are_we_pack.zip" ] || [ scripts/make-film.sh -nt "$downloads/when_are_we_pack.zip" ]; then
  film_work=$(mktemp -d)
  scripts/make-film.sh "$film_work" > /dev/null
  mkdir -p "$downloads"
  mv "$film_work/when_are_we_pack.zip" "$downloads/"
  rm -rf "$film_work"
fi
server_pid=""
if [ -z "${QUILLMERE_RECORD_URL:-}" ]; then
  port="${QUILLMERE_RECORD_PORT:-8787}"
  dotnet tools/record-server/bin/Release/net10.0/Quillmere.RecordServer.dll --port "$port" &
  server_pid=$!
  trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true' EXIT
  # On the usual port the game finds this server by itself, and its Settings can still join a class;
  # an address given here would fix where records go.
  if [ "$port" != 8787 ]; then
    export QUILLMERE_RECORD_URL="http://127.0.0.1:$port/quillmere_db/game_log_db_quillmere.php"
  fi
fi
dotnet src/Quillmere/bin/Release/net10.0/Quillmere.dll "$@"
