"""Draws the game's icon (a blue tile, a yellow pole, three figures) into icon.png, icon.ico and icons/ beside this file.
Run it again after changing the drawing; both files are committed."""
import math
import os
import struct
import zlib


def png(w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))

    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def icon(n):
    px = bytearray(n * n * 4)
    r = n * 0.2
    for y in range(n):
        for x in range(n):
            fx, fy = (x + 0.5) / n, (y + 0.5) / n
            dx = max(abs(x + 0.5 - n / 2) - (n / 2 - r), 0)
            dy = max(abs(y + 0.5 - n / 2) - (n / 2 - r), 0)
            a = max(0, min(1, 0.5 - (math.hypot(dx, dy) - r)))
            if a <= 0:
                continue
            c = (58 + int(40 * fy), 134 - int(30 * fy), 255 - int(40 * fy))
            if abs((fy - 0.62) + (fx - 0.5) * 0.25) < 0.035 and 0.12 < fx < 0.88:
                c = (255, 200, 40)
            for hx in (0.3, 0.5, 0.7):
                hy = 0.62 - (hx - 0.5) * 0.25
                if math.hypot(fx - hx, fy - (hy - 0.12)) < 0.07 or (abs(fx - hx) < 0.03 and hy - 0.06 < fy < hy + 0.14):
                    c = (255, 255, 255)
            i = (y * n + x) * 4
            px[i:i + 4] = bytes((c[0], c[1], c[2], int(255 * a)))
    return png(n, n, px)


here = os.path.dirname(os.path.abspath(__file__))
sizes = [16, 32, 48, 256]
images = [icon(s) for s in sizes]
open(os.path.join(here, "icon.png"), "wb").write(images[-1])
# An .ico of PNG images, which Windows reads since Vista.
entries, data, offset = b"", b"", 6 + 16 * len(images)
for s, im in zip(sizes, images):
    entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(im), offset + len(data))
    data += im
open(os.path.join(here, "icon.ico"), "wb").write(struct.pack("<HHH", 0, 1, len(images)) + entries + data)
# The Linux desktop's icon theme folders, shipped in the Linux release beside polechain.desktop.
for s in [48, 64, 128, 256]:
    folder = os.path.join(here, "icons", "hicolor", f"{s}x{s}", "apps")
    os.makedirs(folder, exist_ok=True)
    open(os.path.join(folder, "polechain.png"), "wb").write(icon(s))
