#!/usr/bin/env python3
"""Copies the Fluent Emoji Flat drawings named in Emoji/Fluent/names.txt out of the
@iconify-json/fluent-emoji-flat npm package into one SVG file each, so the Forge works offline.

    npm install --prefix /tmp/src @iconify-json/fluent-emoji-flat
    python3 content/import_emoji.py /tmp/src/node_modules/@iconify-json/fluent-emoji-flat/icons.json
"""
import json, os, sys

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, 'Emoji', 'Fluent')
data = json.load(open(sys.argv[1]))
width, height = data.get('width', 16), data.get('height', 16)
names = [n.strip() for n in open(os.path.join(out, 'names.txt')) if n.strip() and not n.startswith('#')]
for name in names:
    icon = data['icons'].get(name)
    if icon is None:
        target = data.get('aliases', {}).get(name, {}).get('parent')
        icon = data['icons'][target]
    w, h = icon.get('width', width), icon.get('height', height)
    with open(os.path.join(out, name + '.svg'), 'w') as f:
        f.write('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 %d %d">%s</svg>\n' % (w, h, icon['body']))
print('%d emoji written' % len(names))
