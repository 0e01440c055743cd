#!/usr/bin/env bash
# Sets the machine up like ./run-demo.sh does, runs every test project and prints one summary
# line read from the test results (TRX files), with the reason for any skipped test.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
bash tools/setup-machine.sh
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# The whole solution builds first (benchmarks and tools too), so a break anywhere fails the run.
if dotnet build Tarnveil.slnx -c Release -v quiet -nologo; then
    dotnet test Tarnveil.slnx -c Release --no-build --logger trx --results-directory "$results" "$@"
    rc=$?
else
    rc=1
fi
bash tools/test-summary.sh "$results"
exit "$rc"
