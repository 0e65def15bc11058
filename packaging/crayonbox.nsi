; The Windows installer, made on Linux by packaging/build.sh with makensis:
;   makensis -DVERSION=X.Y.Z -DFILEVERSION=X.Y.Z.0 -DAPPDIR=DIR -DICON=FILE -DCOMPRESSOR=lzma|zlib -DSIZE_KB=N
;            -DOUTFILE=FILE packaging/crayonbox.nsi
; It installs for the current user only (no administrator needed) into their own programs folder,
; puts Crayonbox in the Start menu and registers an uninstaller with "Apps & features". The child's
; work and the settings live in %APPDATA%\Crayonbox and the downloads in %LOCALAPPDATA%\Crayonbox,
; outside the program's folder, so uninstalling leaves them where they are.
; /S installs (and uninstalls) silently; /D=FOLDER, last on the command line, picks the folder.
; The app runs on 64-bit Windows only, and a 64-bit installer needs no 32-bit layer under Wine.
Target amd64-unicode
SetCompressor /SOLID ${COMPRESSOR}
!include MUI2.nsh
!include LogicLib.nsh
!include Win\COM.nsh
!include Win\Propkey.nsh

!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Crayonbox"
; The AppUserModelID the program claims for its windows; the Start menu entry carries the same one,
; so the entry, a pin made from it and the running window are one app on the taskbar.
!define APP_ID "com.crayonbox.app"

Name "Crayonbox"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Crayonbox"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
RequestExecutionLevel user
ShowInstDetails nevershow
ShowUninstDetails nevershow
BrandingText "Crayonbox ${VERSION}"

VIProductVersion "${FILEVERSION}"
VIAddVersionKey "ProductName" "Crayonbox"
VIAddVersionKey "FileDescription" "Crayonbox installer"
VIAddVersionKey "CompanyName" "Crayonbox"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "LegalCopyright" "Crayonbox"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_FINISHPAGE_RUN "$INSTDIR\Crayonbox.exe"
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

; Writes APP_ID into a shortcut's properties (IShellLink, IPropertyStore). Where that fails the
; entry still starts the program; only the taskbar's grouping of a pin is lost.
!macro SetShortcutAppId LINK
  !insertmacro ComHlpr_CreateInProcInstance ${CLSID_ShellLink} ${IID_IShellLink} r0 ""
  ${If} $0 P<> 0
    ${IUnknown::QueryInterface} $0 '("${IID_IPersistFile}",.r1)'
    ${If} $1 P<> 0
      ${IPersistFile::Load} $1 '("${LINK}",${STGM_READWRITE}).r2'
      ${If} $2 = 0
        ${IUnknown::QueryInterface} $0 '("${IID_IPropertyStore}",.r3)'
        ${If} $3 P<> 0
          System::Call '*${SYSSTRUCT_PROPERTYKEY}(${PKEY_AppUserModel_ID})p.r4'
          System::Call '*${SYSSTRUCT_PROPVARIANT}(${VT_LPWSTR},,w "${APP_ID}")p.r5'
          ${IPropertyStore::SetValue} $3 '($4,$5)'
          ${IPropertyStore::Commit} $3 ""
          System::Free $4
          System::Free $5
          ${IUnknown::Release} $3 ""
          ${IPersistFile::Save} $1 '("${LINK}",1)'
        ${EndIf}
      ${EndIf}
      ${IUnknown::Release} $1 ""
    ${EndIf}
    ${IUnknown::Release} $0 ""
  ${EndIf}
!macroend

Section "Crayonbox"
  SetOutPath "$INSTDIR"
  ; A new version replaces the old program's files, not the child's work (which is not in here).
  RMDir /r "$INSTDIR\assets"
  File /r "${APPDIR}\*.*"
  WriteUninstaller "$INSTDIR\Uninstall.exe"
  CreateShortcut "$SMPROGRAMS\Crayonbox.lnk" "$INSTDIR\Crayonbox.exe" "" "$INSTDIR\Crayonbox.exe" 0
  !insertmacro SetShortcutAppId "$SMPROGRAMS\Crayonbox.lnk"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "Crayonbox"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\Crayonbox.exe,0"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "Crayonbox"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "URLInfoAbout" "https://crayonbox.app"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\Uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\Uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "EstimatedSize" ${SIZE_KB}
SectionEnd

Section "Uninstall"
  Delete "$SMPROGRAMS\Crayonbox.lnk"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
  ; Only a folder that holds the program: a folder picked by mistake (Documents, the desktop) keeps its files.
  IfFileExists "$INSTDIR\Crayonbox.exe" 0 +2
    RMDir /r "$INSTDIR"
  Delete "$INSTDIR\Uninstall.exe"
  RMDir "$INSTDIR"
SectionEnd
