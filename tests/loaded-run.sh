#!/usr/bin/env bash
# The whole test suite, several times in a row, while a CPU burner keeps every core busy beside it: the check that no
# test hangs on, or fails with, the machine's speed. Usage: tests/loaded-run.sh [runs] [burners]
# (defaults: 5 runs, one burner per core). Stops at the first failing run; prints each run's duration.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
burners="${2:-$(nproc)}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Tavrolo.slnx -v q -nologo

pids=()
stop() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap stop EXIT
for _ in $(seq "$burners"); do
  ( while :; do :; done ) &
  pids+=("$!")
done
echo "== $burners burners running beside the tests"

for n in $(seq "$runs"); do
  start=$(date +%s)
  if dotnet test Tavrolo.slnx --no-build; then result=passed; else result=failed; fi
  echo "== loaded run $n of $runs: $result in $(( $(date +%s) - start )) s"
  [ "$result" = passed ] || exit 1
done
