#!/usr/bin/env bash
# Balance figures: headless autopilot sessions over several seeds, then the median run and what ended the
# runs, for each driving style, the autopilot keeping the first car (the Kestrel). Usage: scripts/balance.sh [SECONDS] [SEEDS...]  (defaults: 1800, seeds 1-5)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-1800}
shift || true
seeds=("$@")
((${#seeds[@]})) || seeds=(1 2 3 4 5)

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish src/Kestrova.Desktop -c Release -o "$out/bin" --nologo -v q >/dev/null
for style in good novice; do
  for s in "${seeds[@]}"; do
    "$out/bin/Kestrova.Desktop" --headless --autoplay "$style" --seconds "$seconds" --seed "$s" \
      --keep-car --data-dir "$out/data-$style-$s" --report "$out/$style-$s.json" >/dev/null &
  done
done
wait
python3 scripts/balance.py "$out"/good-*.json "$out"/novice-*.json
