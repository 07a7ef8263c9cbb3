#!/usr/bin/env sh
# Installs a published linux-x64 build for the current user: the program, its menu entry and icon.
# Usage: packaging/linux/install.sh [PUBLISH_DIR]   (default: artifacts/publish/linux-x64)
#        PREFIX=/opt/autofare sudo -E packaging/linux/install.sh   (system-wide program folder)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
from="${1:-$root/artifacts/publish/linux-x64}"
prefix="${PREFIX:-$HOME/.local/opt/autofare}"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"

[ -x "$from/AutoFare" ] || { echo "No build in $from: run scripts/publish.sh linux-x64 first." >&2; exit 1; }
mkdir -p "$prefix" "$apps" "$icons"
cp "$from/AutoFare" "$prefix/AutoFare"
# Keep a player's edited settings; a fresh install gets the shipped ones.
[ -f "$prefix/appsettings.json" ] || cp "$from/appsettings.json" "$prefix/appsettings.json"
cp "$here/autofare.png" "$icons/autofare.png"
sed "s|^Exec=.*|Exec=\"$prefix/AutoFare\" %u|" "$here/autofare.desktop" > "$apps/autofare.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" || true
# The game answers invite links.
command -v xdg-mime >/dev/null 2>&1 && xdg-mime default autofare.desktop x-scheme-handler/autofare || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q "${icons%/256x256/apps}" 2>/dev/null || true
echo "Installed to $prefix; AutoFare is in the applications menu."
