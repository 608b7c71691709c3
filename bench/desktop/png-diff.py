#!/usr/bin/env python3
"""Compares two screenshots of the same frame pixel by pixel: how many pixels differ at all, how many by more
than a tolerance (in 1/255 steps of any channel), and the largest difference. Optionally writes a picture of
where they differ (white = beyond the tolerance, grey = within it). No libraries beyond Python's own.

    bench/desktop/png-diff.py A.png B.png [--tolerance 8] [--map diff.png]
"""
import struct
import sys
import zlib


def read(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", f"{path} is not a PNG"
    pos, idat, width, height, channels = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and colour in (2, 6), f"{path}: only 8-bit RGB or RGBA"
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, at = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def write_grey(path, width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 0, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


def main(args):
    tolerance, diff_map, files = 8, None, []
    i = 0
    while i < len(args):
        if args[i] == "--tolerance":
            tolerance, i = int(args[i + 1]), i + 2
        elif args[i] == "--map":
            diff_map, i = args[i + 1], i + 2
        else:
            files.append(args[i])
            i += 1
    (wa, ha, ca, a), (wb, hb, cb, b) = read(files[0]), read(files[1])
    assert (wa, ha) == (wb, hb), "the pictures differ in size"
    differing = beyond = largest = 0
    grey = []
    for y in range(ha):
        ra, rb, out = a[y], b[y], bytearray(wa)
        for x in range(wa):
            d = max(abs(ra[x * ca + k] - rb[x * cb + k]) for k in range(3))
            if d:
                differing += 1
                out[x] = 255 if d > tolerance else 96
                beyond += d > tolerance
                largest = max(largest, d)
        grey.append(out)
    total = wa * ha
    print(f"{differing} of {total} pixels differ ({100 * differing / total:.2f} %), {beyond} by more than {tolerance}/255, largest {largest}/255")
    if diff_map:
        write_grey(diff_map, wa, ha, grey)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
