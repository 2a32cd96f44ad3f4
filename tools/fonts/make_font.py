#!/usr/bin/python3
"""Builds the game's interface font: a small subset of two openly licensed system fonts.

    /usr/bin/python3 tools/fonts/make_font.py [--notes DIR_OR_FILE ...]

Chinese glyphs come from Droid Sans Fallback (Apache-2.0, Debian package fonts-droid-fallback), which
has no Latin letters or digits; those come from DejaVu Sans (Bitstream Vera licence, fonts-dejavu-core).
The character list is every non-ASCII character found in the sources (src/**/*.cs), the game's content
(src/Bulwark.Game/Content/**), the double-quoted texts of the design notes when present (--notes: Markdown
files, or directories of them; default /work/shared) and the previous tools/fonts/chars.txt, so a re-run
without the notes keeps them.
Needs python3-fonttools (apt). Writes tools/fonts/chars.txt and src/Bulwark.Desktop/Assets/Fonts/BulwarkCJK.ttf.
"""

import argparse
import io
import pathlib
import re
import sys

from fontTools import subset
from fontTools.merge import Merger
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem

ROOT = pathlib.Path(__file__).resolve().parents[2]
CJK_FONT = pathlib.Path("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")
LATIN_FONT = pathlib.Path("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
CHARS_FILE = ROOT / "tools" / "fonts" / "chars.txt"
OUT_FILE = ROOT / "src" / "Bulwark.Desktop" / "Assets" / "Fonts" / "BulwarkCJK.ttf"
UPEM = 2048

# Always present: printable ASCII, CJK symbols and punctuation, full-width forms, common typographic marks.
BASE = set(range(0x20, 0x7F))
BASE |= set(range(0x3000, 0x3040))
BASE |= set(range(0xFF01, 0xFF5F))
BASE |= {0x00A0, 0x00B7, 0x00D7, 0x00F7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026,
         0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00A9, 0x00B0, 0x00B1, 0x20AC, 0xFFFD}


def collect(notes):
    found = set()
    sources = list((ROOT / "src").rglob("*.cs"))
    content = ROOT / "src" / "Bulwark.Game" / "Content"
    if content.is_dir():
        sources += [p for p in content.rglob("*") if p.is_file()]
    for path in sources:
        if "/bin/" in path.as_posix() or "/obj/" in path.as_posix():
            continue
        try:
            text = path.read_text(encoding="utf-8")
        except (UnicodeDecodeError, OSError):
            continue
        found |= {c for c in text if ord(c) >= 0x80}
    for note in notes:
        files = sorted(note.glob("*.md")) if note.is_dir() else [note] if note.is_file() else []
        for md in files:
            for quoted in re.findall(r'"([^"\n]*)"', md.read_text(encoding="utf-8")):
                found |= {c for c in quoted if ord(c) >= 0x80}
    if CHARS_FILE.is_file():
        found |= {c for c in CHARS_FILE.read_text(encoding="utf-8") if ord(c) >= 0x80 and not c.isspace()}
    # Line ends and other controls never need a glyph.
    return {ord(c) for c in found if c.isprintable() and not c.isspace()}


def subset_font(path, codepoints):
    font = TTFont(str(path))
    options = subset.Options()
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "kern", "MATH", "FFTM", "vhea", "vmtx", "BASE", "JSTF"]
    options.hinting = False
    options.notdef_outline = True
    options.name_IDs = []
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    if font["head"].unitsPerEm != UPEM:
        scale_upem(font, UPEM)
    buf = io.BytesIO()
    font.save(buf)
    buf.seek(0)
    return buf


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--notes", type=pathlib.Path, nargs="*", default=[pathlib.Path("/work/shared")],
                        help="Markdown design notes (files or directories) whose double-quoted texts are collected too, where present")
    args = parser.parse_args()

    cjk = TTFont(str(CJK_FONT)).getBestCmap()
    latin = TTFont(str(LATIN_FONT)).getBestCmap()
    wanted = BASE | collect(args.notes)

    from_cjk, from_latin, missing = set(), set(), set()
    for cp in sorted(wanted):
        # Ideographs and their punctuation from the CJK face, everything else preferably from the Latin one.
        if cp >= 0x2E80 and cp in cjk:
            from_cjk.add(cp)
        elif cp in latin:
            from_latin.add(cp)
        elif cp in cjk:
            from_cjk.add(cp)
        else:
            missing.add(cp)
    for cp in sorted(missing):
        if cp not in BASE:
            print(f"warning: no glyph for U+{cp:04X} {chr(cp)!r}", file=sys.stderr)

    merger = Merger()
    font = merger.merge([subset_font(LATIN_FONT, from_latin), subset_font(CJK_FONT, from_cjk)])

    # Vertical metrics so that a font size is the height of an ideograph's em box, as interface text expects.
    ascent, descent = int(UPEM * 0.88), -int(UPEM * 0.12)
    font["hhea"].ascent, font["hhea"].descent, font["hhea"].lineGap = ascent, descent, 0
    os2 = font["OS/2"]
    os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = ascent, descent, 0
    os2.usWinAscent, os2.usWinDescent = ascent, -descent
    names = font["name"]
    names.names = []
    names.setName("BulwarkCJK", 1, 3, 1, 0x409)
    names.setName("Regular", 2, 3, 1, 0x409)
    names.setName("BulwarkCJK Regular", 4, 3, 1, 0x409)
    names.setName("BulwarkCJK-Regular", 6, 3, 1, 0x409)
    names.setName("Subset of Droid Sans Fallback (Apache-2.0) and DejaVu Sans (Bitstream Vera licence)", 0, 3, 1, 0x409)

    # The same characters give the same file: no build time stamped in.
    font.recalcTimestamp = False
    font["head"].created = font["head"].modified = 3_000_000_000
    OUT_FILE.parent.mkdir(parents=True, exist_ok=True)
    font.save(str(OUT_FILE))
    listed = sorted(cp for cp in (from_cjk | from_latin) if cp >= 0x80)
    CHARS_FILE.write_text("".join(chr(cp) for cp in listed) + "\n", encoding="utf-8")
    print(f"{OUT_FILE.relative_to(ROOT)}: {len(from_cjk)} CJK-face + {len(from_latin)} Latin-face glyphs, "
          f"{OUT_FILE.stat().st_size} bytes; {len(listed)} characters in {CHARS_FILE.relative_to(ROOT)}")


if __name__ == "__main__":
    main()
