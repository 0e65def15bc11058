#!/usr/bin/env bash
# Builds the releases of Crayonbox, each self-contained (no .NET needed on the machine):
#  - Linux (linux-x64): a .tar.gz and a .deb that installs under /opt/crayonbox, each with the
#    desktop entry, the icon at every size and the AppStream metainfo;
#  - Windows (win-x64): a portable .zip (Crayonbox.exe with its icon and version details, the assets
#    beside it) and an installer made with NSIS (packaging/crayonbox.nsi).
#   packaging/build.sh [--out DIR] [--version X.Y.Z] [--fast]
# The packages land in DIR (default artifacts/packages); its work/ folder holds what went into them.
# --fast packs with the lightest compression (for tests: same files, bigger packages).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
out="$repo/artifacts/packages"
version=""
level=9
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --version) version="$2"; shift 2 ;;
    --fast) level=1; shift ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    *) echo "build.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in dotnet dpkg-deb tar gzip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "build.sh: $tool is needed" >&2; exit 2; }
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"
[ -n "$version" ] || version="$(dotnet msbuild "$repo/src/Crayonbox/Crayonbox.csproj" -getProperty:Version -nologo | tail -n 1 | tr -d '[:space:]')"
# The release date is the last commit's, so building the same commit again gives the same metadata.
date="$(git -C "$repo" log -1 --format=%cs 2>/dev/null || date -u +%F)"
id=com.crayonbox.app
name="crayonbox-$version-linux-x64"
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

echo "build.sh: publishing $version"
app="$work/$name"
dotnet publish "$repo/src/Crayonbox/Crayonbox.csproj" -c Release -r linux-x64 --self-contained \
  -p:DebugType=None -p:DebugSymbols=false -o "$app" -nologo -v q
[ -x "$app/Crayonbox" ] && [ -f "$app/assets/Fonts/Quicksand-Bold.ttf" ] || { echo "build.sh: the published folder lacks the app or its assets" >&2; exit 1; }
# raylib comes from NuGet with its symbols; the runtime's own libraries come stripped. The window
# library's callback setters stay named: the app finds them by name to see every click and key, and
# to hear when an uncovered window needs drawing again.
if command -v strip >/dev/null 2>&1; then
  strip --strip-unneeded -K glfwSetMouseButtonCallback -K glfwSetKeyCallback -K glfwSetWindowRefreshCallback -K PollInputEvents -K GetWindowHandle "$app/libraylib.so"
fi

# share/: the desktop entry, icons and metainfo, laid out as under /usr/share.
share_tree() {
  local share="$1"
  install -Dm644 "$here/$id.desktop" "$share/applications/$id.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$here/$id.metainfo.xml" > "$work/metainfo.xml"
  install -Dm644 "$work/metainfo.xml" "$share/metainfo/$id.metainfo.xml"
  local png size
  for png in "$repo"/assets/AppIcon/crayonbox-*.png; do
    size="${png##*-}"; size="${size%.png}"
    install -Dm644 "$png" "$share/icons/hicolor/${size}x${size}/apps/$id.png"
  done
}

# The tarball: the app folder with share/ inside and a script that puts it in the user's menu.
share_tree "$app/share"
install -m755 "$here/install-user.sh" "$app/install-user.sh"
tar -C "$work" --owner=0 --group=0 --mode='u+rwX,go+rX,go-w' --sort=name -cf - "$name" | gzip -n "-$level" > "$out/$name.tar.gz"

# The .deb: the app under /opt/crayonbox, crayonbox on the PATH, share/ in /usr/share.
root="$work/deb"
mkdir -p "$root/opt" "$root/usr/bin" "$root/DEBIAN"
cp -a "$app" "$root/opt/crayonbox"
rm -rf "$root/opt/crayonbox/share" "$root/opt/crayonbox/install-user.sh"
ln -s ../../opt/crayonbox/Crayonbox "$root/usr/bin/crayonbox"
share_tree "$root/usr/share"
install -Dm644 "$repo/assets/CREDITS.md" "$root/usr/share/doc/crayonbox/CREDITS.md"
cat > "$root/usr/share/doc/crayonbox/copyright" <<COPYRIGHT
Crayonbox $version
Copyright ${date%%-*} Crayonbox <support@crayonbox.app>

The program ships with third-party art, sounds and fonts; CREDITS.md beside this file names each
one with its licence, and the licence texts are in /opt/crayonbox/assets/Licenses/.
The .NET runtime inside /opt/crayonbox is (c) .NET Foundation and Contributors, MIT licence.
raylib (libraylib.so) is (c) Ramon Santamaria, zlib/libpng licence.
COPYRIGHT
printf 'crayonbox (%s) stable; urgency=low\n\n  * Release %s.\n\n -- Crayonbox <support@crayonbox.app>  %s\n' \
  "$version" "$version" "$(date -u -d "$date" -R)" | gzip -9n > "$root/usr/share/doc/crayonbox/changelog.gz"
find "$root" -type d -exec chmod 755 {} +
find "$root/opt" "$root/usr" -type f -exec chmod 644 {} +
chmod 755 "$root/opt/crayonbox/Crayonbox" "$root/opt/crayonbox/createdump"
installed_kb="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
cat > "$root/DEBIAN/control" <<CONTROL
Package: crayonbox
Version: $version
Architecture: amd64
Maintainer: Crayonbox <support@crayonbox.app>
Installed-Size: $installed_kb
Depends: libc6 (>= 2.35), libgcc-s1, libstdc++6, libgl1, libgl1-mesa-dri, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2 | libpulse0, libssl3 | libssl1.1, xdg-utils, libnotify-bin
Section: education
Priority: optional
Homepage: https://crayonbox.app
Description: coloring, color by number, memory and fireworks for young children
 A box of crayons for small hands: pick a picture and fill it with colors,
 brushes, patterns, stickers and frames; paint by numbers; turn over memory
 cards; or tap the sky full of fireworks. No purchases; links that leave the
 app ask a grown-up first; the child's pictures stay on this computer.
CONTROL
dpkg-deb --root-owner-group -Zgzip "-z$level" --build "$root" "$out/crayonbox_${version}_amd64.deb" >/dev/null

# Windows (only where its tools are: the Linux packages need neither).
windows=1
for tool in zip makensis; do
  command -v "$tool" >/dev/null 2>&1 || { echo "build.sh: $tool is missing (apt-get install zip nsis): no Windows packages" >&2; windows=0; }
done
# The .ico holds the shipped PNG icons as they are (Windows reads PNG inside .ico since Vista).
# le16/le32 print a number as the escapes of its little-endian bytes; emit turns escapes into bytes.
le16() { printf '\\x%02x\\x%02x' $(($1 & 255)) $(($1 >> 8 & 255)); }
le32() { printf '%s%s' "$(le16 $(($1 & 65535)))" "$(le16 $(($1 >> 16)))"; }
emit() { printf '%b' "$1"; }
make_ico() {
  local ico="$1" size bytes offset png pngs=()
  for size in 16 24 32 48 64 128 256; do pngs+=("$repo/assets/AppIcon/crayonbox-$size.png"); done
  {
    emit "$(le16 0)$(le16 1)$(le16 ${#pngs[@]})"
    offset=$((6 + 16 * ${#pngs[@]}))
    for png in "${pngs[@]}"; do
      size="${png##*-}"; size="${size%.png}"; bytes=$(stat -c %s "$png")
      # Width and height take one byte each: 256 is written as 0.
      emit "$(printf '\\x%02x\\x%02x' $((size & 255)) $((size & 255)))\\x00\\x00$(le16 1)$(le16 32)$(le32 "$bytes")$(le32 $offset)"
      offset=$((offset + bytes))
    done
    cat "${pngs[@]}"
  } > "$ico"
}
win_name="crayonbox-$version-win-x64"
win_app="$work/$win_name"
icon="$work/crayonbox.ico"
if [ "$windows" = 1 ]; then
  make_ico "$icon"
  # Windows wants four numbers for a file version: 1.2.3-beta is 1.2.3.0.
  file_version="${version%%[-+]*}"
  while [ "$(tr -dc . <<<"$file_version" | wc -c)" -lt 3 ]; do file_version="$file_version.0"; done
  echo "build.sh: publishing $version for Windows"
  dotnet publish "$repo/src/Crayonbox/Crayonbox.csproj" -c Release -r win-x64 --self-contained \
    -p:DebugType=None -p:DebugSymbols=false -p:CrayonboxIcon="$icon" -p:Version="$version" -p:FileVersion="$file_version" \
    -o "$win_app" -nologo -v q
  [ -f "$win_app/Crayonbox.exe" ] && [ -f "$win_app/raylib.dll" ] && [ -f "$win_app/assets/Fonts/Quicksand-Bold.ttf" ] || { echo "build.sh: the Windows build lacks the app or its assets" >&2; exit 1; }
  install -m644 "$repo/assets/CREDITS.md" "$win_app/CREDITS.md"
  rm -f "$out/$win_name.zip"
  # Fixed times, so the same commit gives the same archive.
  find "$win_app" -exec touch -h -d "$date 00:00:00Z" {} +
  (cd "$work" && find "$win_name" -print | LC_ALL=C sort | zip -q -X "-$level" "$out/$win_name.zip" -@)
  # --fast: zlib packs in seconds what lzma takes half a minute over.
  [ "$level" = 1 ] && compressor=zlib || compressor=lzma
  installer="crayonbox-$version-win-x64-setup.exe"
  makensis -V2 -DVERSION="$version" -DFILEVERSION="$file_version" -DAPPDIR="$win_app" -DICON="$icon" \
    -DCOMPRESSOR="$compressor" -DSIZE_KB="$(du -sk "$win_app" | cut -f1)" -DOUTFILE="$out/$installer" "$here/crayonbox.nsi" >/dev/null
fi
echo "build.sh: $out/$name.tar.gz"
echo "build.sh: $out/crayonbox_${version}_amd64.deb"
[ "$windows" = 0 ] || { echo "build.sh: $out/$win_name.zip"; echo "build.sh: $out/$installer"; }
