#!/usr/bin/env bash
# Makes the player builds: self-contained (no .NET needed), ReadyToRun-compiled, trimmed of the framework parts the
# game does not use and of the runtime's debugging pieces, with the third-party notices, packed for each platform.
#   tools/publish.sh                 both archives in artifacts/
#   tools/publish.sh linux-x64       one platform (linux-x64 or win-x64)
#   OUT=DIR tools/publish.sh         another output folder
# Gives artifacts/vocabulo-<version>-linux-x64.tar.gz and artifacts/vocabulo-<version>-win-x64.zip.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=${OUT:-"$root/artifacts"}
mkdir -p "$out"
out=$(cd "$out" && pwd)

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64 | win-x64) ;; *) echo "publish: unknown platform \"$rid\" (linux-x64 or win-x64)" >&2; exit 2 ;; esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Vocabulo/Vocabulo.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "publish: no version in src/Vocabulo/Vocabulo.csproj" >&2; exit 1; }
name=vocabulo-$version
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

publish() { # rid folder [extra properties]
  local rid=$1 dir=$2
  shift 2
  dotnet publish src/Vocabulo/Vocabulo.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en \
    -p:GenerateDocumentationFile=false \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
    "$@" -o "$dir" --nologo -v quiet
  # the runtime's crash-dump and debugger pieces: nothing in a player's build uses them
  rm -f "$dir/createdump" "$dir/libmscordbi.so" "$dir/libmscordaccore.so" "$dir/libsos.so" \
    "$dir/createdump.exe" "$dir/mscordbi.dll" "$dir/mscordaccore.dll" "$dir"/mscordaccore_*.dll "$dir/Microsoft.DiaSymReader.Native.amd64.dll"
  local native=libraylib.so
  [ "$rid" = win-x64 ] && native=raylib.dll
  [ -f "$dir/$native" ] || { echo "publish: $native (the graphics library) is missing from the $rid build" >&2; exit 1; }
  local sqlite=libe_sqlite3.so
  [ "$rid" = win-x64 ] && sqlite=e_sqlite3.dll
  [ -f "$dir/$sqlite" ] || { echo "publish: $sqlite (the review history's database library) is missing from the $rid build" >&2; exit 1; }
  [ -f "$dir/resources/settings.json" ] || { echo "publish: the resources are missing from the $rid build" >&2; exit 1; }
}

dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")")
for f in LICENSE.txt ThirdPartyNotices.txt; do
  [ -f "$dotnet_home/$f" ] || { echo "publish: the .NET $f is not in $dotnet_home" >&2; exit 1; }
done

notices() { # folder: the licences of what the build ships
  local dir=$1
  mkdir -p "$dir/licenses"
  cp packaging/common/THIRD-PARTY-NOTICES.txt "$dir/"
  cp packaging/common/raylib.txt packaging/common/raylib-cs.txt "$dir/licenses/"
  cp "$dotnet_home/LICENSE.txt" "$dir/licenses/dotnet-LICENSE.txt"
  cp "$dotnet_home/ThirdPartyNotices.txt" "$dir/licenses/dotnet-ThirdPartyNotices.txt"
  cp src/Vocabulo/resources/fonts/LICENSE.txt "$dir/licenses/roboto-LICENSE.txt"
}

for rid in "${rids[@]}"; do
  stage=$work/$rid/$name
  mkdir -p "$stage"
  case $rid in
    linux-x64)
      publish linux-x64 "$stage/app"
      for f in vocabulo install.sh vocabulo.desktop; do cp "packaging/linux/$f" "$stage/$f"; done
      chmod 755 "$stage/vocabulo" "$stage/install.sh" "$stage/app/Vocabulo"
      sed "s/@VERSION@/$version/g" packaging/linux/INSTALL.txt > "$stage/INSTALL.txt"
      for png in src/Vocabulo/resources/icons/vocabulo-*.png; do
        size=${png##*-}
        size=${size%.png}
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$stage/icons/hicolor/${size}x${size}/apps/vocabulo.png"
      done
      cp src/Vocabulo/resources/icons/vocabulo-256.png "$stage/vocabulo.png"
      notices "$stage"
      archive=$out/$name-linux-x64.tar.gz
      rm -f "$archive"
      tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    win-x64)
      publish win-x64 "$stage"
      sed "s/@VERSION@/$version/g" packaging/windows/README.txt | sed 's/$/\r/' > "$stage/README.txt"
      notices "$stage"
      archive=$out/$name-win-x64.zip
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then
        (cd "$work/$rid" && zip -qr -9 "$archive" "$name")
      else
        python3 - "$work/$rid" "$name" "$archive" <<'EOF'
import os, sys, zipfile
base, name, archive = sys.argv[1:4]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, _, files in os.walk(os.path.join(base, name)):
        for f in sorted(files):
            path = os.path.join(folder, f)
            z.write(path, os.path.relpath(path, base))
EOF
      fi
      ;;
  esac
  echo "$archive ($(du -h "$archive" | cut -f1))"
done
