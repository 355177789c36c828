#!/bin/sh
# Removes the desktop entry and the icons that install.sh added; the game's saves are never touched.
exec "$(dirname "$(readlink -f "$0")")/install.sh" --uninstall
