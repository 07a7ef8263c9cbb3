#!/usr/bin/env bash
# Mutation testing with Stryker.NET, one source project at a time (CPU-heavy; not part of CI).
#   scripts/mutation.sh [PROJECT] [extra stryker options]
# PROJECT is a folder under src/ holding a stryker-config.json (default: AutoFare).
# The HTML report lands in artifacts/mutation/<PROJECT>/reports/mutation-report.html.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
project="${1:-AutoFare}"
shift || true
dir="$root/src/$project"
if [[ ! -f "$dir/stryker-config.json" ]]; then
  echo "no stryker-config.json in src/$project; configured: $(cd "$root/src" && ls -d */stryker-config.json 2>/dev/null | cut -d/ -f1 | tr '\n' ' ')" >&2
  exit 2
fi
# The tests that open a window need a display; one of our own when none is set.
if [[ -z "${DISPLAY:-}" ]]; then
  source "$root/scripts/xvfb.sh"
  # Its own range: the window tests of a CI run use :90 to :120 and :180 up.
  start_xvfb 520 599 || { echo "no Xvfb would start on :520 to :599" >&2; exit 1; }
  trap 'kill $XVFB_PID 2>/dev/null || true' EXIT
fi
export LIBGL_ALWAYS_SOFTWARE=1
cd "$root"
dotnet tool restore >/dev/null
out="$root/artifacts/mutation/$project"
rm -rf "$out"
mkdir -p "$out"
cd "$dir"
start=$(date +%s)
dotnet stryker --config-file stryker-config.json --output "$out" "$@"
echo "src/$project: $(( ($(date +%s) - start) / 60 )) min; report: $out/reports/mutation-report.html"
