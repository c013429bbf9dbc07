#!/usr/bin/env python3
"""Rebuilds the shipped font subsets from the Debian font packages.

    apt-get install fonts-droid-fallback fonts-dejavu-core python3-fonttools
    python3 assets/fonts/subset.py

CJK: GB2312 level-1 hanzi (3755 common characters), CJK and full-width punctuation, plus every
CJK codepoint found in the text files under assets/. Latin: ASCII, Latin-1, Latin Extended-A,
general punctuation and a few symbols.
"""
import os
import sys
from fontTools import subset

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.dirname(HERE)
CJK_SRC = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
LATIN_SRC = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
TEXT_EXT = (".csv", ".txt", ".json", ".xml", ".level")


def gb2312_level1():
    out = set()
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                out.add(ord(bytes([hi, lo]).decode("gb2312")))
            except UnicodeDecodeError:
                pass
    return out


def asset_codepoints():
    out = set()
    for root, _, files in os.walk(ASSETS):
        for f in files:
            if not f.lower().endswith(TEXT_EXT):
                continue
            try:
                with open(os.path.join(root, f), encoding="utf-8") as fh:
                    out.update(ord(c) for c in fh.read() if ord(c) >= 0x2E80)
            except (UnicodeDecodeError, OSError):
                pass
    return out


def run(src, dst, codepoints):
    opts = subset.Options()
    opts.layout_features = []
    opts.hinting = False
    opts.drop_tables += ["GSUB", "GPOS", "GDEF", "FFTM"]
    font = subset.load_font(src, opts)
    s = subset.Subsetter(opts)
    s.populate(unicodes=sorted(codepoints))
    s.subset(font)
    subset.save_font(font, dst, opts)
    print(f"{os.path.basename(dst)}: {len(font.getBestCmap())} codepoints, {os.path.getsize(dst)} bytes")


def main():
    punct = set(range(0x3000, 0x3040)) | set(range(0xFF01, 0xFF5F)) | set(range(0x2010, 0x2028)) | {0x00B7, 0x00D7, 0x2030, 0x203B}
    run(CJK_SRC, os.path.join(HERE, "DroidSansFallback-GB2312.ttf"), gb2312_level1() | punct | asset_codepoints())
    latin = set(range(0x20, 0x7F)) | set(range(0xA0, 0x180)) | set(range(0x2010, 0x2030)) | {
        0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF}
    run(LATIN_SRC, os.path.join(HERE, "DejaVuSans-Bold-Latin.ttf"), latin)
    return 0


if __name__ == "__main__":
    sys.exit(main())
