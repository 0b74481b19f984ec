#!/usr/bin/python3
"""Builds assets/Fonts/NotoSansSC-Bold-subset.otf: the glyphs the UI font (Saira Black) lacks for the texts the
game can show (string literals of src/, the UI packages, the data tables), cut from Noto Sans CJK SC Bold.

Needs Debian's fonts-noto-cjk and fonttools (python3-fonttools, pyftsubset). Run from the repository root after
adding texts with characters outside Saira's; the Desktop test of the UI fonts fails until then.
"""
import glob
import re
import subprocess
import sys

from fontTools.ttLib import TTFont

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
SOURCE_INDEX = 2  # Noto Sans CJK SC Bold
OUT = "assets/Fonts/NotoSansSC-Bold-subset.otf"
MAIN = "assets/Fonts/Saira-Black.ttf"

LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"')


def fold(ch):
    # The UI draws the full-width forms as their ASCII twins.
    o = ord(ch)
    if 0xFF01 <= o <= 0xFF5E:
        return chr(o - 0xFEE0)
    return " " if o == 0x3000 else ch


def texts():
    # Every quoted string: the code's literals, the packages' and the tables' texts (a superset of what shows).
    paths = glob.glob("src/**/*.cs", recursive=True) + glob.glob("assets/UI/*.json") + glob.glob("data/tables/*.json")
    for path in paths:
        if "/bin/" in path or "/obj/" in path:
            continue
        with open(path, encoding="utf-8") as f:
            yield from LITERAL.findall(f.read())


def main():
    covered = set(TTFont(MAIN).getBestCmap())
    need = sorted({fold(c) for t in texts() for c in t if ord(fold(c)) > 0x7F and ord(fold(c)) not in covered})
    text = "".join(need)
    print(f"{len(need)} characters: {text}")
    subprocess.run(["pyftsubset", SOURCE, f"--font-number={SOURCE_INDEX}", f"--text={text}", f"--output-file={OUT}",
                    "--layout-features=", "--no-hinting", "--desubroutinize", "--name-IDs=*", "--notdef-outline"],
                   check=True)


if __name__ == "__main__":
    sys.exit(main())
