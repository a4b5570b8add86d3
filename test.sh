#!/usr/bin/env bash
# The project's test command: restores, builds and runs every test, headless.
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)
dotnet restore Pellam.slnx || exit 1
dotnet build Pellam.slnx --no-restore -c Debug -nologo -v q || exit 1

# The test projects that open real windows run after the others: the window library and the
# software renderer then start their windows on a machine that is not busy with the rest.
windowed=" Engine.Raylib.Tests Pellam.Tests Wallet.Tests "
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
filter() { # name, then the projects' paths
  local name=$1; shift
  { printf '{"solution":{"path":"%s","projects":[' "$root/Pellam.slnx"
    local first=1
    for p in "$@"; do [ $first = 1 ] || printf ','; printf '"%s"' "$p"; first=0; done
    printf ']}}\n'; } > "$work/$name.slnf"
}
headless=(); window=()
for p in $(grep -o 'Path="tests/[^"]*\.Tests\.csproj"' Pellam.slnx | sed 's/Path="//; s/"$//'); do
  name=$(basename "$p" .csproj)
  if [[ "$windowed" == *" $name "* ]]; then window+=("$p"); else headless+=("$p"); fi
done
filter headless "${headless[@]}"
filter windowed "${window[@]}"

log="$work/log"
rc=0
for phase in headless windowed; do
  dotnet test --solution "$work/$phase.slnf" --no-build -c Debug "$@" 2>&1 | tee -a "$log"
  code=${PIPESTATUS[0]}
  [ "$code" = 0 ] || rc=$code
done
passed=$(grep -E '^\s+succeeded: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -E '^\s+failed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -E '^\s+skipped: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
