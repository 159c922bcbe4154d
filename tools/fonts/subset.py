#!/usr/bin/python3
"""Subsets the Noto fonts listed in fonts.tsv into content/Resources/Fonts.

Each output keeps the characters its locale files use (content/Locale/loading/<code>.json and
content/Assets/Res/Locale/<code>.json; "names" adds every language's own name, so a language menu can
show them through the fallback fonts) plus the listed Unicode ranges. Outlines are kept as they are (TrueType or
CFF) and so are the layout tables (GSUB, GPOS, GDEF) with every feature, which the shaper needs to place marks and
apply the fonts' substitutions (Thai tone marks over upper vowels, lam-alef, stacked Vietnamese diacritics);
hinting is dropped.

Needs the Debian packages fonts-noto-core, fonts-noto-cjk and fonttools:
    apt-get install fonts-noto-core fonts-noto-cjk fonttools
Run from the repository root:
    /usr/bin/python3 tools/fonts/subset.py
"""
import json
import os
import subprocess
import sys

ROOT = os.getcwd()
HERE = os.path.dirname(os.path.abspath(__file__))

# the languages' own names, as the language table shows them
NAMES = "简体中文 繁體中文 Nederlands English Français Deutsch Bahasa Indonesia Italiano 日本語 한국어 Português Русский Español ภาษาไทย Türkçe Tiếng Việt فارسی"


def locale_text(code):
    if code == "names":
        return NAMES
    text = []
    for path in (f"content/Locale/loading/{code}.json", f"content/Assets/Res/Locale/{code}.json"):
        with open(os.path.join(ROOT, path), encoding="utf-8") as f:
            for entry in json.load(f):
                text.append(entry.get("value") or "")
    return "".join(text).replace("\\n", "")


def main():
    rows = []
    with open(os.path.join(HERE, "fonts.tsv"), encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line or line.startswith("#"):
                continue
            rows.append(line.split("\t"))
    for output, source, number, codes, ranges in rows:
        chars = "".join(locale_text(c) for c in codes.split(","))
        chars = "".join(sorted(set(c for c in chars if c >= " ")))
        target = os.path.join(ROOT, "content", "Resources", output)
        os.makedirs(os.path.dirname(target), exist_ok=True)
        text_file = target + ".chars"
        with open(text_file, "w", encoding="utf-8") as f:
            f.write(chars)
        cmd = ["pyftsubset", source, f"--text-file={text_file}", f"--unicodes={ranges}", f"--output-file={target}",
               "--layout-features=*", "--no-hinting", "--desubroutinize", "--name-IDs=0,1,2,3,4,5,6,13,14",
               "--notdef-outline", "--recommended-glyphs", "--drop-tables+=DSIG,BASE,JSTF,MATH,vhea,vmtx,VORG"]
        if number != "-":
            cmd.append(f"--font-number={number}")
        try:
            subprocess.run(cmd, check=True)
        finally:
            os.remove(text_file)
        print(f"{output}: {len(chars)} characters from the texts, {os.path.getsize(target)} bytes")


if __name__ == "__main__":
    sys.exit(main())
