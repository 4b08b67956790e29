#!/usr/bin/env bash
# Installs the client for the current user: a Release build (linux-x64, compiled ahead of time
# to one native executable) in ~/.local/lib/briskwrapper, the launcher ~/.local/bin/briskwrapper,
# a desktop entry that also handles briskfield:// links, and the crest icon in the hicolor theme.
#   bash scripts/install.sh              install, or update an earlier install
#   bash scripts/install.sh --uninstall  remove exactly what the install put there
# Every file and folder the install creates outside its own folder is listed in that folder's
# manifest, so the uninstall removes those and nothing else.
set -euo pipefail
cd "$(dirname "$0")/.."

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/briskwrapper"
bin_dir="$HOME/.local/bin"
launcher="$bin_dir/briskwrapper"
apps="$data_home/applications"
entry="$apps/briskwrapper.desktop"
icons="$data_home/icons/hicolor"
manifest="$lib/install-manifest"

# Lists (in the manifest) each folder of a path that does not exist yet, outermost first, then makes them.
make_dirs() {
  local path="$1" missing=()
  while [ ! -d "$path" ]; do
    missing=("$path" "${missing[@]}")
    path="$(dirname "$path")"
  done
  for d in "${missing[@]}"; do
    mkdir "$d"
    echo "dir $d" >> "$manifest_out"
  done
}

# Writes a file from stdin, listing it in the manifest.
put_file() {
  local target="$1" mode="$2"
  make_dirs "$(dirname "$target")"
  cat > "$target"
  chmod "$mode" "$target"
  echo "file $target" >> "$manifest_out"
}

refresh_desktop_database() {
  if command -v update-desktop-database >/dev/null && [ -d "$apps" ]; then
    update-desktop-database -q "$apps" || true
  fi
}

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "BriskWrapper is not installed for this user (no $manifest)." >&2
    return 1
  fi
  local listed
  listed="$(cat "$manifest")"
  # Files first, then the install's own folder, then the folders it made, innermost first and only when empty.
  grep '^file ' <<< "$listed" | cut -c6- | while IFS= read -r f; do rm -f -- "$f"; done
  rm -rf -- "$lib"
  # A cache that was there before the install is regenerated without our entry; one the install made is gone with it.
  if ! grep -qx "file $apps/mimeinfo.cache" <<< "$listed" && [ -f "$apps/mimeinfo.cache" ]; then
    refresh_desktop_database
  fi
  grep '^dir ' <<< "$listed" | cut -c5- | tac | while IFS= read -r d; do
    rmdir -- "$d" 2>/dev/null || true
  done
  echo "BriskWrapper removed."
}

install() {
  command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is required and was not found on PATH." >&2; exit 1; }
  command -v clang >/dev/null || { echo "clang is required to link the client (Debian: apt-get install clang zlib1g-dev) and was not found on PATH." >&2; exit 1; }
  local dotnet_path
  dotnet_path="$(command -v dotnet)"
  dotnet_path="$(readlink -f "$dotnet_path")"
  # An earlier install goes first, so that its manifest does not outlive what it names.
  if [ -f "$manifest" ]; then
    uninstall >/dev/null
  fi
  stage="$(mktemp -d)"
  trap 'rm -rf -- "$stage"' EXIT
  echo "Publishing the client (Release, linux-x64, Native AOT)..."
  dotnet publish app/BriskWrapper.App.csproj -c Release -r linux-x64 -o "$stage/lib" -nologo -v q
  # The demo site runs in a process of its own, on the shared .NET runtime.
  dotnet publish site/BriskWrapper.Site.csproj -c Release -o "$stage/lib/site" -nologo -v q

  manifest_out="$stage/manifest"
  : > "$manifest_out"
  make_dirs "$(dirname "$lib")"
  mv "$stage/lib" "$lib"
  echo "dir $lib" >> "$manifest_out"

  put_file "$launcher" 755 <<EOF
#!/bin/sh
# BriskWrapper, installed by scripts/install.sh. The demo site runs on this .NET host.
export DOTNET_HOST_PATH="\${DOTNET_HOST_PATH:-$dotnet_path}"
exec "$lib/briskwrapper" "\$@"
EOF

  local exec_path="$launcher"
  case "$exec_path" in *[[:space:]]*) exec_path="\"$exec_path\"" ;; esac
  [ -f "$apps/mimeinfo.cache" ] || cache_is_ours=1
  put_file "$entry" 644 <<EOF
[Desktop Entry]
Type=Application
Name=Briskfield
GenericName=Football management game
Comment=Run your football club in the Briskfield game
Exec=$exec_path %u
TryExec=$launcher
Icon=briskwrapper
Terminal=false
Categories=Game;SportsGame;
Keywords=football;soccer;manager;club;
MimeType=x-scheme-handler/briskfield;
StartupNotify=true
StartupWMClass=Briskfield
EOF
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$entry"
  fi

  for size in 48 128 256; do
    put_file "$icons/${size}x${size}/apps/briskwrapper.png" 644 < "resources/icons/briskwrapper-$size.png"
  done
  put_file "$icons/scalable/apps/briskwrapper.svg" 644 < resources/icons/briskwrapper.svg

  refresh_desktop_database
  if [ "${cache_is_ours:-0}" = 1 ] && [ -f "$apps/mimeinfo.cache" ]; then
    echo "file $apps/mimeinfo.cache" >> "$manifest_out"
  fi
  cp "$manifest_out" "$manifest"
  echo "BriskWrapper installed: run 'briskwrapper' (in $bin_dir) or pick Briskfield from the menu."
  case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "Note: $bin_dir is not on PATH." ;; esac
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  *) echo "Usage: bash scripts/install.sh [--uninstall]" >&2; exit 2 ;;
esac
