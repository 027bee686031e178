#!/usr/bin/env python3
"""Draws Ravelo's icon, the ball rolling in its tube seen from behind, as PNGs in the usual icon sizes.

Usage: tools/icon/draw_icon.py [OUTPUT_FOLDER]   (default: src/Ravelo.Desktop/assets/icons)

Also writes ravelo.ico (the sizes up to 256, as PNG entries) beside the project, for the Windows program.

Only the standard library: every pixel is the average of a grid of samples of the shapes below, and
the PNG files are written by hand (zlib for the pixel data). The same script always draws the same
bytes, so the committed icons can be drawn again and compared.
"""
import math
import os
import struct
import sys
import zlib

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)

TOP, BOTTOM = (0x1c, 0x14, 0x4a), (0x0b, 0x2c, 0x5e)       # the tile's background gradient
STRIPE_A, STRIPE_B = (0x2b, 0xd1, 0xc0), (0x11, 0x7f, 0x9c)  # the tube's two stripe colours
RIM = (0xd8, 0xf8, 0xff)
BALL = (0xff, 0x7a, 0x1a)
CENTRE = (0.5, 0.44)          # the tube's vanishing point
MOUTH = 0.40                  # radius of the tube where it meets the viewer
BALL_AT, BALL_RADIUS = (0.5, 0.69), 0.145


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def tile(x, y):
    """The rounded square the icon sits on; None outside it."""
    corner = 0.19
    dx = max(abs(x - 0.5) - (0.5 - corner), 0.0)
    dy = max(abs(y - 0.5) - (0.5 - corner), 0.0)
    if dx * dx + dy * dy > corner * corner:
        return None
    return mix(TOP, BOTTOM, y)


def tube(x, y, background):
    """The tube seen from inside: stripes whose spacing follows the depth, fading into the distance."""
    dx, dy = x - CENTRE[0], y - CENTRE[1]
    r = math.hypot(dx, dy)
    if r > MOUTH + 0.025:
        return background
    if r > MOUTH:
        return RIM
    depth = MOUTH / max(r, 1e-4)                  # 1 at the mouth, growing towards the centre
    # The stripes twist a little around the tube, as the track does.
    angle = math.atan2(dy, dx)
    stripe = (depth * 2.2 + angle / math.pi * 0.5) % 1.0
    colour = STRIPE_A if stripe < 0.5 else STRIPE_B
    fog = min(1.0, (depth - 1.0) / 6.0)
    return mix(colour, (0x06, 0x10, 0x2a), fog)


def ball(x, y, under):
    dx, dy = (x - BALL_AT[0]) / BALL_RADIUS, (y - BALL_AT[1]) / BALL_RADIUS
    d2 = dx * dx + dy * dy
    if d2 > 1.0:
        # A soft shadow on the tube just below the ball.
        sx, sy = (x - BALL_AT[0]) / (BALL_RADIUS * 1.1), (y - BALL_AT[1] - BALL_RADIUS * 0.55) / (BALL_RADIUS * 0.5)
        s2 = sx * sx + sy * sy
        return mix(under, (0, 0, 0), 0.45 * (1.0 - s2)) if s2 < 1.0 else under
    nz = math.sqrt(1.0 - d2)
    light = (-0.45, -0.6, 0.66)                   # from the upper left, towards the viewer
    lambert = max(0.0, dx * light[0] + dy * light[1] + nz * light[2])
    colour = tuple(c * (0.35 + 0.75 * lambert) for c in BALL)
    highlight = max(0.0, lambert) ** 24
    return mix(colour, (255, 255, 255), highlight)


def sample(x, y):
    background = tile(x, y)
    if background is None:
        return None
    return ball(x, y, tube(x, y, background))


def draw(size):
    grid = max(2, min(8, 1024 // size))            # samples per pixel side
    rows = []
    for py in range(size):
        row = bytearray([0])                       # PNG filter type 0 for the row
        for px in range(size):
            total, covered = [0.0, 0.0, 0.0], 0
            for sy in range(grid):
                for sx in range(grid):
                    c = sample((px + (sx + 0.5) / grid) / size, (py + (sy + 0.5) / grid) / size)
                    if c is not None:
                        covered += 1
                        for i in range(3):
                            total[i] += c[i]
            n = grid * grid
            if covered == 0:
                row += bytes(4)
            else:
                row += bytes(min(255, round(t / covered)) for t in total) + bytes([round(255 * covered / n)])
        rows.append(bytes(row))
    return png(size, size, b"".join(rows))


def png(width, height, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)   # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """A Windows icon file holding the PNGs as they are (a width or height of 256 is written as 0)."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries, data = b"", b""
    for size, image in images:
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(image), offset + len(data))
        data += image
    return header + entries + data


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    project = os.path.normpath(os.path.join(here, "..", "..", "src", "Ravelo.Desktop"))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(project, "assets", "icons")
    os.makedirs(out, exist_ok=True)
    images = [(size, draw(size)) for size in SIZES]
    for size, image in images:
        path = os.path.join(out, f"ravelo-{size}.png")
        with open(path, "wb") as f:
            f.write(image)
        print(path)
    path = os.path.join(out if len(sys.argv) > 1 else project, "ravelo.ico")
    with open(path, "wb") as f:
        f.write(ico([(size, image) for size, image in images if size <= 256]))
    print(path)


if __name__ == "__main__":
    main()
