#!/usr/bin/env bash
# Builds the Linux release of Crayonbox: a self-contained linux-x64 build (no .NET needed on the
# machine) packed as a .tar.gz and as a .deb that installs under /opt/crayonbox, each with the desktop
# entry, the icon at every size and the AppStream metainfo.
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
# library's callback setters stay named: the app finds them by name to see every click and key.
if command -v strip >/dev/null 2>&1; then
  strip --strip-unneeded -K glfwSetMouseButtonCallback -K glfwSetKeyCallback -K PollInputEvents -K GetWindowHandle "$app/libraylib.so"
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
echo "build.sh: $out/$name.tar.gz"
echo "build.sh: $out/crayonbox_${version}_amd64.deb"
