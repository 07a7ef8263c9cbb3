#!/usr/bin/env bash
# Builds the solution and runs every test project; prints "N passed, N failed" last.
# E2E_RUNS=N runs the end-to-end suite N times in a row (default 1; CI sets 3).
# Window tests need an X display: when none is set and Xvfb is installed, one is started here.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD
OUT=${TEST_OUT:-$ROOT/artifacts/test}
mkdir -p "$OUT"

source "$ROOT/scripts/xvfb.sh"
XVFB_PID=""
# A throwaway PostgreSQL cluster whose test process is gone is stopped and its folder removed (its
# watcher does this within a second; a cluster of a live process, another run's, is left alone).
stop_orphan_clusters() {
  local d pid
  for d in "${TMPDIR:-/tmp}"/autofare-pg-*/; do
    [ -d "$d" ] || continue
    pid=$(basename "$d" | cut -d- -f3)
    [[ "$pid" =~ ^[0-9]+$ ]] || continue
    kill -0 "$pid" 2>/dev/null && continue
    if [ -f "$d/data/postmaster.pid" ]; then
      bash "$ROOT/scripts/pg-cluster.sh" stop "$d" >/dev/null 2>&1 || continue
    fi
    rm -rf "$d"
  done
}
cleanup() {
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
  stop_orphan_clusters
}
trap cleanup EXIT
started_all=$SECONDS
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  start_xvfb 90 120 "$OUT/xvfb.log" || true
fi
export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! dotnet build AutoFare.sln -c Release -nologo -clp:ErrorsOnly >"$OUT/build.log" 2>&1; then
  cat "$OUT/build.log"
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The services' tests run on SQLite and again on PostgreSQL (a throwaway cluster per test process,
# scripts/pg-cluster.sh); with no server to start, the PostgreSQL ones are left out, and said so.
FILTER=()
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 && ! command -v initdb >/dev/null 2>&1 && [ -z "${AUTOFARE_TEST_POSTGRES:-}" ]; then
  echo "PostgreSQL: no server installed; the tests on PostgreSQL are SKIPPED (install the postgresql package)"
  FILTER=(--filter "Store!=Postgres")
fi

passed=0; failed=0; skipped=0; status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  # Helper programs under tests/ (not test projects) are skipped.
  grep -q 'Microsoft.NET.Test.Sdk' "$proj" || continue
  log="$OUT/$name.log"
  # A test project missing from the solution still runs: build it on its own first.
  if ! grep -q "$name.csproj" AutoFare.sln; then
    dotnet build "$proj" -c Release -nologo -clp:ErrorsOnly >"$OUT/$name.build.log" 2>&1 || { cat "$OUT/$name.build.log"; }
  fi
  # The end-to-end suite runs E2E_RUNS times in a row (CI asks for 3): one pass could be luck.
  runs=1
  case "$name" in *EndToEnd*) runs=${E2E_RUNS:-1} ;; esac
  for run in $(seq 1 "$runs"); do
    label=$name; results=$OUT/$name
    if [ "$runs" -gt 1 ]; then label="$name (run $run of $runs)"; log="$OUT/$name.run$run.log"; results="$OUT/$name.run$run"; fi
    runfilter=("${FILTER[@]}")
    # Tests marked Repeat=Once (the layout checks at four window sizes) are deterministic:
    # a second pass proves nothing and costs minutes, so only the first run has them.
    if [ "$run" -gt 1 ]; then
      if [ ${#FILTER[@]} -gt 0 ]; then runfilter=(--filter "${FILTER[1]}&Repeat!=Once"); else runfilter=(--filter "Repeat!=Once"); fi
    fi
    t0=$SECONDS
    dotnet test "$proj" -c Release --no-build -nologo --logger "console;verbosity=normal" "${runfilter[@]}" \
        --results-directory "$results" >"$log" 2>&1
    rc=$?
    # The console logger's summary block: "Passed: N", "Failed: N", "Skipped: N".
    p=$(grep -E '^\s+Passed: [0-9]+\s*$' "$log" | tail -1 | grep -oE '[0-9]+'); p=${p:-0}
    f=$(grep -E '^\s+Failed: [0-9]+\s*$' "$log" | tail -1 | grep -oE '[0-9]+'); f=${f:-0}
    s=$(grep -E '^\s+Skipped: [0-9]+\s*$' "$log" | tail -1 | grep -oE '[0-9]+'); s=${s:-0}
    if [ $rc -ne 0 ] && [ "$f" = "0" ]; then f=1; fi
    echo "$label: $p passed, $f failed, $s skipped, in $((SECONDS - t0)) s"
    if [ "$f" != "0" ]; then
      status=1
      grep -E '^\s+(Failed|X) ' "$log" | head -40
      grep -E -A12 '^\s+Failed ' "$log" | head -120
    fi
    passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
  done
done
# Before the totals, which stay the last line.
sleep 2
stop_orphan_clusters
echo "all tests in $(( (SECONDS - started_all) / 60 )) min $(( (SECONDS - started_all) % 60 )) s"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
