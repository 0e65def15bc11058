#!/usr/bin/python3
"""Makes the Chinese faces the app ships (content/Fonts/CrayonboxKai-*.ttf, and their copies in assets/Fonts): LXGW WenKai cut down to the
characters the catalogs (and the languages' own names) use that Quicksand and Comfortaa lack, so the whole face (15 MB) does not
ship. Run by tools/update-words.sh after the catalogs change; needs python3-fonttools and
fonts-lxgw-wenkai. The face is renamed, as the OFL asks of a changed font with reserved names."""
import ast
import glob
import os
import re
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
FONTS = os.path.join(ROOT, "assets", "Fonts")
CONTENT = os.path.join(ROOT, "content", "Fonts")
SOURCE = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-{}.ttf"
FAMILY = "Crayonbox Kai"
# The faces before this one in the app's chain, for each weight.
EARLIER = {"Regular": ["Quicksand-Regular.ttf", "Comfortaa-Regular.ttf"], "Bold": ["Quicksand-Bold.ttf", "Comfortaa-Bold.ttf"]}


def translations(po):
    """Every msgstr of a .po, continuation lines joined."""
    texts, current = [], None
    with open(po, encoding="utf-8") as f:
        for line in f:
            line = line.strip()
            if line.startswith("msgstr"):
                current = ast.literal_eval(line.split(" ", 1)[1])
                texts.append(current)
            elif line.startswith('"') and current is not None:
                texts[-1] += ast.literal_eval(line)
            else:
                current = None
    return texts


def own_names():
    """The languages' own names in the Settings list ("简体中文"), shown whatever the language."""
    with open(os.path.join(ROOT, "src", "Crayonbox", "Shell", "LanguageSetting.cs"), encoding="utf-8") as f:
        code = f.read()
    table = code[code.index("OwnNames = new()"):]
    return re.findall(r'"([^"]*)"', table[:table.index("};")])


def main():
    chars = set("".join(own_names()))
    for po in sorted(glob.glob(os.path.join(ROOT, "assets", "Locale", "*", "LC_MESSAGES", "*.po"))):
        for text in translations(po):
            chars.update(c for c in text if ord(c) >= 0x20)
    for weight, earlier in EARLIER.items():
        source = SOURCE.format(weight)
        if not os.path.exists(source):
            sys.exit(f"subset-fonts: {source} is not there (apt-get install fonts-lxgw-wenkai)")
        covered = set()
        for name in earlier:
            covered.update(TTFont(os.path.join(CONTENT, name)).getBestCmap())
        font = TTFont(source, recalcTimestamp=False)
        have = font.getBestCmap()
        wanted = sorted(ord(c) for c in chars if ord(c) not in covered and ord(c) in have)
        options = subset.Options()
        options.layout_features = []
        options.hinting = False
        options.notdef_outline = True
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=wanted)
        subsetter.subset(font)
        # Family and full names without the reserved "LXGW"; the copyright and licence lines stay.
        ps = FAMILY.replace(" ", "") + "-" + weight
        for record in list(font["name"].names):
            if record.nameID in (1, 3, 4, 6, 16, 17):
                font["name"].removeNames(nameID=record.nameID)
        for name_id, value in ((1, FAMILY), (2, weight), (3, ps), (4, f"{FAMILY} {weight}"), (6, ps)):
            font["name"].setName(value, name_id, 3, 1, 0x409)
        out = os.path.join(CONTENT, ps + ".ttf")
        font.save(out + ".new")
        os.replace(out + ".new", out)
        # The Forge copies content/Fonts to assets/ as well; done here so a catalog change needs no Forge run.
        shutil.copyfile(out, os.path.join(FONTS, ps + ".ttf.new"))
        os.replace(os.path.join(FONTS, ps + ".ttf.new"), os.path.join(FONTS, ps + ".ttf"))
        print(f"subset-fonts: {os.path.relpath(out, ROOT)}: {len(wanted)} characters, {os.path.getsize(out)} bytes")


if __name__ == "__main__":
    main()
