"""Writes a macOS icon file (.icns) holding the PNG given: the 256-pixel entry, which the system scales."""
import struct
import sys

png = open(sys.argv[1], "rb").read()
assert png[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
width, height = struct.unpack(">II", png[16:24])
assert (width, height) == (256, 256), f"the icon should be 256x256, not {width}x{height}"
entry = b"ic08" + struct.pack(">I", 8 + len(png)) + png
open(sys.argv[2], "wb").write(b"icns" + struct.pack(">I", 8 + len(entry)) + entry)
