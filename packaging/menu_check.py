#!/usr/bin/env python3
"""Tells whether a 1280x720 screenshot of the game shows its main menu.

The main menu is the only screen with the gold title at the top and the column of six buttons on the
left and the two at the bottom right; the loading scene, a black window or a crash dialog fail it.
Usage: menu_check.py SCREENSHOT.png   (exit 0: the main menu; 1: not; 2: not a readable PNG)
"""
import struct
import sys
import zlib


def load_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        (length,) = struct.unpack(">I", data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            w, h, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"unsupported PNG (depth {depth}, colour {colour}, interlace {interlace})")
            bpp = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        cur = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = cur[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: cur[i] = (cur[i] + a) & 255
            elif f == 2: cur[i] = (cur[i] + b) & 255
            elif f == 3: cur[i] = (cur[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                cur[i] = (cur[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(cur))
        prev = cur
    return w, h, bpp, rows


def main(path):
    try:
        w, h, bpp, rows = load_png(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"menu check: cannot read {path}: {e}")
        return 2
    if (w, h) != (1280, 720):
        print(f"menu check: the screenshot is {w}x{h}, expected 1280x720")
        return 1

    def px(x, y):
        r = rows[y]
        return r[x * bpp], r[x * bpp + 1], r[x * bpp + 2]

    problems = []
    # The title: gold letters in the top band.
    gold = sum(1 for y in range(40, 120, 2) for x in range(440, 840, 2)
               if (lambda r, g, b: r > 180 and g > 130 and b < 120 and r > b + 80)(*px(x, y)))
    if gold < 800:
        problems.append(f"no gold title at the top ({gold} gold samples)")
    # The buttons: slate blue panels beside their captions, away from the text.
    def slate(x, y):
        r, g, b = px(x, y)
        return b > r + 12 and b > g + 6 and 40 < b < 130
    buttons = [(90, 242), (90, 314), (90, 386), (90, 458), (90, 530), (90, 602), (900, 650), (1100, 650)]
    missing = [p for p in buttons if sum(slate(p[0] + dx, p[1] + dy) for dx in (0, 6, 12) for dy in (-6, 0, 6)) < 7]
    if missing:
        problems.append(f"no button at {missing}")
    if problems:
        print("menu check: not the main menu: " + "; ".join(problems))
        return 1
    print("menu check: the main menu is drawn (title and all eight buttons)")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]) if len(sys.argv) == 2 else 2)
