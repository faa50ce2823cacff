#!/bin/sh
# Installs TrainRun for the current user: the program under ~/.local/lib/trainrun, a "trainrun"
# command in ~/.local/bin, a desktop entry and our icon, so it shows in the application menu.
# Usage: tools/release/install.sh [PUBLISHED_FOLDER]   (without a folder it publishes linux-x64 first)
#        tools/release/install.sh --uninstall          (removes all of it; saves and logs stay)
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
data_home=${XDG_DATA_HOME:-"$HOME/.local/share"}
lib="$HOME/.local/lib/trainrun"
bin="$HOME/.local/bin/trainrun"
entry="$data_home/applications/trainrun.desktop"
icon="$data_home/icons/hicolor/64x64/apps/trainrun.png"

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$lib"
    rm -f "$bin" "$entry" "$icon"
    echo "TrainRun removed (saves and logs in $data_home/trainrun and the state folder are kept)."
    exit 0
fi

from=${1:-}
if [ -z "$from" ]; then
    from="$here/artifacts/trainrun-linux-x64"
    "$here/tools/release/publish.sh" linux-x64 "$from"
fi
if [ ! -x "$from/TrainRun.Desktop" ] || [ ! -d "$from/Assets" ]; then
    echo "install.sh: '$from' holds no published TrainRun (TrainRun.Desktop and Assets)." >&2
    exit 1
fi

# A fresh copy each time: files of an older version must not linger beside the new ones.
rm -rf "$lib.new"
mkdir -p "$(dirname "$lib")"
cp -R "$from" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$(dirname "$bin")" "$(dirname "$entry")" "$(dirname "$icon")"
ln -sf "$lib/TrainRun.Desktop" "$bin"
cp "$lib/Assets/Form/Sprites/app_icon.png" "$icon"
cat > "$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Name=TrainRun
Comment=Join every station by turning and moving rail tiles
Exec="$lib/TrainRun.Desktop"
Icon=trainrun
Terminal=false
Categories=Game;LogicGame;
DESKTOP
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$(dirname "$entry")" >/dev/null 2>&1 || true
echo "TrainRun installed: run 'trainrun' (with ~/.local/bin on your PATH) or pick it in the application menu."
