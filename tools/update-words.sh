#!/usr/bin/env bash
# Makes the message template (assets/Locale/crayonbox.pot) from the code and the desktop files, brings
# every language's .po up to date with it and compiles each to the .mo the app reads; writes the
# desktop entry and the AppStream metainfo with every language's words, remakes the Chinese font
# subset from the catalogs (tools/subset-fonts.py). Needs Debian's gettext (and, for the fonts,
# python3-fonttools and fonts-lxgw-wenkai).
#   tools/update-words.sh           all of it
#   tools/update-words.sh --pot F   only writes the template to F (the tests compare it with the shipped one)
#   tools/update-words.sh --desktop D   only writes the desktop entry and the metainfo, from the .po files as they are, into D
set -euo pipefail
cd "$(dirname "$0")/.."
locale=assets/Locale
pot=$locale/crayonbox.pot
[ "${1:-}" = --pot ] && pot=$2
out=packaging
[ "${1:-}" = --desktop ] && out=$2
# What a person reads in the menu and the software centre: these are the untranslated sources of
# packaging/com.crayonbox.app.desktop and .metainfo.xml.
templates=packaging/templates
desktop=com.crayonbox.app.desktop
metainfo=com.crayonbox.app.metainfo.xml
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# The files that speak through the catalog, sorted, and no dates in the header, so the template only
# changes when the messages do.
grep -rl --include='*.cs' --exclude-dir=obj --exclude-dir=bin 'using static Crayonbox.Engine.Text.Words;' src | LC_ALL=C sort >"$tmp/files"
xgettext --language=C# --from-code=UTF-8 --no-wrap --sort-by-file --add-comments=Translators: \
  --keyword=_ --keyword=N_ --keyword=_n:1,2 --keyword=_p:1c,2 \
  --package-name=Crayonbox --msgid-bugs-address=support@crayonbox.app \
  --files-from="$tmp/files" --output="$tmp/crayonbox.pot"
xgettext --join-existing --language=Desktop --no-wrap --sort-by-file --add-comments=Translators: \
  --output="$tmp/crayonbox.pot" "$templates/$desktop"
xgettext --join-existing --its=/usr/share/gettext/its/metainfo.its --no-wrap --sort-by-file \
  --output="$tmp/crayonbox.pot" "$templates/$metainfo"
if [ "${1:-}" != --desktop ]; then
  sed -e '/^"POT-Creation-Date:/d' -e 's/charset=CHARSET/charset=UTF-8/' "$tmp/crayonbox.pot" >"$pot.new"
  mv "$pot.new" "$pot"
fi
[ "${1:-}" = --pot ] && exit 0

mkdir "$tmp/po"
for po in "$locale"/*/LC_MESSAGES/crayonbox.po; do
  [ -e "$po" ] || continue
  if [ "${1:-}" != --desktop ]; then
    msgmerge --quiet --update --backup=none --no-wrap --no-fuzzy-matching "$po" "$pot"
    msgfmt --check --output-file="${po%.po}.mo" "$po"
  fi
  lang=${po#"$locale"/}; lang=${lang%%/*}
  ln -s "$PWD/$po" "$tmp/po/$lang.po"
  echo "$lang" >>"$tmp/po/LINGUAS"
done

# msgfmt writes each translated key (Name[de]=…, <summary xml:lang="de">) beside the English.
msgfmt --desktop --template="$templates/$desktop" -d "$tmp/po" --output-file="$tmp/$desktop"
mv "$tmp/$desktop" "$out/$desktop"
msgfmt --xml --template="$templates/$metainfo" -d "$tmp/po" --output-file="$tmp/$metainfo"
mv "$tmp/$metainfo" "$out/$metainfo"
[ "${1:-}" = --desktop ] && exit 0

tools/subset-fonts.py
