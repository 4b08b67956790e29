#!/usr/bin/env bash
# Runs the client against its embedded demo game site: installs what is missing, then opens
# the window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/prereqs.sh
source scripts/xvfb.sh
exec dotnet run --project app -c Release -- "$@"
