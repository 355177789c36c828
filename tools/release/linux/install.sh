#!/bin/sh
# Adds TumbleOrbs to the desktop's menu for this user: the desktop entry, the icons and the AppStream metainfo go under the user's XDG data
# folder ($XDG_DATA_HOME, by default ~/.local/share). The program stays in this folder: the entry starts the
# launcher here, so after moving the folder run install.sh again. Nothing outside those files is written.
#   ./install.sh                adds the entry and the icons
#   ./install.sh --uninstall    removes exactly those files (uninstall.sh does the same); the saves stay
set -eu

here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd)"
data="${XDG_DATA_HOME:-}"
# A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
case "$data" in
    /*) ;;
    *) data="$HOME/.local/share" ;;
esac
apps="$data/applications"
icons="$data/icons/hicolor"
entry="$apps/tumbleorbs.desktop"
metainfo="$data/metainfo/com.tumbleorbs.TumbleOrbs.metainfo.xml"
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$entry" "$metainfo"
    rmdir "$data/metainfo" 2>/dev/null || true
    for s in $sizes; do
        rm -f "$icons/${s}x${s}/apps/tumbleorbs.png"
        # Only folders left empty by that go too.
        rmdir "$icons/${s}x${s}/apps" "$icons/${s}x${s}" 2>/dev/null || true
    done
    echo "TumbleOrbs removed from the menu (its saves stay in ${XDG_DATA_HOME:-$HOME/.local/share}/TumbleOrbs)."
    exit 0
fi

# The Exec value: the launcher's full path, quoted as the desktop entry format asks when it holds a space or one of
# the characters that need it; inside the quotes " ` $ \ take a backslash, and every backslash of the value is doubled.
launcher="$here/lib/start-tumbleorbs.sh"
quoted="$(printf '%s' "$launcher" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
exec_line="Exec=\"$quoted\""

mkdir -p "$apps"
sed "s|^Exec=.*|$(printf '%s' "$exec_line" | sed 's/[|&\\]/\\&/g')|" "$here/share/applications/tumbleorbs.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
mkdir -p "$data/metainfo"
cp "$here/share/metainfo/com.tumbleorbs.TumbleOrbs.metainfo.xml" "$metainfo"
for s in $sizes; do
    mkdir -p "$icons/${s}x${s}/apps"
    cp "$here/share/icons/hicolor/${s}x${s}/apps/tumbleorbs.png" "$icons/${s}x${s}/apps/tumbleorbs.png"
done
echo "TumbleOrbs added to the menu ($entry)."
