#!/usr/bin/env bash
# Makes the message template (assets/Locale/crayonbox.pot) from the code, brings every language's
# .po up to date with it and compiles each to the .mo the app reads. Needs Debian's gettext.
#   tools/update-words.sh           all of it
#   tools/update-words.sh --pot F   only writes the template to F (the tests compare it with the shipped one)
set -euo pipefail
cd "$(dirname "$0")/.."
locale=assets/Locale
pot=$locale/crayonbox.pot
[ "${1:-}" = --pot ] && pot=$2

# The files that speak through the catalog, sorted, and no dates in the header, so the template only
# changes when the messages do.
grep -rl --include='*.cs' --exclude-dir=obj --exclude-dir=bin 'using static Crayonbox.Engine.Text.Words;' src | LC_ALL=C sort >"${TMPDIR:-/tmp}/crayonbox-words-files.$$"
xgettext --language=C# --from-code=UTF-8 --no-wrap --sort-by-file --add-comments=Translators: \
  --keyword=_ --keyword=N_ --keyword=_n:1,2 --keyword=_p:1c,2 \
  --package-name=Crayonbox --msgid-bugs-address=support@crayonbox.app \
  --files-from="${TMPDIR:-/tmp}/crayonbox-words-files.$$" --output=- \
  | sed -e '/^"POT-Creation-Date:/d' -e 's/charset=CHARSET/charset=UTF-8/' >"$pot.new"
rm -f "${TMPDIR:-/tmp}/crayonbox-words-files.$$"
mv "$pot.new" "$pot"
[ "${1:-}" = --pot ] && exit 0

for po in "$locale"/*/LC_MESSAGES/crayonbox.po; do
  [ -e "$po" ] || continue
  msgmerge --quiet --update --backup=none --no-wrap --no-fuzzy-matching "$po" "$pot"
  msgfmt --check --output-file="${po%.po}.mo" "$po"
done
