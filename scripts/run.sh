#!/usr/bin/env bash
# Runs the client against its embedded demo game site: installs what is missing, publishes the
# shipped build (Native AOT) when it is missing or older than any source, then opens the window
# (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/prereqs.sh
published=app/bin/publish
stamp="$published/briskwrapper"
stale() {
  [ ! -e "$stamp" ] && return 0
  # A publish of the managed build that came before the native one.
  [ -e "$published/briskwrapper.dll" ] && return 0
  # Any source, project file or shipped resource changed since the last publish.
  [ -n "$(find . \( -name bin -o -name obj -o -name .git -o -name tests -o -name bench \) -prune -o \
      -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.slnx' -o -path './resources/*' -o -path './site/*' \) \
      -newer "$stamp" -print -quit)" ]
}
if stale; then
  echo "Publishing the client (Native AOT) to $published ..."
  rm -rf -- "$published"
  dotnet publish app/BriskWrapper.App.csproj -c Release -r linux-x64 -o "$published" -nologo -v q
  touch "$stamp"
fi
source scripts/xvfb.sh
# The demo site runs on this .NET host.
DOTNET_HOST_PATH="${DOTNET_HOST_PATH:-$(readlink -f "$(command -v dotnet)")}"
export DOTNET_HOST_PATH
exec "$published/briskwrapper" "$@"
