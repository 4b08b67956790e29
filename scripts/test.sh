#!/usr/bin/env bash
# Runs every test of the solution on a fresh machine: installs what is missing, gives the
# window tests a screen (Xvfb), and ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/prereqs.sh || exit 1
source scripts/xvfb.sh
trap '[ -n "${XVFB_PID:-}" ] && kill "$XVFB_PID" 2>/dev/null' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=$(mktemp)
dotnet build BriskWrapper.slnx -c Release -v q -nologo 2>&1 | tail -n 30
if [ "${PIPESTATUS[0]}" -ne 0 ]; then echo "0 passed, 1 failed"; exit 1; fi
dotnet test BriskWrapper.slnx -c Release --no-build --logger "console;verbosity=normal" 2>&1 | tee "$out" | grep -E '^\s*(Failed|Passed!|Failed!|Skipped) |Error Message|^\s+(Assert|Should)' | head -n 400
status=${PIPESTATUS[0]}
passed=$(grep -E '(Passed|Failed)!\s+-' "$out" | sed -E 's/.*Passed:\s*([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '(Passed|Failed)!\s+-' "$out" | sed -E 's/.*Failed:\s*([0-9]+),.*/\1/' | awk '{s+=$1} END {print s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
