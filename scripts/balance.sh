#!/usr/bin/env bash
# Balance figures: headless autopilot sessions over several seeds, every driving style, then scripts/balance.py's
# table (run lengths, what ended the runs, how fair the deaths were, how the chase grows, the garage's pace).
# The sessions play honestly: no offers, no spots (--offline-services off), the autopilot shopping as it goes.
# A second, smaller set plays with the offline services on, to weigh what the spots pay against play.
#
# Usage: scripts/balance.sh [SECONDS] [SEEDS...]   (defaults: 1800 s, seeds 1-8)
#   STYLES="good novice human"  which autopilots play; OFFER_SEEDS=4  how many seeds the offers set plays;
#   REPORTS=DIR  keeps the sessions' --report files there (for scripts/garage_replay.py, which replays their income
#   against other garage prices)
# Seeded: the same arguments print the same table. Sessions run in parallel, one per core.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-1800}
shift || true
seeds=("$@")
((${#seeds[@]})) || seeds=(1 2 3 4 5 6 7 8)
styles=(${STYLES:-good novice human})
offer_seeds=${OFFER_SEEDS:-4}

if [[ -n ${REPORTS:-} ]]; then
  out=$REPORTS
  mkdir -p "$out"
  rm -rf "$out"/*.json "$out"/*.data "$out"/offers
else
  out=$(mktemp -d)
  trap 'rm -rf "$out"' EXIT
fi
dotnet publish src/Kestrova.Desktop -c Release -o "$out/bin" --nologo -v q >/dev/null
{
  for style in "${styles[@]}"; do
    for s in "${seeds[@]}"; do
      echo "$style $s off $out/$style-$s.json"
    done
  done
  for s in "${seeds[@]:0:$offer_seeds}"; do
    echo "good $s on $out/offers/good-$s.json"
  done
} > "$out/jobs"
mkdir -p "$out/offers"
xargs -P "$(nproc)" -L 1 bash -c '"$0" --headless --autoplay "$1" --seconds "'"$seconds"'" --seed "$2" \
  --offline-services "$3" --data-dir "${4%.json}.data" --report "$4" >/dev/null' "$out/bin/Kestrova.Desktop" < "$out/jobs"
shopt -s nullglob
python3 scripts/balance.py --offers "$out"/offers/*.json -- "$out"/*.json
