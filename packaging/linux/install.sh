#!/usr/bin/env bash
# Installs the published Linux build for the current user: the program in ~/.local/lib/pegwheel,
# a link to it in ~/.local/bin, the menu entry and its icon. Run `dotnet publish src/Pegwheel.Desktop
# -p:PublishProfile=linux-x64` first. Uninstall by removing those four things.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
build="$root/artifacts/publish/linux-x64"
if [ ! -x "$build/Pegwheel.Desktop" ]; then
    echo "No published build in $build: run dotnet publish src/Pegwheel.Desktop -p:PublishProfile=linux-x64" >&2
    exit 1
fi
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/pegwheel"
mkdir -p "$lib" "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$build/." "$lib/"
ln -sf "$lib/Pegwheel.Desktop" "$HOME/.local/bin/Pegwheel.Desktop"
cp "$root/src/Pegwheel.Desktop/Assets/pegwheel.png" "$data/icons/hicolor/256x256/apps/pegwheel.png"
# The menu starts the program by its full path, so it works whether or not ~/.local/bin is on PATH.
sed "s|^Exec=.*|Exec=\"$lib/Pegwheel.Desktop\"|" "$root/packaging/linux/pegwheel.desktop" > "$data/applications/pegwheel.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Installed: $lib (menu entry: $data/applications/pegwheel.desktop)"
