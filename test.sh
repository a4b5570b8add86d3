#!/usr/bin/env bash
# The project's test command: restores, builds and runs every test, headless.
set -uo pipefail
cd "$(dirname "$0")"
dotnet restore Pellam.slnx || exit 1
dotnet build Pellam.slnx --no-restore -c Debug -nologo -v q || exit 1
log=$(mktemp)
dotnet test --solution Pellam.slnx --no-build -c Debug "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -E '^\s+succeeded: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -E '^\s+failed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -E '^\s+skipped: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
