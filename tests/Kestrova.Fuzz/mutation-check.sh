#!/usr/bin/env bash
# The fuzz harness's own check: for each reader, one of its guards is taken out (in a throw-away copy of the
# repository), the harness is built and run on that reader alone, and it must report a finding (exit 1).
# A mutation it does not find means the reader's target checks too little. Nothing here touches the working tree.
#
#   bash tests/Kestrova.Fuzz/mutation-check.sh [INPUTS] [THREADS] [READER,...]
#   (default 100000 inputs, all cores but one, every reader)
#
# Prints one line per mutation and ends with a summary; exits 1 when any mutation went unfound.
set -euo pipefail
cd "$(dirname "$0")/../.."
inputs=${1:-100000}
threads=${2:-$(($(nproc) - 1))}
only=${3:-}
copy=$(mktemp -d /tmp/kestrova-mutants.XXXXXX)
trap 'git worktree remove --force "$copy" >/dev/null 2>&1 || rm -rf "$copy"' EXIT
git worktree add --detach "$copy" HEAD >/dev/null 2>&1

# reader # file # the guard as written (\n for a line break) # what it becomes
mutations=(
  'save#src/Kestrova/saving/SaveFormat.cs#if (n < 0 || n > r.Remaining)#if (n > r.Remaining)'
  'prefs#src/Kestrova.Platform/Storage/PreferenceStore.cs#default:\n                        ints.Clear();\n                        strings.Clear();#default:'
  'map#src/Kestrova/content/CityMapLoader.cs#if (!(rect.W >= MinRectSize && rect.H >= MinRectSize))#if (false)'
  'services#src/Kestrova.Platform/Services/OfflineGameServices.cs#if (!double.IsFinite(a.Percent) || a.Percent < 0 || a.Percent > 100) return#if (false) return'
  'archive#src/Kestrova/transfer/ProgressArchive.cs#if (length > (uint)(body.Length - at)) return#if (false) return'
  'ghost#src/Kestrova/replay/GhostFile.cs#if (car < 0 || car > 63) return#if (false) return'
  'ghost#src/Kestrova/replay/GhostFile.cs#if (!float.IsFinite(step) || step <= 0 || step > 1f) return#if (false) return'
  'history#src/Kestrova/history/RunHistory.cs#out int car) || car < 0 || car > 63) return false;#out int car)) return false;'
  'cloud#src/Kestrova.Platform/Services/SavedGameFolder.cs#if (form.PlayedTimeMs < 0 || form.PlayedTimeMs#if (form.PlayedTimeMs'
  'boards#src/Kestrova.Platform/Services/SharedBoards.cs#if (b?.Id != boardId || b.Best < 0) continue;#if (b?.Id != boardId) continue;'
  'pictures#src/Kestrova.Desktop/Art/PictureCache.cs#if (body.Length - at < bytes) return#if (false) return'
  'cars#src/Kestrova/content/GameContent.cs#if (!ContentFile.InRange(c.Mass, 0.001f, 10_000f)) return#if (false) return'
  'pursuers#src/Kestrova/content/PursuerContent.cs#if (b.Picture == null || b.Tint == null) return#if (false) return'
  'catalogue#src/Kestrova/content/ServiceContent.cs#if (b == null || string.IsNullOrWhiteSpace(b.Id) || b.Title == null) return#if (false) return'
  'links#src/Kestrova/content/WebLinks.cs#!DesktopUrlOpener.IsSafeAddress(f.storePage) ?#false ?'
)

found=0
missed=0
for m in "${mutations[@]}"; do
  IFS='#' read -r reader file from to <<<"$m"
  if [ -n "$only" ] && [[ ",$only," != *",$reader,"* ]]; then continue; fi
  git -C "$copy" checkout -q -- .
  # The guard must be there exactly once, or the check says so rather than testing nothing.
  if ! python3 - "$copy/$file" "$from" "$to" <<'EOF'
import sys
path, old, new = (a.replace("\\n", "\n") for a in sys.argv[1:])
text = open(path, encoding="utf-8").read()
if text.count(old) != 1:
    sys.exit(f"{path}: the guard is there {text.count(old)} times, not once")
open(path, "w", encoding="utf-8").write(text.replace(old, new))
EOF
  then
    echo "$reader: mutation not applied (the code moved; mend this script)"
    missed=$((missed + 1))
    continue
  fi
  if ! built=$(dotnet build "$copy/tests/Kestrova.Fuzz" -c Release -v q --nologo -p:TreatWarningsAsErrors=false 2>&1); then
    echo "$reader: the mutant does not build: $(grep -m1 -E 'error' <<<"$built")"
    missed=$((missed + 1))
    continue
  fi
  set +e
  out=$(dotnet "$copy/tests/Kestrova.Fuzz/bin/Release/net10.0/Kestrova.Fuzz.dll" --target "$reader" --inputs "$inputs" --threads "$threads" --seed 1 2>/dev/null)
  rc=$?
  set -e
  line=$(grep -E "^$reader " <<<"$out" | head -1)
  first=$(grep -E '^  input ' <<<"$out" | head -1 | sed 's/^  //')
  if [ "$rc" -eq 1 ]; then
    echo "found   $reader, without: ${from%%\\n*}  ($first)"
    found=$((found + 1))
  else
    echo "MISSED  $reader, without: ${from%%\\n*}  ($line)"
    missed=$((missed + 1))
  fi
done
echo "mutations: $found found, $missed missed"
[ "$missed" -eq 0 ]
