#!/usr/bin/env bash
# Takes the screenshots of docs/screenshots/ in the real window under Xvfb.
# Each scripts/shots/NAME.txt is a game script (see the README) run from a fresh data folder.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT=docs/screenshots
mkdir -p "$OUT"
dotnet build src/AutoFare -c Release -nologo -clp:ErrorsOnly >/dev/null
source scripts/xvfb.sh
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  start_xvfb 130 160 || true
fi
export LIBGL_ALWAYS_SOFTWARE=1
EXE=src/AutoFare/bin/Release/net10.0/AutoFare.dll
only=${1:-}
for script in scripts/shots/*.txt; do
  name=$(basename "$script" .txt)
  [ -n "$only" ] && [ "$only" != "$name" ] && continue
  data=$(mktemp -d)
  extra=$(sed -n 's/^# args: //p' "$script")
  echo "== $name"
  # The script's screenshot lines name files relative to the repository.
  if ! timeout 240 dotnet "$EXE" --data-dir "$data" --script "$script" $extra >"$data/run.log" 2>&1; then
    echo "   $name failed:"; tail -20 "$data/run.log"
  fi
  rm -rf "$data"
done
# Panels that scripts cannot reach on their own (rewards with several players) come from their window tests.
if [ -z "$only" ] || [ "$only" = "rewards" ]; then
  echo "== rewards panels"
  AUTOFARE_SHOTS_DIR="$PWD/$OUT" dotnet test tests/AutoFare.Rewards.Tests -c Release --filter ScreenshotTests -nologo >/dev/null 2>&1 || echo "   rewards panel shots failed"
fi
if [ -z "$only" ] || [ "$only" = "ads" ]; then
  echo "== banner and rewarded ad"
  AUTOFARE_SHOTS_DIR="$PWD/$OUT" dotnet test tests/AutoFare.Ads.Tests -c Release --filter AdsInTheWindowTests -nologo >/dev/null 2>&1 || echo "   ad shots failed"
fi
ls -la "$OUT"
