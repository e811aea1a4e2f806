"""Checks that a screenshot shows a scene: many distinct colours over most of the frame, and detail across
rows (a blank window or the sky gradient alone, with nothing drawn over it, fails).
Usage: check-screenshot.py PNG [LABEL]"""
import struct, sys, zlib
path, scene = sys.argv[1], (sys.argv[2] if len(sys.argv) > 2 else "") or "boot"
data = open(path, "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        assert depth == 8 and ctype in (2, 6), f"unexpected PNG format {depth}/{ctype}"
        bpp = 3 if ctype == 2 else 4
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
raw = zlib.decompress(idat)
stride = w * bpp
prev = bytearray(stride)
counts = {}
rows = varied = 0
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    prev = line
    if y % 4: continue
    lo, hi = [255] * 3, [0] * 3
    for x in range(0, w, 4):
        px = line[x * bpp:x * bpp + 3]
        key = (px[0] >> 4, px[1] >> 4, px[2] >> 4)     # 16 levels per channel
        counts[key] = counts.get(key, 0) + 1
        for ch in range(3):
            lo[ch] = min(lo[ch], px[ch]); hi[ch] = max(hi[ch], px[ch])
    rows += 1
    # A row of one sky or clear colour has no horizontal detail: something must be drawn across it.
    if max(hi[ch] - lo[ch] for ch in range(3)) > 48: varied += 1
total = sum(counts.values())
top = max(counts.values()) / total
distinct = sum(1 for v in counts.values() if v / total > 0.002)
print(f"screenshot [{scene}]: {w}x{h}, {distinct} colour groups over 0.2% each, largest covers {top:.0%}, "
      f"{varied / rows:.0%} of rows with detail")
assert w >= 360 and h >= 360, "window too small"
assert top < 0.5, "one colour fills half the frame: no scene drawn"
assert distinct >= 12, "too few distinct colours: no scene drawn"
assert varied / rows >= 0.25, "rows are plain colour bands (sky or clear colour only): no scene drawn"
