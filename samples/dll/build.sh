#!/usr/bin/env bash
# Builds the sample's hot-update modules into Dlls/<name>.dll.bytes: the tiny SDK module
# QelMetaverseRunTime (host messages enter through it) and the main module SampleMain (GameEntry).
# Rebuilds only when a source is newer than its module file. Usage: samples/dll/build.sh
set -euo pipefail
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mkdir -p "$HERE/Dlls"
for module in QelMetaverseRunTime SampleMain; do
  out="$HERE/Dlls/$module.dll.bytes"
  if [[ -f "$out" ]] && [[ -z "$(find "$HERE/src" "$HERE/../../src" \( -name '*.cs' -o -name '*.csproj' \) -newer "$out" -print -quit)" ]]; then
    continue
  fi
  dotnet build "$HERE/src/$module/$module.csproj" -c Release -nologo -v quiet -clp:NoSummary -o "$HERE/bin/$module"
  cp "$HERE/bin/$module/$module.dll" "$out"
done
