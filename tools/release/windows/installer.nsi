; The Windows installer, built on Linux by tools/release/release.sh with NSIS (makensis):
;   makensis -DVERSION=1.4.0 -DVERSION4=1.4.0.0 -DSOURCE=<the zip's folder: TumbleOrbs.exe, game\> -DICON=<.ico> -DOUTFILE=<setup.exe> installer.nsi
; Installs for the current user (no administrator rights) into %LOCALAPPDATA%\Programs\TumbleOrbs (always there: the
; uninstaller removes that folder whole, so it must hold nothing but the game), adds a Start-menu
; entry and an entry in Add/Remove Programs ("Apps & features") with its uninstaller. The uninstaller removes exactly
; what the installer wrote; the saves, settings and log in %APPDATA%\TumbleOrbs stay. /S installs or uninstalls
; silently.
Unicode true
; A 64-bit installer for a 64-bit game (it also runs where only 64-bit Windows programs run, such as wine64).
Target amd64-unicode
SetCompressor /SOLID lzma
RequestExecutionLevel user
ManifestDPIAware true

!define PRODUCT "TumbleOrbs"
!define COMPANY "The TumbleOrbs team"
!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\TumbleOrbs"

Name "${PRODUCT}"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\TumbleOrbs"
BrandingText "${PRODUCT} ${VERSION}"
Icon "${ICON}"
UninstallIcon "${ICON}"

VIProductVersion "${VERSION4}"
VIFileVersion "${VERSION4}"
VIAddVersionKey "ProductName" "${PRODUCT}"
VIAddVersionKey "CompanyName" "${COMPANY}"
VIAddVersionKey "LegalCopyright" "Copyright (c) ${COMPANY}"
VIAddVersionKey "FileDescription" "${PRODUCT} installer"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "OriginalFilename" "TumbleOrbs-${VERSION}-win-x64-setup.exe"

Page instfiles
UninstPage uninstConfirm
UninstPage instfiles

Section "TumbleOrbs"
    SetShellVarContext current
    ; Installed over an older release, the folder is emptied first (it holds only the game), so no file of the older
    ; layout stays beside the new one.
    RMDir /r "$INSTDIR"
    SetOutPath "$INSTDIR"
    File /r "${SOURCE}/*"
    WriteUninstaller "$INSTDIR\Uninstall TumbleOrbs.exe"
    CreateShortcut "$SMPROGRAMS\TumbleOrbs.lnk" "$INSTDIR\TumbleOrbs.exe" "" "$INSTDIR\TumbleOrbs.exe" 0
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "${PRODUCT}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "${COMPANY}"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\TumbleOrbs.exe"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
    WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\Uninstall TumbleOrbs.exe"'
    WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\Uninstall TumbleOrbs.exe" /S'
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
    WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
    SetShellVarContext current
    Delete "$SMPROGRAMS\TumbleOrbs.lnk"
    ; Only the program folder the installer made; the player's saves live in %APPDATA%\TumbleOrbs and stay.
    RMDir /r "$INSTDIR"
    DeleteRegKey HKCU "${UNINSTALL_KEY}"
SectionEnd
