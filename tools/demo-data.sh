#!/usr/bin/env bash
# Builds the demo packs (dm-k5.wdf, dm-maps.wdf, dm-ui.wdf, dm-sound.wdf) into demo/StreamingAssets/
# when one is missing or older than the generator's sources; otherwise does nothing.
# The Desktop project copies demo/StreamingAssets/** beside the client as its built-in packs.
# Usage: tools/demo-data.sh [--force]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=demo/StreamingAssets
packs=(dm-k5.wdf dm-maps.wdf dm-ui.wdf dm-sound.wdf)
sources=(tools/Duskmere.DemoData tools/Duskmere.Authoring)

stale=${1:-}
if [ "$stale" != "--force" ]; then
  stale=""
  oldest=""
  for p in "${packs[@]}"; do
    if [ ! -f "$out/$p" ]; then stale="missing $p"; break; fi
    if [ -z "$oldest" ] || [ "$out/$p" -ot "$oldest" ]; then oldest="$out/$p"; fi
  done
  if [ -z "$stale" ]; then
    newer=$(find "${sources[@]}" \( -path '*/bin' -o -path '*/obj' \) -prune -o \
      -type f \( -name '*.cs' -o -name '*.csproj' \) -newer "$oldest" -print -quit)
    [ -n "$newer" ] && stale="$newer changed"
  fi
fi

if [ -z "$stale" ]; then
  exit 0
fi

echo "demo-data: building the demo packs into $out ($stale)"
mkdir -p "$out"
dotnet run --project tools/Duskmere.DemoData -c Debug -v q -- "$out"
