#!/usr/bin/env bash
# Runs every test of the solution on a fresh machine: installs what is missing, gives the
# window tests a screen (Xvfb), and ends with the line "N passed, N failed".
# Test projects run one after another: several of them open real windows and click into them
# from outside, and two such projects at once on one screen would click into each other's windows.
# The suite runs under a Czech locale (LANG=cs_CZ.UTF-8): decimal commas and other local formats
# must never reach the wire or a stored file (the tools keep speaking English). Everything the run and its tools put in the
# temporary folder goes into one folder of the run, removed at the end; the screenshots that
# tests leave for a person to look at ("briskwrapper-*") are moved to the usual temporary folder.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/prereqs.sh || exit 1
source scripts/xvfb.sh
system_tmp=${TMPDIR:-/tmp}
run_tmp=$(mktemp -d "$system_tmp/bw-suite.XXXXXX")
finish() {
  [ -n "${XVFB_PID:-}" ] && kill "$XVFB_PID" 2>/dev/null
  for kept in "$run_tmp"/briskwrapper-*; do
    [ -e "$kept" ] || continue
    rm -rf "${system_tmp:?}/$(basename "$kept")"
    mv "$kept" "$system_tmp/"
  done
  rm -rf "$run_tmp"
}
trap finish EXIT
export TMPDIR="$run_tmp"
export LANG=cs_CZ.UTF-8 DOTNET_CLI_UI_LANGUAGE=en
unset LC_ALL
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out="$run_tmp/suite"
: > "$out"
if ! dotnet build BriskWrapper.slnx -c Release -v q -nologo > "$out.build" 2>&1; then
  grep -E 'error|Error' "$out.build" | sort -u | head -n 40
  echo "0 passed, 1 failed"
  exit 1
fi
status=0
run_project() {
  # In a session of its own, so that whatever the project left running (the children of a host
  # that crashed: a client, a publish of the installer test) ends with it and cannot meet the
  # next project or the run once more.
  setsid dotnet test "$1" -c Release --no-build --blame --results-directory "$run_tmp/results" --logger "console;verbosity=normal" > "$2" 2>&1 &
  local leader=$! rc=0
  wait "$leader" || rc=$?
  if kill -TERM -- "-$leader" 2>/dev/null; then
    sleep 2
    kill -KILL -- "-$leader" 2>/dev/null
  fi
  return "$rc"
}
show_crash() {
  # What the host printed last and the test it was running: the log is gone with the run's folder.
  grep -vE '^\s+Passed |ALSA lib' "$1" | grep -B12 -A3 'Test host process crashed' | head -n 20
  grep -A1 'The test running when the crash occurred' "$1" | tail -n 1
}
for project in tests/*.Tests/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  echo "== $name"
  rc=0
  run_project "$project" "$out.$name" || rc=$?
  # The window library ends the process when it cannot open the X display, which happens now
  # and then on a busy Xvfb: such a crash is shown and the project runs once more; any other
  # crash, or the same one again, counts.
  if grep -q 'Test host process crashed' "$out.$name" && grep -q 'GLFW: Failed to initialize GLFW' "$out.$name"; then
    echo "   the test host crashed: the window library could not open the display; the project runs once more"
    show_crash "$out.$name"
    mv "$out.$name" "$out.$name.crashed"
    rc=0
    run_project "$project" "$out.$name" || rc=$?
  fi
  [ "$rc" -ne 0 ] && status=1
  cat "$out.$name" >> "$out"
  grep -E '^\s+Failed [A-Za-z]|Error Message|^\s+(Shouldly|Assert)' -A10 "$out.$name" | grep -v '^\s*at ' | head -n 60
  grep -E '^\s*(Total tests|Passed|Failed|Skipped):' "$out.$name" | tr -s ' ' | paste -sd' '
  if grep -q 'Test host process crashed' "$out.$name"; then
    show_crash "$out.$name"
  fi
done
passed=$(grep -cE '^\s+Passed [A-Za-z]' "$out")
failed=$(grep -cE '^\s+Failed [A-Za-z]' "$out")
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
