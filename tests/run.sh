#!/usr/bin/env bash
# Runs the built suite (Release) and prints "N passed, N failed" and the name of every failed test; exit 1 on any failure.
#   tests/run.sh [results-folder]     (default TestResults; emptied first; trx files and kept evidence land there)
# The end-to-end sessions each own a window (one per process), so each test method of that assembly runs in its own
# test host beside the others, with its own virtual display when Xvfb is installed; the other assemblies run together.
set -euo pipefail
cd "$(dirname "$0")/.."

results=${1:-TestResults}
rm -rf "$results"
mkdir -p "$results"
results=$(cd "$results" && pwd)
# Where a failed end-to-end session copies its log, analytics and screenshots (under evidence/).
export TEST_RESULTS_DIR=$results
e2e=tests/EndToEnd.Tests/EndToEnd.Tests.csproj
# Sessions at once: each draws in software (two threads) beside the other assemblies.
jobs=${E2E_JOBS:-$(( $(nproc) / 2 > 2 ? $(nproc) / 2 : 2 ))}

# Runs "$@" on a display of its own: a fresh Xvfb when installed, else the current display (or none: window tests skip).
with_display() {
  if ! command -v Xvfb >/dev/null 2>&1; then
    "$@"
    return
  fi
  local fifo display pid status=0
  fifo=$(mktemp -u)
  mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  pid=$!
  read -r display <"$fifo" || true
  rm -f "$fifo"
  if [ -z "$display" ]; then
    echo "Xvfb did not start" >&2
    return 1
  fi
  DISPLAY=":$display" "$@" || status=$?
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  return $status
}

# job NAME ARGS...: one `dotnet test` in the background, its output in NAME.log and its exit code in NAME.rc.
job() {
  local name=$1
  shift
  { with_display dotnet test "$@" -c Release --no-build --logger trx --results-directory "$results/$name" \
      >"$results/$name.log" 2>&1 && echo 0 || echo $?; } >"$results/$name.rc" &
}

status=0
job suite Game.slnx --filter "FullyQualifiedName!~EndToEnd.Tests."

# One test host per end-to-end test method (a table's rows stay together), at most $jobs at once.
mapfile -t sessions < <(dotnet test "$e2e" -c Release --no-build --list-tests 2>/dev/null \
  | sed -n 's/^    \(EndToEnd\.Tests\.[A-Za-z0-9_.]*\).*/\1/p' | sort -u)
running=1  # the rest of the suite, already running
for session in "${sessions[@]}"; do
  if [ "$running" -gt "$jobs" ]; then
    wait -n || true
    running=$((running - 1))
  fi
  job "${session#EndToEnd.Tests.}" "$e2e" --filter "FullyQualifiedName=$session"
  running=$((running + 1))
done
wait

passed=0; failed=0; skipped=0
shopt -s nullglob
for trx in "$results"/*/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  total=$(get total); p=$(get passed); f=$(get failed); e=$(get error); t=$(get timeout); x=$(get executed)
  passed=$((passed + p))
  failed=$((failed + f + e + t))
  skipped=$((skipped + total - x))
  grep -o '<UnitTestResult [^>]*outcome="\(Failed\|Error\|Timeout\)"' "$trx" | sed -n 's/.*testName="\([^"]*\)".*/FAILED \1/p' || true
done
# A test host that crashed may leave no counters behind: its exit code still fails the run.
for rc in "$results"/*.rc; do
  if [ "$(cat "$rc")" != 0 ]; then
    echo "$(basename "$rc" .rc): dotnet test exited with $(cat "$rc") (see ${rc%.rc}.log)"
    status=1
  fi
done
if [ "${#sessions[@]}" -eq 0 ]; then
  echo "no end-to-end tests were found"
  status=1
fi

line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
if [ "$failed" -gt 0 ] || [ "$passed" -eq 0 ] || [ "$status" -ne 0 ]; then
  exit 1
fi
