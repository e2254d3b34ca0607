#!/usr/bin/env bash
# Builds the game as players download it: one self-contained, ReadyToRun-compiled build per platform, with
# the platform's native raylib, the content, the game's icon and a version taken from the repository.
#
#   bash scripts/release.sh [--out DIR] [RID ...]
#
# RIDs: linux-x64, win-x64, osx-arm64, osx-x64 (all four when none is named). Each build is a folder and an
# archive in DIR (default artifacts/release):
#   Kestrova-VERSION-linux-x64/      Kestrova (run it), kestrova.png, kestrova.desktop, add-to-menu.sh  + .tar.gz
#   Kestrova-VERSION-win-x64/        Kestrova.exe with the icon inside, kestrova.ico                     + .zip
#   Kestrova-VERSION-osx-*/Kestrova.app   an application bundle with kestrova.icns                       + .tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/release
rids=()
while (($#)); do
  case "$1" in
    --out) out=$2; shift 2 ;;
    linux-x64 | win-x64 | osx-arm64 | osx-x64) rids+=("$1"); shift ;;
    *) echo "release.sh: unknown argument $1 (takes --out DIR and linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# 0.1.<commits on this branch>; the build adds +<commit> to what --version prints.
commits=$(git rev-list --count HEAD 2>/dev/null || echo 0)
version="0.1.$commits"
echo "Kestrova $version"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon is painted by the game itself, so the builds carry nothing that our code did not make.
dotnet build src/Kestrova.Desktop -c Release -v q -nologo >/dev/null
dotnet src/Kestrova.Desktop/bin/Release/net10.0/Kestrova.Desktop.dll --write-icons "$work/icons"

publish() { # rid dir [extra msbuild properties]
  local rid=$1 dir=$2
  shift 2
  dotnet publish src/Kestrova.Desktop -c Release -r "$rid" --self-contained -v q -nologo \
    -p:PublishReadyToRun=true -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false \
    -o "$dir" "$@" >/dev/null
}

zip_dir() { # archive folder-name (run inside the folder's parent)
  if command -v zip >/dev/null 2>&1; then
    rm -f "$1" && zip -qr -X "$1" "$2"
  else
    python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1][:-4], "zip", ".", sys.argv[2])' "$1" "$2"
  fi
}

sizes=()
for rid in "${rids[@]}"; do
  name="Kestrova-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage" "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    linux-x64)
      publish "$rid" "$stage"
      # The program keeps its build name inside; the file players start is simply Kestrova.
      mv "$stage/Kestrova.Desktop" "$stage/Kestrova"
      cp "$work/icons/kestrova.png" "$stage/"
      cat >"$stage/kestrova.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Kestrova
Comment=A top-down car chase
Exec=Kestrova
Icon=kestrova
Categories=Game;ActionGame;
Terminal=false
EOF
      cat >"$stage/add-to-menu.sh" <<'EOF'
#!/bin/sh
# Puts Kestrova, with its icon, into the desktop's application menu for this user.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/512x512/apps
mkdir -p "$apps" "$icons"
cp "$here/kestrova.png" "$icons/kestrova.png"
sed -e "s|^Exec=.*|Exec=\"$here/Kestrova\"|" -e "s|^Icon=.*|Icon=$icons/kestrova.png|" "$here/kestrova.desktop" >"$apps/kestrova.desktop"
echo "Kestrova is in the menu ($apps/kestrova.desktop)"
EOF
      chmod +x "$stage/Kestrova" "$stage/add-to-menu.sh"
      (cd "$out" && tar -czf "$name.tar.gz" "$name")
      archive="$out/$name.tar.gz"
      ;;
    win-x64)
      publish "$rid" "$stage" -p:ApplicationIcon="$work/icons/kestrova.ico"
      mv "$stage/Kestrova.Desktop.exe" "$stage/Kestrova.exe"
      cp "$work/icons/kestrova.ico" "$stage/"
      (cd "$out" && zip_dir "$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
    osx-arm64 | osx-x64)
      app="$stage/Kestrova.app/Contents"
      publish "$rid" "$app/MacOS"
      mv "$app/MacOS/Kestrova.Desktop" "$app/MacOS/Kestrova"
      mkdir -p "$app/Resources"
      cp "$work/icons/kestrova.icns" "$app/Resources/"
      cat >"$app/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Kestrova</string>
  <key>CFBundleDisplayName</key><string>Kestrova</string>
  <key>CFBundleIdentifier</key><string>org.kestrova.game</string>
  <key>CFBundleExecutable</key><string>Kestrova</string>
  <key>CFBundleIconFile</key><string>kestrova.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      chmod +x "$app/MacOS/Kestrova"
      (cd "$out" && tar -czf "$name.tar.gz" "$name")
      archive="$out/$name.tar.gz"
      ;;
  esac
  folder_mb=$(du -sm "$stage" | cut -f1)
  archive_mb=$(du -m "$archive" | cut -f1)
  sizes+=("$rid: folder $folder_mb MB, archive $(basename "$archive") $archive_mb MB")
  echo "built $stage"
done
printf '%s\n' "${sizes[@]}" | tee "$out/sizes-$version.txt"
