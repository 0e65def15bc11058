#!/usr/bin/env bash
# Prints, on one line, the Debian packages that running the tests needs and this machine lacks;
# prints nothing when everything is there. It looks for the files themselves, so it works for any
# user, with or without ldconfig on the PATH.
#   CRAYONBOX_LIB_DIRS  folders to search for libraries instead of the system's (colon separated)
set -euo pipefail

lib_dirs=()
if [ -n "${CRAYONBOX_LIB_DIRS:-}" ]; then
  IFS=: read -ra lib_dirs <<<"$CRAYONBOX_LIB_DIRS"
else
  shopt -s nullglob
  arch_dirs=(/usr/lib/"$(uname -m)"-linux-gnu* /lib/"$(uname -m)"-linux-gnu*)
  # Architectures whose folder is not named after uname -m (armv7l -> arm-linux-gnueabihf).
  [ ${#arch_dirs[@]} -gt 0 ] || arch_dirs=(/usr/lib/*-linux-gnu* /lib/*-linux-gnu*)
  for d in "${arch_dirs[@]}" /usr/lib64 /lib64 /usr/lib /lib /usr/local/lib; do
    [ -d "$d" ] && lib_dirs+=("$d")
  done
  shopt -u nullglob
fi

has_lib() {
  local d name
  for d in "${lib_dirs[@]}"; do
    for name in "$@"; do [ -e "$d/$name" ] && return 0; done
  done
  return 1
}

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || missing+=(xauth)
# The packaging tests read the window's title and icon with these.
{ command -v xprop && command -v xwininfo; } >/dev/null 2>&1 || missing+=(x11-utils)
# The display input tests click and type through the X server with this.
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
# ... and read the C library versions the shipped native libraries need with this.
command -v objdump >/dev/null 2>&1 || missing+=(binutils)
# The Windows release is packed with these and tested under Wine (64-bit only: no i386 packages).
command -v makensis >/dev/null 2>&1 || missing+=(nsis)
{ command -v zip && command -v unzip; } >/dev/null 2>&1 || missing+=(zip unzip)
{ command -v wine >/dev/null 2>&1 && [ -e /usr/lib/wine/wine64 ]; } || missing+=(wine wine64)
# The catalog tests check every language with msgfmt and remake the template with xgettext.
{ command -v msgfmt && command -v xgettext; } >/dev/null 2>&1 || missing+=(gettext)
# ... and the translated desktop entry and metainfo with the freedesktop and AppStream validators.
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || missing+=(appstream)
has_lib libGL.so.1 || missing+=(libgl1)
has_lib dri/swrast_dri.so dri/llvmpipe_dri.so dri/kms_swrast_dri.so || missing+=(libgl1-mesa-dri)
has_lib libX11.so.6 || missing+=(libx11-6)
has_lib libXrandr.so.2 || missing+=(libxrandr2)
has_lib libXi.so.6 || missing+=(libxi6)
has_lib libXcursor.so.1 || missing+=(libxcursor1)
has_lib libXinerama.so.1 || missing+=(libxinerama1)
if [ ${#missing[@]} -gt 0 ]; then echo "${missing[*]}"; fi
