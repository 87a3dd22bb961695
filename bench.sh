#!/usr/bin/env bash
# Runs the benchmark suites whose names match FILTER (every suite without one), built in Release, and ends with one
# line per benchmark:
#   bench <suite>/<case>: <mean> <unit>, baseline <case>: <mean> <unit>, speed ratio <r>, <bytes> B/op
# (a ratio above 1 is faster than the baseline). BenchmarkDotNet's full output goes to build/bench/last-run.txt.
#   ./bench.sh            every suite
#   ./bench.sh Logging    suites or cases whose full name contains "Logging"
set -uo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
ensure_dotnet || exit 1

filter="${1:-}"
if [ -z "$filter" ]; then pattern='*'; else pattern="*${filter}*"; fi

if ! dotnet build bench/Bench -c Release -nologo -v q -clp:ErrorsOnly >/dev/null; then
  dotnet build bench/Bench -c Release -nologo -v q -clp:ErrorsOnly
  echo "bench: the build failed"; exit 1
fi
mkdir -p build/bench
log=build/bench/last-run.txt
echo "bench: running the suites matching '$pattern' (full output: $log)"
# Every temporary file of the suites goes under one folder of this run, removed however the run ends (a suite that
# fails, Ctrl-C, a kill); the suites' own servers stop with the run (they watch the process that started them).
tmp=$(mktemp -d "${TMPDIR:-/tmp}/bench-run.XXXXXXXX")
bench_pid=""
finish() {
  if [ -n "$bench_pid" ] && kill -0 "$bench_pid" 2>/dev/null; then
    kill -TERM "$bench_pid" 2>/dev/null
    wait "$bench_pid" 2>/dev/null
  fi
  rm -rf "$tmp"
}
trap finish EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
# The in-process suites host LuaJIT as the client does: preloaded at process start, where its machine code can be
# placed (loaded later, its traces may find no memory near it and run far slower).
TMPDIR="$tmp" LD_PRELOAD=libluajit-5.1.so.2${LD_PRELOAD:+:$LD_PRELOAD} dotnet bench/Bench/bin/Release/net10.0/Bench.dll --filter "$pattern" >"$log" 2>&1 &
bench_pid=$!
wait "$bench_pid"
rc=$?
bench_pid=""
if ! grep -q '^bench ' "$log"; then
  tail -n 30 "$log"
  echo "bench: no benchmark matched '$pattern' or the run failed (exit $rc)"
  exit 1
fi
grep -E '^(bench|note) ' "$log"
exit $rc
