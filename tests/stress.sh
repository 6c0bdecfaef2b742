#!/usr/bin/env bash
# Load check: builds once, then runs the whole suite N times (tests/run.sh) beside a CPU load of one busy thread per
# core, and prints each run's failures. A test that fails here is flaky: mend it, never retry or skip it.
#   tests/stress.sh [runs]            (default 5; results in TestResults/stress/run-K)
set -uo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Game.slnx -c Release >/dev/null || { echo "build failed" >&2; exit 1; }

# One busy thread per core, for the whole check.
busy=()
for _ in $(seq "$(nproc)"); do
  ( while :; do :; done ) &
  busy+=($!)
done
trap 'kill "${busy[@]}" 2>/dev/null' EXIT
trap 'exit 130' INT TERM

red=0
for run in $(seq "$runs"); do
  started=$(date +%s)
  out=$(bash tests/run.sh "TestResults/stress/run-$run" 2>&1)
  status=$?
  summary=$(echo "$out" | tail -n 1)
  echo "run $run of $runs: $summary ($(( $(date +%s) - started )) s, load $(cut -d' ' -f1-3 /proc/loadavg))"
  if [ "$status" -ne 0 ]; then
    red=$((red + 1))
    echo "$out" | grep -E '^FAILED |exited with|no end-to-end' | sed 's/^/  /'
  fi
done
echo "$((runs - red)) of $runs runs green"
[ "$red" -eq 0 ]
