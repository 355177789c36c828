#!/usr/bin/env bash
# The release packages tested as players and operators start them (CI runs this; it also runs by hand):
#  - builds every package with tools/release/release.sh at the version in Directory.Build.props and checks them
#    all (program, runtime, font, icon, only the platform's own natives, one version everywhere, checksums), and
#    checks that the check fails on macOS apps and Windows zips broken on purpose (tools/release/*/check-cases.sh);
#  - macOS (no Mac here): the Linux program laid out as in the app finds its libraries and fonts in the app's folders;
#  - Linux: unpacks the tar.gz into a fresh folder and starts it under Xvfb with no .NET on PATH and no DOTNET_ROOT
#    to a first frame with the board standing and a screenshot; W adds no money and C wipes nothing there (while
#    the same keys act with dev.testKeys=on); install.sh into a throwaway home, desktop-file-validate, the entry's
#    Exec line starts the game, uninstall.sh leaves only the saves;
#  - Windows: unpacks the zip and starts TumbleOrbs.exe (the one program at its top) under wine to a first frame with
#    the board standing and a screenshot, its save written under the wine prefix's AppData and its font taken from the
#    package; the game's exit code and output pass through it, a second copy hands over, an OpenGL 2.1 driver gets the
#    sentence and the message box; installs the NSIS installer silently, starts the game from the installed place,
#    uninstalls (only the saves stay);
#  - the collector's package starts with no .NET and answers /health; its systemd unit passes systemd-analyze verify,
#    scores 2.0 or lower in systemd-analyze security and listens on loopback;
#  - a system without what the game needs (an old glibc, no ICU, an old OpenGL) is told so; a second copy brings the
#    first forward; the fixtures and a resumed save play the same on the package and on the full build.
# RELEASE_SHOTS=DIR keeps the two screenshots and their logs there.
# Needs root for apt-get on a fresh machine (wine64, xvfb, xdotool, desktop-file-utils, systemd, unzip).
set -euo pipefail

cd "$(dirname "$0")/../.."
root="$(pwd)"
export DEBIAN_FRONTEND=noninteractive DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

missing=()
for tool in wine:wine64 Xvfb:xvfb xauth:xauth xdotool:xdotool desktop-file-validate:desktop-file-utils curl:curl \
            systemd-analyze:systemd unzip:unzip appstreamcli:appstream; do
    command -v "${tool%%:*}" >/dev/null 2>&1 || missing+=("${tool#*:}")
done
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
if [ "${#missing[@]}" -gt 0 ]; then
    echo "installing ${missing[*]}"
    apt-get update -qq
    apt-get install -y -qq "${missing[@]}" >/dev/null
fi

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
tmp="$(mktemp -d)"
xvfb_pid=""
cleanup() {
    local rc=$?
    set +e
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    [ -n "${collector_pid:-}" ] && kill "$collector_pid" 2>/dev/null
    # The wine server may have gone by itself already.
    [ -n "${wine_prefix:-}" ] && WINEPREFIX="$wine_prefix" wineserver -k 2>/dev/null
    rm -rf "$tmp"
    exit "$rc"
}
trap cleanup EXIT
fail() { echo "FAIL: $*"; exit 1; }
log_of() { grep -v -e '^ALSA lib' -e 'AUDIO' "$1" | head -20 || true; }

echo "== release packages $version"
tools/release/release.sh "$version" "$tmp/packages"
dotnet run --file tools/release/PackageTool.cs -- check "$tmp/packages" "$version"
tools/release/macos/check-cases.sh "$tmp/packages" "$version"
tools/release/windows/check-cases.sh "$tmp/packages/TumbleOrbs-$version-win-x64.zip" "$version"

# One X server for every window below, on a free display number.
n=70
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp > "$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
display=":$n"

# A PATH without .NET: the system's programs, all but dotnet.
nodotnet="$tmp/nodotnet-bin"
mkdir -p "$nodotnet"
for t in /usr/bin/* /bin/*; do
    name="$(basename "$t")"
    case "$name" in dotnet*) continue ;; esac
    [ -x "$t" ] && [ ! -e "$nodotnet/$name" ] && ln -s "$t" "$nodotnet/$name"
done
! PATH="$nodotnet" command -v dotnet >/dev/null 2>&1 || fail "dotnet is still on the PATH meant to lack it"
# player HOME ARGS...: the program as a player's desktop starts it, with nothing of the build machine's .NET.
player() {
    local home="$1"
    shift
    env -i DISPLAY="$display" HOME="$home" PATH="$nodotnet" LANG=C.UTF-8 "$@"
}

echo "== Linux package, unpacked and started with no .NET"
# Into a folder whose name has a space, as a player's "My Games" might.
mkdir -p "$tmp/linux/My Games" "$tmp/home"
tar -C "$tmp/linux/My Games" -xzf "$tmp/packages/TumbleOrbs-$version-linux-x64.tar.gz"
pkg="$tmp/linux/My Games/TumbleOrbs-$version-linux-x64"
[ "$(player "$tmp/home" "$pkg/TumbleOrbs" --version)" = "TumbleOrbs $version" ] || fail "--version does not print TumbleOrbs $version"
desktop-file-validate "$pkg/share/applications/tumbleorbs.desktop" || fail "desktop-file-validate rejects the packaged entry"
appstreamcli validate --no-net "$pkg/share/metainfo/com.tumbleorbs.TumbleOrbs.metainfo.xml" || fail "appstreamcli rejects the package's metainfo"
# first_frame NAME LOG: the log shows the release, the level standing and the font taken from the package.
first_frame() {
    grep -q "TumbleOrbs $version (" "$2" || fail "$1: the log's first line does not name $version"
    grep -q "kayıtlı level" "$2" || fail "$1: the level never stood"
    grep -q "font: .*fonts.DejaVuSans-Bold.ttf" "$2" || fail "$1: no font line"
}
timeout 120 env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" "$pkg/TumbleOrbs" \
    --data-dir "$tmp/linux-data" --frames 180 --screenshot "$tmp/linux.png" > "$tmp/linux.out" 2> "$tmp/linux.err" \
    || { log_of "$tmp/linux.err"; fail "the unpacked Linux package exited with an error"; }
first_frame linux "$tmp/linux-data/tumbleorbs.log"
grep -q "font: $pkg/lib/fonts/DejaVuSans-Bold.ttf" "$tmp/linux-data/tumbleorbs.log" || fail "linux: the font was not the package's own"
"$pkg/lib/TumbleOrbs" --verify-screenshot "$tmp/linux.png" || fail "the Linux package's screenshot shows nothing drawn"
grep -h "startup:" "$tmp/linux-data/tumbleorbs.log" || true
echo "PASS: Linux package started with no .NET (screenshot checked)"

echo "== the program in a macOS app's folders loads its libraries and fonts from there"
# No Mac here: the Linux program laid out as in TumbleOrbs.app (alone in Contents/MacOS, libraries in Frameworks,
# fonts in Resources) takes the same paths as the Mac program.
app="$tmp/bundle shape/TumbleOrbs.app/Contents"
mkdir -p "$app/MacOS" "$app/Frameworks" "$app/Resources"
cp "$pkg/lib/TumbleOrbs" "$app/MacOS/" && cp "$pkg/lib/"*.so "$app/Frameworks/" && cp -r "$pkg/lib/fonts" "$app/Resources/"
timeout 120 env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" "$app/MacOS/TumbleOrbs" --data-dir "$tmp/bundle-data" \
    --frames 30 > /dev/null 2> "$tmp/bundle.err" || { log_of "$tmp/bundle.err"; fail "the program in the app's folders exited with an error"; }
grep -q "font: $app/Resources/fonts/DejaVuSans-Bold.ttf" "$tmp/bundle-data/tumbleorbs.log" || fail "the program in the app's folders did not take the font from Contents/Resources"
echo "PASS: the program in the app's folders found raylib and SQLite in Contents/Frameworks and its font in Contents/Resources"

echo "== the trimmed package plays as the full build does"
# The package is trimmed (only the framework code the game reaches); the developer's build is not. The recorded
# sessions must replay byte for byte on both, and a session the package records on a resumed save (it must find the
# saved level) must replay the same on the full build, and the other way round.
dotnet build src/TumbleOrbs.Desktop -c Release -p:TumbleOrbsPlayBuild=false -o "$tmp/full" -v q -nologo > "$tmp/full-build.log" 2>&1 \
    || { cat "$tmp/full-build.log"; fail "could not build the full game"; }
for fixture in tests/TumbleOrbs.Tests/Game/Shell/Fixtures/*.replay; do
    player "$tmp/home" "$pkg/TumbleOrbs" --replay "$fixture" --headless > "$tmp/replay-trimmed.out" || fail "$(basename "$fixture") replays differently on the trimmed package: $(cat "$tmp/replay-trimmed.out")"
    dotnet "$tmp/full/TumbleOrbs.Desktop.dll" --replay "$fixture" --headless > "$tmp/replay-full.out" || fail "$(basename "$fixture") replays differently on the full build"
    echo "  $(basename "$fixture"): trimmed $(cat "$tmp/replay-trimmed.out")"
done
timeout 120 env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" "$pkg/TumbleOrbs" --data-dir "$tmp/resume" --frames 600 --setting dev.testKeys=on > /dev/null 2>&1 \
    || fail "the package could not play the session that writes the save"
for build in package full; do
    rm -rf "$tmp/resume-$build" && cp -r "$tmp/resume" "$tmp/resume-$build"
    if [ "$build" = package ]; then start=("$pkg/TumbleOrbs"); else start=(dotnet "$tmp/full/TumbleOrbs.Desktop.dll"); fi
    timeout 120 env DISPLAY="$display" HOME="$tmp/home" "${start[@]}" --data-dir "$tmp/resume-$build" --frames 600 --seed 7 \
        --record "$tmp/resumed-$build.replay" > /dev/null 2>&1 || fail "the $build could not resume the save"
    grep -q "kayıtlı level var" "$tmp/resume-$build/tumbleorbs.log" || fail "the $build did not find the saved level"
done
player "$tmp/home" "$pkg/TumbleOrbs" --replay "$tmp/resumed-full.replay" --headless > "$tmp/r1.out" || fail "the full build's resumed session replays differently on the package: $(cat "$tmp/r1.out")"
dotnet "$tmp/full/TumbleOrbs.Desktop.dll" --replay "$tmp/resumed-package.replay" --headless > "$tmp/r2.out" || fail "the package's resumed session replays differently on the full build: $(cat "$tmp/r2.out")"
echo "  resumed save: package's session on the full build: $(cat "$tmp/r2.out")"
echo "PASS: the recorded sessions and a resumed save play the same on the trimmed package and the full build"

echo "== a second copy brings the running one to the front"
# Started directly (not through a shell function) so that $! is the game itself, which the SIGTERM below must reach.
env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" "$pkg/TumbleOrbs" --data-dir "$tmp/two" --frames 3600 > /dev/null 2>&1 &
first=$!
for _ in $(seq 1 400); do grep -q "kayıtlı level" "$tmp/two/tumbleorbs.log" 2>/dev/null && break; sleep 0.05; done
player "$tmp/home" "$pkg/TumbleOrbs" --data-dir "$tmp/two" > "$tmp/second.out" 2> "$tmp/second.err" \
    || { log_of "$tmp/second.err"; fail "the second copy did not hand over (exit $?)"; }
grep -q "it was brought to the front" "$tmp/second.err" || fail "the second copy did not say it brought the first forward"
grep -q "window: another copy was started on this data folder" "$tmp/two/tumbleorbs.log" || fail "the running copy did not log the request"
kill -TERM "$first"
wait "$first" || fail "the first copy did not close cleanly after the request"
echo "PASS: the second copy asked the running one forward (logged there) and left with exit 0"

echo "== a system that lacks something is told so"
# Each case: the launcher (what the desktop entry runs) and the program started directly (the double-click) end with
# their documented code and one sentence naming what is missing, where a player sees it (the dialog is tested in
# the unit tests; here TUMBLEORBS_NO_DIALOG keeps it to stderr).
# expect_refusal NAME CODE TEXT COMMAND...: the command exits with CODE and its stderr holds TEXT.
expect_refusal() {
    local what="$1" code="$2" text="$3"
    shift 3
    set +e
    "$@" > "$tmp/refuse.out" 2> "$tmp/refuse.err"
    local rc=$?
    set -e
    [ "$rc" = "$code" ] || { log_of "$tmp/refuse.err"; fail "$what: exit $rc, not $code"; }
    grep -q "$text" "$tmp/refuse.err" || { log_of "$tmp/refuse.err"; fail "$what: stderr does not say '$text'"; }
    echo "  $what: exit $rc, \"$(grep "$text" "$tmp/refuse.err" | head -1)\""
}
# An old glibc (Debian 11's 2.31) as the launcher reads it: a getconf that says so comes first on the PATH.
oldlibc="$tmp/old-glibc-bin"
mkdir -p "$oldlibc"
printf '#!/bin/sh\necho "glibc 2.31"\n' > "$oldlibc/getconf"
chmod 755 "$oldlibc/getconf"
for start in "$pkg/lib/start-tumbleorbs.sh" "$pkg/TumbleOrbs"; do
    expect_refusal "glibc 2.31, $(basename "$start")" 6 "needs glibc [0-9.]* or later; this system has glibc 2.31" \
        env -i DISPLAY="$display" HOME="$tmp/home" PATH="$oldlibc:$nodotnet" TUMBLEORBS_NO_DIALOG=1 "$start" --frames 1
done
# No ICU: its library files hidden in a mount namespace of their own (root only; skipped where unshare cannot).
if unshare -m true 2>/dev/null; then
    hide_icu='for f in /usr/lib/*/libicuuc.so* /lib/*/libicuuc.so*; do [ -e "$f" ] && mount --bind /dev/null "$f"; done; exec "$@"'
    for start in "$pkg/lib/start-tumbleorbs.sh" "$pkg/TumbleOrbs" "$pkg/lib/TumbleOrbs"; do
        expect_refusal "no ICU, ${start#"$pkg/"}" 6 "needs ICU" \
            unshare -m sh -c "$hide_icu" sh env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" TUMBLEORBS_NO_DIALOG=1 "$start" --data-dir "$tmp/noicu" --frames 1
    done
else
    echo "  (no mount namespace here: the missing-ICU case is not tried)"
fi
# A driver older than OpenGL 3.3: Mesa offering 2.1. The game logs it, says it and exits with the no-display code.
expect_refusal "OpenGL 2.1 driver" 2 "needs OpenGL 3.3" \
    env -i DISPLAY="$display" HOME="$tmp/home" PATH="$nodotnet" TUMBLEORBS_NO_DIALOG=1 MESA_GL_VERSION_OVERRIDE=2.1 "$pkg/TumbleOrbs" --data-dir "$tmp/gl21" --frames 1
grep -q "window: TumbleOrbs needs OpenGL 3.3" "$tmp/gl21/tumbleorbs.log" || fail "OpenGL 2.1: the log does not say it"
echo "PASS: old glibc, no ICU and an old OpenGL driver each end with a sentence saying so, not a crash"

echo "== test keys in the unpacked package"
dotnet build tests/TumbleOrbs.Reliability -c Release -o "$tmp/rel" -v q -nologo > "$tmp/rel-build.log" 2>&1 \
    || { cat "$tmp/rel-build.log"; fail "could not build the save reader"; }
# keys DATA [ARGS...]: starts the package, holds W for three seconds, presses C, lets the game run on and end.
keys() {
    local data="$1"
    shift
    player "$tmp/home" "$pkg/TumbleOrbs" --data-dir "$data" --frames 900 "$@" > "$tmp/keys.out" 2> "$tmp/keys.err" &
    local pid=$!
    local wid
    wid="$(DISPLAY="$display" timeout 30 xdotool search --sync --name '^TumbleOrbs$' 2>/dev/null | head -1)"
    [ -n "$wid" ] || fail "test keys: no window"
    for _ in $(seq 1 200); do grep -q "kayıtlı level" "$data/tumbleorbs.log" 2>/dev/null && break; sleep 0.05; done
    DISPLAY="$display" xdotool windowfocus "$wid" 2>/dev/null || true
    DISPLAY="$display" xdotool keydown w; sleep 3; DISPLAY="$display" xdotool keyup w
    DISPLAY="$display" xdotool keydown c; sleep 0.2; DISPLAY="$display" xdotool keyup c
    wait "$pid" || fail "test keys: the game exited with an error"
}
keys "$tmp/keys-off"
grep -q "test keys: off" "$tmp/keys-off/tumbleorbs.log" || fail "the player's package did not turn the test keys off"
if grep -q "^[0-9:.]* C: " "$tmp/keys-off/tumbleorbs.log"; then fail "C wiped the save in the player's package"; fi
saved="$(dotnet "$tmp/rel/TumbleOrbs.Reliability.dll" inspect "$tmp/keys-off/prefs.db")" || fail "no valid save after the keys: $saved"
money="$(printf '%s\n' "$saved" | tr ' ' '\n' | sed -n 's/^money=//p')"
echo "save after W held for 3 s and C: $saved"
[ -n "$money" ] && awk -v m="$money" 'BEGIN { exit !(m < 300) }' || fail "W added money in the player's package (money $money)"
# The same input with the setting on: the keys act, so the input above did reach the game.
keys "$tmp/keys-on" --setting dev.testKeys=on
grep -q "^[0-9:.]* C: every saved key deleted" "$tmp/keys-on/tumbleorbs.log" || fail "with dev.testKeys=on C did nothing: the key check proves nothing"
echo "PASS: W adds no money and C wipes nothing in the player's package; with dev.testKeys=on they act"

echo "== install.sh, the desktop entry, uninstall.sh"
home="$tmp/player-home"
mkdir -p "$home"
player "$home" "$pkg/install.sh"
entry="$home/.local/share/applications/tumbleorbs.desktop"
[ -f "$entry" ] || fail "install.sh wrote no desktop entry"
desktop-file-validate "$entry" || fail "desktop-file-validate rejects the entry"
for s in 16 24 32 48 64 128 256 512; do
    [ -f "$home/.local/share/icons/hicolor/${s}x${s}/apps/tumbleorbs.png" ] || fail "install.sh wrote no ${s}px icon"
done
# The Exec line as a desktop runs it (its one argument quoted, no field codes), with the default data folder.
exec_line="$(sed -n 's/^Exec=//p' "$entry")"
program="$(printf '%s' "$exec_line" | sed -e 's/^"\(.*\)"$/\1/' -e 's/\\\\/\\/g')"
[ -x "$program" ] || fail "the entry's Exec line ($exec_line) names no program"
timeout 120 env -i DISPLAY="$display" HOME="$home" PATH="$nodotnet" "$program" --frames 120 > "$tmp/exec.out" 2> "$tmp/exec.err" \
    || { log_of "$tmp/exec.err"; fail "the entry's Exec line did not start the game"; }
first_frame "desktop entry" "$home/.local/share/TumbleOrbs/tumbleorbs.log"
player "$home" "$pkg/uninstall.sh"
left="$(cd "$home" && find . -type f ! -path './.local/share/TumbleOrbs/*' | sort)"
[ -z "$left" ] || fail "uninstall.sh left files behind: $left"
[ -f "$home/.local/share/TumbleOrbs/prefs.db" ] || fail "uninstall.sh took the saves"
echo "PASS: the entry validates, starts the game, and uninstall.sh leaves only the saves"

echo "== Windows package under wine"
wine_prefix="$tmp/wine"
# Under wine the runtime's W^X double mapping of generated code breaks when a dynamic method's code is freed: since
# the game's effects landed, every start died in the finalizers of the first full collection ("Internal CLR error
# 0x80131506" in DynamicResolver+DestroyScout.Finalize), and with W^X off it runs. Windows itself keeps W^X on; only
# these wine runs turn it off.
export DOTNET_EnableWriteXorExecute=0
mkdir -p "$tmp/windows"
unzip -q "$tmp/packages/TumbleOrbs-$version-win-x64.zip" -d "$tmp/windows"
winpkg="$tmp/windows/TumbleOrbs-$version-win-x64"
shot_win="Z:$(printf '%s' "$tmp/windows.png" | tr / '\\')"
set +e
WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" timeout 600 wine "$winpkg/TumbleOrbs.exe" \
    --frames 300 --screenshot "$shot_win" > "$tmp/wine.out" 2> "$tmp/wine.err"
rc=$?
set -e
[ "$rc" = 0 ] || { log_of "$tmp/wine.err"; fail "TumbleOrbs.exe exited with $rc under wine"; }
wine_version="$(WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" timeout 120 wine "$winpkg/TumbleOrbs.exe" --version 2>/dev/null | tr -d '\r')"
[ "$wine_version" = "TumbleOrbs $version" ] || fail "TumbleOrbs.exe --version printed '$wine_version'"
save_dir="$(find "$wine_prefix/drive_c/users" -path '*/AppData/Roaming/TumbleOrbs' -type d | head -1)"
[ -n "$save_dir" ] && [ -f "$save_dir/prefs.db" ] || fail "no save under the wine prefix's AppData"
first_frame windows "$save_dir/tumbleorbs.log"
grep -q 'font: Z:.*TumbleOrbs-[^ ]*-win-x64\\game\\fonts\\DejaVuSans-Bold.ttf' "$save_dir/tumbleorbs.log" || fail "windows: the font was not the package's own: $(grep font: "$save_dir/tumbleorbs.log")"
"$pkg/lib/TumbleOrbs" --verify-screenshot "$tmp/windows.png" || fail "the Windows package's screenshot shows nothing drawn"
grep -h "startup:" "$save_dir/tumbleorbs.log" || true
echo "PASS: Windows package under wine (save in ${save_dir#"$wine_prefix/"}, screenshot checked)"
if [ -n "${RELEASE_SHOTS:-}" ]; then
    mkdir -p "$RELEASE_SHOTS"
    cp "$tmp/linux.png" "$RELEASE_SHOTS/linux-package.png"
    cp "$tmp/windows.png" "$RELEASE_SHOTS/windows-package-wine.png"
    cp "$tmp/linux-data/tumbleorbs.log" "$RELEASE_SHOTS/linux-package.log"
    cp "$save_dir/tumbleorbs.log" "$RELEASE_SHOTS/windows-package-wine.log"
fi

echo "== Windows package under wine: what passes through TumbleOrbs.exe"
inwine() { WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" "$@"; }
# winpath PATH: the same folder as the Windows program sees it.
winpath() { printf 'Z:%s' "$1" | tr / '\\'; }
# The game's arguments (spaces and quotes kept), exit code and stderr come through the launcher at the top: a bad
# value gives 1 and the line that quotes it.
set +e
inwine timeout 120 wine "$winpkg/TumbleOrbs.exe" --frames 'two "quoted" words' > "$tmp/wine-bad.out" 2> "$tmp/wine-bad.err"
rc=$?
set -e
[ "$rc" = 1 ] && grep -qF "not 'two \"quoted\" words'" "$tmp/wine-bad.err" || { log_of "$tmp/wine-bad.err"; fail "a bad value through TumbleOrbs.exe: exit $rc, not 1 with its line"; }
# Started on its own (only the launcher copied out of the package), it says where the game folder should be.
mkdir -p "$tmp/launcher-alone"
cp "$winpkg/TumbleOrbs.exe" "$tmp/launcher-alone/"
expect_refusal "TumbleOrbs.exe without its game folder" 1 "cannot find its game folder" \
    env TUMBLEORBS_NO_DIALOG=1 WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" timeout 120 wine "$tmp/launcher-alone/TumbleOrbs.exe"
# A driver older than OpenGL 3.3 (Mesa offering 2.1 through wine): the log line, the sentence, exit 2, within seconds.
expect_refusal "OpenGL 2.1 driver under wine" 2 "needs OpenGL 3.3" \
    env TUMBLEORBS_NO_DIALOG=1 MESA_GL_VERSION_OVERRIDE=2.1 WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" \
    timeout 120 wine "$winpkg/TumbleOrbs.exe" --data-dir "$(winpath "$tmp/win-gl21")"
grep -q "window: TumbleOrbs needs OpenGL 3.3" "$tmp/win-gl21/tumbleorbs.log" || fail "OpenGL 2.1 under wine: the log does not say it"
# The same for a player: the message box shows (the only window named TumbleOrbs, since the game's never opens); a
# key press on it closes it and the game exits 2.
MESA_GL_VERSION_OVERRIDE=2.1 WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" timeout 120 wine "$winpkg/TumbleOrbs.exe" \
    --data-dir "$(winpath "$tmp/win-gl21")" > /dev/null 2>&1 &
boxed=$!
# The box is looked for until the game has gone: the pointer is put on it and Return pressed (the X server has no
# window manager; keys go to the window under the pointer), for as long as it stays.
seen=""
for _ in $(seq 1 120); do
    box="$(DISPLAY="$display" xdotool search --onlyvisible --name '^TumbleOrbs$' 2>/dev/null | head -1 || true)"
    if [ -n "$box" ]; then
        seen=yes
        { DISPLAY="$display" xdotool mousemove --window "$box" 20 20 && DISPLAY="$display" xdotool key Return; } > /dev/null 2>&1 || true
    fi
    sleep 0.5
    kill -0 "$boxed" 2>/dev/null || break
done
kill "$boxed" 2>/dev/null || true
set +e
wait "$boxed"
rc=$?
set -e
[ -n "$seen" ] || fail "OpenGL 2.1 under wine: no message box was shown (exit $rc)"
[ "$rc" = 2 ] || fail "OpenGL 2.1 under wine: after the message box the game exited with $rc, not 2"
echo "  OpenGL 2.1 driver under wine, no variable: a message box, closed with Return, then exit 2"
# A second copy on the same data folder hands over to the running one and leaves with exit 0, both through the launcher.
WINEPREFIX="$wine_prefix" WINEDEBUG=-all DISPLAY="$display" timeout 300 wine "$winpkg/TumbleOrbs.exe" --data-dir "$(winpath "$tmp/win-two")" \
    --frames 600 > "$tmp/win-first.out" 2> "$tmp/win-first.err" &
first=$!
for _ in $(seq 1 600); do grep -q "kayıtlı level" "$tmp/win-two/tumbleorbs.log" 2>/dev/null && break; sleep 0.1; done
grep -q "kayıtlı level" "$tmp/win-two/tumbleorbs.log" 2>/dev/null || { kill "$first"; fail "under wine the first copy never stood its level"; }
inwine timeout 120 wine "$winpkg/TumbleOrbs.exe" --data-dir "$(winpath "$tmp/win-two")" > "$tmp/win-second.out" 2> "$tmp/win-second.err" \
    || { log_of "$tmp/win-second.err"; kill "$first"; fail "under wine the second copy did not hand over (exit $?)"; }
grep -q "it was brought to the front" "$tmp/win-second.err" || { kill "$first"; fail "under wine the second copy did not say it brought the first forward"; }
wait "$first" || { log_of "$tmp/win-first.err"; fail "under wine the first copy did not end cleanly after the request"; }
grep -q "window: another copy was started on this data folder" "$tmp/win-two/tumbleorbs.log" || fail "under wine the running copy did not log the request"
echo "PASS: through TumbleOrbs.exe the exit codes (0, 1, 2) and output pass, an old OpenGL is told, a second copy hands over"

echo "== Windows installer under wine: silent install, the game from the installed place, uninstall"
setup="$tmp/packages/TumbleOrbs-$version-win-x64-setup.exe"
uninstall_key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\TumbleOrbs'
inwine timeout 300 wine "$setup" /S || fail "the installer exited with $?"
inwine wineserver -w
installed="$(find "$wine_prefix/drive_c/users" -maxdepth 3 -path '*/AppData/Local' -type d | head -1)/Programs/TumbleOrbs"
[ -f "$installed/TumbleOrbs.exe" ] && [ -f "$installed/game/TumbleOrbs.exe" ] && [ -f "$installed/Uninstall TumbleOrbs.exe" ] || fail "the installer put no game or no uninstaller at $installed"
[ -n "$(find "$wine_prefix/drive_c/users" -name 'TumbleOrbs.lnk')" ] || fail "the installer made no Start-menu entry"
inwine wine reg query "$uninstall_key" /v DisplayName 2>/dev/null | tr -d '\r' | grep -q TumbleOrbs || fail "the installer made no Add/Remove Programs entry"
rm -f "$save_dir/tumbleorbs.log"
inwine timeout 300 wine "$installed/TumbleOrbs.exe" --frames 120 > "$tmp/installed.out" 2> "$tmp/installed.err" \
    || { log_of "$tmp/installed.err"; fail "the installed game exited with an error"; }
first_frame "installed windows" "$save_dir/tumbleorbs.log"
inwine timeout 300 wine "$installed/Uninstall TumbleOrbs.exe" /S || fail "the uninstaller exited with $?"
inwine wineserver -w
[ ! -e "$installed" ] || fail "the uninstaller left files behind: $(find "$installed" | head -5)"
[ -z "$(find "$wine_prefix/drive_c/users" -name 'TumbleOrbs.lnk')" ] || fail "the uninstaller left the Start-menu entry"
! inwine wine reg query "$uninstall_key" > /dev/null 2>&1 || fail "the uninstaller left the Add/Remove Programs entry"
[ -f "$save_dir/prefs.db" ] || fail "the uninstaller took the saves"
echo "PASS: the installer installs silently with a menu entry and an uninstaller, the game starts from there, uninstalling leaves only the saves"

echo "== collector package"
mkdir -p "$tmp/collector"
tar -C "$tmp/collector" -xzf "$tmp/packages/TumbleOrbs.Collector-$version-linux-x64.tar.gz"
cpkg="$tmp/collector/TumbleOrbs.Collector-$version-linux-x64"
port=$(( 20000 + RANDOM % 20000 ))
env -i HOME="$tmp/home" PATH="$nodotnet" "$cpkg/TumbleOrbs.Collector" --urls "http://127.0.0.1:$port" \
    --Collector:DataDir="$tmp/collector-data" > "$tmp/collector.out" 2>&1 &
collector_pid=$!
health=""
for _ in $(seq 1 100); do
    health="$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$port/health" 2>/dev/null || true)"
    [ "$health" = 200 ] && break
    sleep 0.2
done
kill "$collector_pid"; wait "$collector_pid" 2>/dev/null || true; collector_pid=""
[ "$health" = 200 ] || { cat "$tmp/collector.out"; fail "the collector package did not answer /health (last: $health)"; }
# The example unit as installed, pointed at the unpacked program.
sed "s:/opt/tumbleorbs-collector:$cpkg:g" "$cpkg/tumbleorbs-collector.service" > "$tmp/tumbleorbs-collector.service"
systemd-analyze verify "$tmp/tumbleorbs-collector.service" || fail "systemd-analyze rejects the collector's unit"
# Its sandboxing: an exposure score of 2.0 or lower (the threshold is in tenths).
systemd-analyze security --offline=true --threshold=20 "$tmp/tumbleorbs-collector.service" > "$tmp/unit-security.txt" 2>&1 \
    || { grep -E "✗|Overall" "$tmp/unit-security.txt"; fail "the collector's unit is exposed above 2.0"; }
grep "Overall exposure" "$tmp/unit-security.txt"
grep -q '^Environment=ASPNETCORE_URLS=http://127.0.0.1:' "$tmp/tumbleorbs-collector.service" || fail "the collector's unit does not listen on loopback by default"
echo "PASS: collector package answers /health with no .NET; its systemd unit verifies, scores 2.0 or lower and listens on loopback"
