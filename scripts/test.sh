#!/usr/bin/env bash
# Checks the format, then runs every test of the game: engine, game, headless autoplay soak and the windowed
# smoke test, and the game server's tests against PostgreSQL and Redis; and the balance scripts' garage replay.
# Installs what the window needs on a fresh Debian machine (when run as root), and runs the tests under
# a virtual display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v python3 >/dev/null 2>&1 || need+=(python3)
for pkg in libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-dejavu-core; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
# shellcheck source=apt-install.sh
source scripts/apt-install.sh
if ((${#need[@]})) && ! apt_install "${need[@]}"; then
  echo "missing packages (the windowed test may skip): ${need[*]}" >&2
fi

# The server's tests talk to a real PostgreSQL and Redis on 127.0.0.1 (installed and started here).
eval "$(bash scripts/services.sh start)"

# The code must read as the repository's .editorconfig says; `dotnet format Kestrova.slnx` mends it.
if ! dotnet format Kestrova.slnx --verify-no-changes -v q; then
  echo "format: the code differs from .editorconfig; run: dotnet format Kestrova.slnx" >&2
  exit 1
fi

# The balance scripts' garage replay has tests of its own.
if command -v python3 >/dev/null 2>&1; then
  PYTHONDONTWRITEBYTECODE=1 python3 -m unittest discover -s tests/scripts -q
else
  echo "python3 missing: the garage replay's tests (tests/scripts) did not run" >&2
fi

log=$(mktemp)
status=0
# Quiet, but a failing test prints its message and stack trace.
run=(dotnet test Kestrova.slnx -c Release --nologo -v q --logger "console;verbosity=minimal")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi

# One plain summary line for whoever reads the log.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
