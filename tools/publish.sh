#!/usr/bin/env bash
# Publishes self-contained builds of the game into dist/, one archive a system:
#   dist/ridgeflip-linux-x64.tar.gz  dist/ridgeflip-win-x64.zip
#   dist/ridgeflip-osx-x64.tar.gz    dist/ridgeflip-osx-arm64.tar.gz
# Each holds one folder "ridgeflip" with the executable, the .NET runtime, the native window library of
# that system and content/ beside the executable; nothing else needs installing.
#
#   bash tools/publish.sh                    all four systems
#   bash tools/publish.sh linux-x64 ...      only these
#   RIDGEFLIP_DIST=DIR bash tools/publish.sh write the archives to DIR instead of dist/
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dist="${RIDGEFLIP_DIST:-$root/dist}"
all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${all[@]}")

for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "publish.sh: unknown system '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done

mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

for rid in "${rids[@]}"; do
  out="$stage/$rid/ridgeflip"
  echo "publish.sh: $rid"
  # Symbols, XML docs and the command-line library's translations stay out of what a player downloads.
  # The build goes to a folder of its own: with these settings it would otherwise rebuild the libraries
  # in the source tree's bin/ without their XML docs, under a build or test run that is using them.
  dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained true -o "$out" \
    --artifacts-path "$stage/artifacts" \
    -p:DebugType=None -p:DebugSymbols=false -p:GenerateDocumentationFile=false -p:SatelliteResourceLanguages=en \
    -nologo -v:quiet
  case "$rid" in
    win-*) native="raylib.dll"; exe="Ridgeflip.exe" ;;
    osx-*) native="libraylib.dylib"; exe="Ridgeflip" ;;
    *) native="libraylib.so"; exe="Ridgeflip" ;;
  esac
  for need in "$exe" "$native" "content/scenes.json"; do
    if [ ! -e "$out/$need" ]; then
      echo "publish.sh: $rid build lacks $need" >&2
      exit 1
    fi
  done
  case "$rid" in
    win-*)
      archive="$dist/ridgeflip-$rid.zip"
      rm -f "$archive"
      (cd "$stage/$rid" && python3 -m zipfile -c "$archive" ridgeflip)
      ;;
    *)
      archive="$dist/ridgeflip-$rid.tar.gz"
      chmod +x "$out/$exe"
      tar -C "$stage/$rid" -czf "$archive" ridgeflip
      ;;
  esac
  echo "publish.sh: $archive ($(du -h "$archive" | cut -f1))"
done
