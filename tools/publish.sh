#!/usr/bin/env bash
# Release packages: the game with the .NET runtime inside (no SDK needed to play), one archive per
# platform, named with the game's version:
#   out/release/zoo-ranger-VERSION-linux-x64.tar.gz   (with a .desktop entry and an icon)
#   out/release/zoo-ranger-VERSION-osx-arm64.tar.gz
#   out/release/zoo-ranger-VERSION-win-x64.zip
# Usage: tools/publish.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64); OUT=folder to put them elsewhere.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=${OUT:-out/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
[ -n "$version" ] || { echo "publish: no version in Directory.Build.props" >&2; exit 1; }
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

for rid in "${rids[@]}"; do
  name="zoo-ranger-$version-$rid"
  dir="$stage/$name"
  echo "== $name"
  # One program file (the game's assemblies and the trimmed runtime, compiled ahead for a quick
  # start), the window library beside it, and the level data in assets/.
  dotnet publish src/Desktop -c Release -r "$rid" -p:PublishSingleFile=true -p:PublishReadyToRun=true \
    -p:DebugType=none -o "$dir" --nologo -v quiet
  rm -f "$dir"/*.pdb "$dir"/assets/icon.ico
  case "$rid" in
    win-*) mv "$dir/ZooRanger.Desktop.exe" "$dir/ZooRanger.exe" ;;
    *) mv "$dir/ZooRanger.Desktop" "$dir/zoo-ranger" ;;
  esac
  cp LICENSE THIRD-PARTY-NOTICES.txt "$dir/"
  mkdir -p "$dir/legal"
  cp assets/legal/* "$dir/legal/"
  sed "s/@VERSION@/$version/g; s/@RID@/$rid/g" tools/package/README.txt > "$dir/README.txt"
  case "$rid" in
    linux-*)
      cp assets/icon.png "$dir/zoo-ranger.png"
      sed "s/@VERSION@/$version/g" tools/package/zoo-ranger.desktop > "$dir/zoo-ranger.desktop"
      cp tools/package/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/install-desktop-entry.sh" ;;
  esac
  chmod +x "$dir"/zoo-ranger 2>/dev/null || true
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    win-*) python3 - "$stage" "$name" "$out/$name.zip" <<'PY'
import os, sys, zipfile
stage, name, target = sys.argv[1:4]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, _, files in os.walk(os.path.join(stage, name)):
        for f in sorted(files):
            full = os.path.join(root, f)
            z.write(full, os.path.relpath(full, stage))
PY
      ;;
    *) tar -C "$stage" -czf "$out/$name.tar.gz" "$name" ;;
  esac
done
ls -l "$out"
