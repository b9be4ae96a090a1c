#!/usr/bin/env bash
# Runs the whole suite several times in a row (5 by default: `bash scripts/test-repeat.sh [N]`)
# on one build and names every test that failed in any run, with the runs it failed in.
# A test that passes alone but fails beside others shows up here.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
bash scripts/setup.sh
dotnet build HallHost.slnx -c Release -nologo -v q
# TEST_REPEAT_RESULTS=dir keeps the run logs and trx files (with the failures' messages) there.
if [ -n "${TEST_REPEAT_RESULTS:-}" ]; then
  results="$TEST_REPEAT_RESULTS"
  mkdir -p "$results"
else
  results=$(mktemp -d)
  trap 'rm -rf "$results"' EXIT
fi
status=0
for i in $(seq 1 "$runs"); do
  cmd=(dotnet test HallHost.slnx -c Release --no-build -nologo -v q
    --logger "trx;LogFilePrefix=run$i" --results-directory "$results/run$i")
  ended=0
  if [ -z "${DISPLAY:-}" ]; then
    # a display that stays up between clients, as in scripts/test.sh
    xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "${cmd[@]}" > "$results/run$i.log" 2>&1 || ended=$?
  else
    "${cmd[@]}" > "$results/run$i.log" 2>&1 || ended=$?
  fi
  passed=$(grep -oE 'Passed: +[0-9]+' "$results/run$i.log" | awk '{s+=$2} END {print s+0}')
  failed=$(grep -oE 'Failed: +[0-9]+' "$results/run$i.log" | awk '{s+=$2} END {print s+0}')
  if [ "$ended" -ne 0 ]; then
    status=1
    # a test host that died (or a build step that failed) leaves no failed result: say so
    [ "$failed" -eq 0 ] && echo "run $i: $passed passed, and the run ended with exit code $ended without a failed test: a test host did not finish (see the run's log)" && continue
  fi
  echo "run $i: $passed passed, $failed failed"
done
# Each failed test result in the trx files: run number and test name.
failures=$(for f in "$results"/run*/*.trx; do
  run=$(basename "$(dirname "$f")")
  # A run without failures makes grep exit 1: that is not an error here.
  { grep -oE '<UnitTestResult [^>]*outcome="Failed"' "$f" || true; } | grep -oE 'testName="[^"]*"' |
    sed -e "s/^testName=\"//" -e "s/\"\$/\t$run/" || true
done | sort)
if [ -n "$failures" ]; then
  echo "tests that failed in some run:"
  echo "$failures" | awk -F'\t' '{runs[$1] = runs[$1] " " $2} END {for (t in runs) print "  " t ":" runs[t]}' | sort
  status=1
elif [ "$status" -eq 0 ]; then
  echo "no test failed in $runs runs"
else
  echo "no test failed, but a run did not finish (above)"
fi
exit $status
