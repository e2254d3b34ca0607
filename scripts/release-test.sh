#!/usr/bin/env bash
# Tries the Linux build as a player gets it: the archive unpacked into an empty folder and started with
# an empty environment (env -i) whose PATH holds no .NET SDK: --version, the menu entry that add-to-menu.sh
# writes, a headless autoplay session (the novice driver, so runs end) with a report, then the window under
# Xvfb with autoplay and a screenshot.
#
#   bash scripts/release-test.sh [ARCHIVE]   (default: builds linux-x64 with scripts/release.sh first)
set -euo pipefail
cd "$(dirname "$0")/.."

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
archive=${1:-}
if [ -z "$archive" ]; then
  bash scripts/release.sh --out "$tmp/out" linux-x64 >/dev/null
  archive=$(ls "$tmp"/out/Kestrova-*-linux-x64.tar.gz)
fi
fail() { echo "release test: $*" >&2; exit 1; }

mkdir -p "$tmp/player" "$tmp/home" "$tmp/bin"
tar -xzf "$archive" -C "$tmp/player"
game=$(ls -d "$tmp"/player/Kestrova-*-linux-x64)
# A PATH with the shell alone: no dotnet, no SDK, nothing the build could lean on.
ln -s "$(command -v sh)" "$tmp/bin/sh"
clean=(env -i "PATH=$tmp/bin" "HOME=$tmp/home" "XDG_DATA_HOME=$tmp/home/data")
"${clean[@]}" sh -c 'command -v dotnet' >/dev/null && fail "dotnet is reachable from the clean PATH"

version=$(cd "$game" && "${clean[@]}" ./Kestrova --version) || fail "--version failed"
case "$version" in "Kestrova 0."*) ;; *) fail "--version printed: $version" ;; esac
echo "release test: $version"

(cd "$game" && "${clean[@]}" ./Kestrova --headless --autoplay novice --seconds 300 --seed 5 --report "$tmp/headless.json" >"$tmp/headless.log" 2>&1) ||
  { cat "$tmp/headless.log" >&2; fail "the headless autoplay session failed"; }
grep -q '"exceptionCount": 0' "$tmp/headless.json" || fail "the headless session caught exceptions"
grep -q "\"runCount\": [1-9]" "$tmp/headless.json" || { grep -n "runCount\|seconds" "$tmp/headless.json" >&2; fail "the headless session finished no run"; }
echo "release test: headless: $(tail -n 1 "$tmp/headless.log")"

# The menu entry: its start command and icon must point into the unpacked folder.
# (the script is the desktop's business, so it gets the system's tools; the game itself never does)
(cd "$game" && env -i "PATH=/usr/bin:/bin" "HOME=$tmp/home" "XDG_DATA_HOME=$tmp/home/data" ./add-to-menu.sh >/dev/null) ||
  fail "add-to-menu.sh failed"
entry="$tmp/home/data/applications/kestrova.desktop"
grep -qx "Exec=\"$game/Kestrova\"" "$entry" || fail "the menu entry does not start the unpacked game: $(grep Exec "$entry")"
icon=$(sed -n 's/^Icon=//p' "$entry")
[ -s "$icon" ] || fail "the menu entry's icon $icon is missing"
echo "release test: menu entry $entry"

if command -v xvfb-run >/dev/null 2>&1; then
  shot="$tmp/window.png"
  # The display and its key come from xvfb-run; everything else stays empty.
  (cd "$game" && xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'exec env -i "PATH=$0" "HOME=$1" "XDG_DATA_HOME=$1/data" \
      "DISPLAY=$DISPLAY" "XAUTHORITY=$XAUTHORITY" ./Kestrova --autoplay --seconds 4 --seed 5 --screenshot "$2"' \
      "$tmp/bin" "$tmp/home" "$shot" >"$tmp/window.log" 2>&1) || { cat "$tmp/window.log" >&2; fail "the window session failed"; }
  [ -s "$shot" ] || fail "the window session wrote no screenshot"
  [ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the screenshot is not a PNG"
  [ "$(stat -c %s "$shot")" -gt 100000 ] || fail "the screenshot is nearly empty ($(stat -c %s "$shot") bytes)"
  if [ -n "${RELEASE_TEST_SHOT:-}" ]; then cp "$shot" "$RELEASE_TEST_SHOT"; fi
  echo "release test: window: $(tail -n 1 "$tmp/window.log"), screenshot $(stat -c %s "$shot") bytes"
else
  echo "release test: xvfb-run is not installed; the window run was skipped" >&2
fi
echo "release test: passed"
