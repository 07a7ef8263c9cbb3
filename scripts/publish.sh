#!/usr/bin/env bash
# Self-contained single-file builds of the game into artifacts/publish/RID.
# Usage: scripts/publish.sh [RID...]            (default: linux-x64 win-x64 osx-arm64)
#        R2R=0 scripts/publish.sh linux-x64     (skip ReadyToRun, e.g. to compare start-up)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
status=0
for rid in "${rids[@]}"; do
  out="$root/artifacts/publish/$rid"
  # ReadyToRun on linux-x64 only: there it cuts the start to the first drawn frame by about a fifth
  # (docs/reliability.md); the Windows and macOS builds cannot be timed on this machine, so they stay IL.
  r2r=false
  if [ "$rid" = linux-x64 ] && [ "${R2R:-1}" != 0 ]; then r2r=true; fi
  echo "== $rid (ReadyToRun: $r2r) -> $out"
  rm -rf "$out"
  # Raylib's native library travels inside the single file and is unpacked at the first start.
  if dotnet publish "$root/src/AutoFare/AutoFare.csproj" -c Release -r "$rid" --self-contained true \
      -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
      -p:PublishReadyToRun=$r2r -p:DebugType=none -p:GenerateDocumentationFile=false \
      -o "$out" -nologo -v:q; then
    # The settings live beside the executable; the project copies them, this checks it did.
    [ -f "$out/appsettings.json" ] || cp "$root/src/AutoFare/appsettings.json" "$out/"
    ls -la "$out"
  else
    echo "publish for $rid failed" >&2
    status=1
  fi
done
exit $status
