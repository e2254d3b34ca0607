#!/usr/bin/env bash
# One command for a local game server: installs and starts PostgreSQL and Redis on 127.0.0.1 (see
# services.sh), then runs the server on http://127.0.0.1:5080 (or the address in KESTROVA_URLS) until Ctrl+C.
# Further arguments go to the server, e.g. --Kestrova:Workers=4.
set -euo pipefail
cd "$(dirname "$0")/.."
eval "$(bash scripts/services.sh start)"
exec dotnet run -c Release --project src/Kestrova.Server -- --urls "${KESTROVA_URLS:-http://127.0.0.1:5080}" \
  --Kestrova:Postgres="$KESTROVA_PG" --Kestrova:Redis="$KESTROVA_REDIS" "$@"
