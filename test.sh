#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one "N passed, N failed" line.
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/setup.sh
ensure_window_packages || true
dotnet restore ClientCore.slnx --nologo -v q
dotnet build ClientCore.slnx --nologo -v q --no-restore -c Debug
if [ -x ./scripts/stage.sh ]; then ./scripts/stage.sh; fi

results=artifacts/test-results
rm -rf "$results"; mkdir -p "$results"
status=0
# Windowed tests need a display; run the whole suite under Xvfb when none is set.
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then runner=(xvfb-run -a -s "-screen 0 1280x800x24"); fi
"${runner[@]}" dotnet test ClientCore.slnx --nologo --no-build -c Debug \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false || status=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); q=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${q:-0}))
done
echo "${passed} passed, ${failed} failed"
if [ "$failed" -ne 0 ] || [ "$status" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "no test ran" >&2; exit 1; fi
