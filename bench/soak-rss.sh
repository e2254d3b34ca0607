#!/usr/bin/env bash
# A long headless autoplay session with a report, sampling the process's resident memory as it goes.
# Usage: bash bench/soak-rss.sh GAME_SECONDS [OUT_DIR]   (36000 = ten hours of game time)
# Writes OUT_DIR/rss.csv (wall seconds, resident memory in KB, every SAMPLE_SECONDS, default 5) and OUT_DIR/report.json.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:?game seconds}
out=${2:-/tmp/kestrova-soak}
mkdir -p "$out/bin" "$out/data"
dotnet build src/Kestrova.Desktop -c Release --nologo -v q -o "$out/bin" >/dev/null
dotnet "$out/bin/Kestrova.Desktop.dll" --headless --autoplay --seed 7 --seconds "$seconds" \
  --data-dir "$out/data" --report "$out/report.json" > "$out/stdout.txt" 2>&1 &
pid=$!
start=$(date +%s)
echo "wall_s,rss_kb" > "$out/rss.csv"
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$rss" ] && echo "$(( $(date +%s) - start )),$rss" >> "$out/rss.csv"
  sleep "${SAMPLE_SECONDS:-5}"
done
wait "$pid" && echo "finished: $(cat "$out/stdout.txt" | tail -1)" || echo "failed: see $out/stdout.txt"
