#!/usr/bin/env bash
# Sets up what is missing and runs every test (unit, headless game, and window tests under Xvfb).
# Ends with a line "N passed, N failed" built from the test run's own counts.
set -uo pipefail
cd "$(dirname "$0")"
if ! scripts/setup.sh; then
  # The last line is the summary CI reads, also when the machine cannot be set up.
  echo "0 passed, 1 failed"
  exit 1
fi
results="$PWD/out/test-results"
rm -rf "$results"
mkdir -p "$results"
dotnet build Inkfolk.slnx -c Debug --verbosity quiet -nologo
build=$?
if [ $build -ne 0 ]; then
  echo "0 passed, 1 failed"
  exit 1
fi
dotnet test Inkfolk.slnx --no-build -c Debug --logger "trx" --results-directory "$results" 2>&1 | tee "$results/test-output.txt"
status=${PIPESTATUS[0]}
passed=0
failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
