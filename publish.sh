#!/usr/bin/env bash
# Builds Dig Site for players who have no .NET SDK: a self-contained folder per platform under dist/.
#   ./publish.sh              both linux-x64 and win-x64
#   ./publish.sh linux-x64    one of them
set -euo pipefail
cd "$(dirname "$0")"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  out="dist/$rid"
  rm -rf "$out"
  dotnet publish game -c Release -r "$rid" --self-contained -p:DebugType=none -o "$out" -nologo -v quiet
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/dig-site.desktop.in packaging/linux/install-desktop-entry.sh "$out/"
  fi
  echo "Dig Site for $rid is in $out"
done
