#!/usr/bin/env python3
"""Shared helpers of the art generators: a PNG writer over a pixel function, and edge antialiasing."""
import struct, zlib, os

def png(folder, path, w, h, pixel):
    """Writes a w x h RGBA picture; pixel(x, y) gives (r, g, b, a) at the pixel's centre."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x + 0.5, y + 0.5)))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(folder, path), "wb") as f:
        f.write(data)

def coverage(d):
    """Antialiased edge: 1 inside (d < 0), 0 outside, over one pixel."""
    return max(0.0, min(1.0, 0.5 - d))
