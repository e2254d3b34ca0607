#!/usr/bin/env bash
# The server's load run: starts PostgreSQL and Redis on 127.0.0.1 (scripts/services.sh), builds, and runs
# bench/Kestrova.LoadBench, which writes bench/results-server.md. Arguments go to the bench
# (--players N, --tapes N, --copies N, --workers N, --no-faults).
set -euo pipefail
cd "$(dirname "$0")/.."
eval "$(bash scripts/services.sh start)"
export KESTROVA_PG KESTROVA_REDIS
dotnet build -c Release src/Kestrova.Server -v q --nologo >/dev/null
exec dotnet run -c Release --project bench/Kestrova.LoadBench -- "$@"
