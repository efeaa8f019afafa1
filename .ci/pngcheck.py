#!/usr/bin/env python3
"""Fails unless the PNG given exists, decodes, and shows more than one colour."""
import struct
import sys
import zlib


def main(path: str) -> int:
    try:
        data = open(path, "rb").read()
    except OSError as e:
        print(f"pngcheck: {path}: {e}")
        return 1
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        print(f"pngcheck: {path} is not a PNG")
        return 1
    pos, idat, width, height, depth, ctype, interlace = 8, b"", 0, 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6) or interlace:
        print(f"pngcheck: unsupported PNG layout (depth {depth}, colour type {ctype})")
        return 1
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    colours = set()
    for y in range(height):
        row_start = y * (stride + 1)
        f = raw[row_start]
        row = bytearray(raw[row_start + 1:row_start + 1 + stride])
        for i in range(stride):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                row[i] = (row[i] + a) & 0xFF
            elif f == 2:
                row[i] = (row[i] + b) & 0xFF
            elif f == 3:
                row[i] = (row[i] + (a + b) // 2) & 0xFF
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                row[i] = (row[i] + pred) & 0xFF
        if y % 8 == 0:
            for x in range(0, width, 4):
                colours.add(bytes(row[x * bpp:x * bpp + 3]))
        prev = row
    print(f"pngcheck: {path}: {width}x{height}, {len(colours)} colours sampled")
    return 0 if len(colours) > 1 else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
