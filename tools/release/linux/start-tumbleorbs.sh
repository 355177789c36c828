#!/bin/sh
# Starts TumbleOrbs from the package this launcher lives in (lib/, beside the program); the desktop entry that
# install.sh writes runs it. Before the runtime starts it checks what the system must offer, and says what is missing
# in one line on stderr and in a desktop dialog (zenity, kdialog or xmessage, the first one found) instead of letting
# the process die with a stack trace:
#  - glibc @GLIBC@ or later (the package's native libraries are built against it; the .NET runtime itself would not
#    even load below 2.27, so only a script can say it there);
#  - ICU (libicuuc), which the game's culture data comes from.
# The program checks both again when it is started directly. TUMBLEORBS_NO_DIALOG=1 keeps it to stderr. Exit code 6.
here="$(dirname "$(readlink -f "$0")")"
needed_glibc=@GLIBC@

say() {
    echo "$1" >&2
    if [ "${TUMBLEORBS_NO_DIALOG:-}" != 1 ] && [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
        if command -v zenity >/dev/null 2>&1; then
            zenity --error --title=TumbleOrbs --no-wrap --text="$1" >/dev/null 2>&1 &
        elif command -v kdialog >/dev/null 2>&1; then
            kdialog --title TumbleOrbs --error "$1" >/dev/null 2>&1 &
        elif command -v xmessage >/dev/null 2>&1; then
            xmessage -center -title TumbleOrbs "$1" >/dev/null 2>&1 &
        fi
    fi
    exit 6
}

have_glibc="$(getconf GNU_LIBC_VERSION 2>/dev/null | sed -n 's/^glibc \([0-9.]*\)$/\1/p')"
if [ -n "$have_glibc" ] && [ "$(printf '%s\n%s\n' "$needed_glibc" "$have_glibc" | sort -t. -k1,1n -k2,2n -k3,3n | head -1)" != "$needed_glibc" ]; then
    say "TumbleOrbs needs glibc $needed_glibc or later; this system has glibc $have_glibc. Update the system (Debian 12, Ubuntu 22.04, Fedora 36 or newer) to play."
fi

icu_found() {
    case "${DOTNET_SYSTEM_GLOBALIZATION_INVARIANT:-}" in 1 | true) return 0 ;; esac
    [ -n "${CLR_ICU_VERSION_OVERRIDE:-}" ] && return 0
    for dir in $(printf '%s' "${LD_LIBRARY_PATH:-}" | tr ':' ' ') /usr/lib/x86_64-linux-gnu /lib/x86_64-linux-gnu /usr/lib64 /lib64 /usr/lib /lib /usr/local/lib; do
        for lib in "$dir"/libicuuc.so*; do
            [ -e "$lib" ] && return 0
        done
    done
    ldconfig -p 2>/dev/null | grep -q 'libicuuc\.so' && return 0
    /sbin/ldconfig -p 2>/dev/null | grep -q 'libicuuc\.so'
}
if ! icu_found; then
    say "TumbleOrbs needs ICU (the libicu package: libicu72 or similar on Debian and Ubuntu, libicu on Fedora, icu on Arch) and finds none; install it and start the game again."
fi

exec "$here/TumbleOrbs" "$@"
