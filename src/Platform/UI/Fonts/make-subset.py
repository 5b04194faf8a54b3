#!/usr/bin/env python3
"""Builds the toolkit's default font: WenQuanYi Micro Hei cut down to GB2312 plus printable ASCII.

Run on Debian with fonts-wqy-microhei and python3-fonttools installed:
    /usr/bin/python3 make-subset.py
"""
import pathlib
import subprocess
import sys
import tempfile

SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
OUTPUT = pathlib.Path(__file__).with_name("WenQuanYiMicroHei-GB2312.ttf")


def characters():
    chars = [chr(c) for c in range(0x20, 0x7F)]
    for lead in range(0xA1, 0xF8):
        for trail in range(0xA1, 0xFF):
            try:
                chars.append(bytes([lead, trail]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return "".join(chars)


def main():
    text = characters()
    with tempfile.NamedTemporaryFile("w", encoding="utf-8", suffix=".txt", delete=False) as chars:
        chars.write(text)
    subprocess.run(
        [sys.executable, "-m", "fontTools.subset", SOURCE, "--font-number=0",
         f"--text-file={chars.name}", f"--output-file={OUTPUT}", "--no-hinting"],
        check=True)
    pathlib.Path(chars.name).unlink()
    print(f"{OUTPUT.name}: {len(text)} characters, {OUTPUT.stat().st_size} bytes")


if __name__ == "__main__":
    main()
