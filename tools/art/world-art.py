#!/usr/bin/env python3
"""Draws the sample world's pictures (ground diamonds, a house, a tree, a sign, a widget's bubble, the walker's atlas page) and makes its
fountain's sound (a soft bubbling loop) into content/Assets/World/Res/WorldCommon/. Pure Python: run it again after
changing a colour, a shape or the sound."""
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Assets", "World", "Res", "WorldCommon")


def png(path, width, height, pixel):
    """Writes an RGBA picture; pixel(x, y) gives (r, g, b, a) with y counted from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def noise(x, y, seed):
    n = (x * 374761393 + y * 668265263 + seed * 982451653) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n & 0xFF) / 255.0


def diamond(base, seed, edge):
    """A ground cell of 100 x 50 pixels (1 x 0.5 world units): a diamond with a speckle and a darker rim."""
    def pixel(x, y):
        d = abs(x - 49.5) / 50.0 + abs(y - 24.5) / 25.0
        if d > 1.0:
            return (0, 0, 0, 0)
        k = 0.9 + 0.2 * noise(x // 3, y // 3, seed)
        if d > 0.94:
            k *= edge
        return tuple(min(255, int(c * k)) for c in base) + (255,)
    return pixel


def house(x, y):
    """200 x 200: a wall block with a door and two windows under a red roof, standing on its lower edge."""
    if 70 <= y < 190 and 30 <= x < 170:
        if 140 <= y < 190 and 88 <= x < 112:
            return (90, 55, 30, 255)
        if 100 <= y < 130 and (45 <= x < 75 or 125 <= x < 155):
            return (150, 200, 240, 255)
        return (236, 220, 180, 255)
    if y < 80 and abs(x - 100) < (y - 5) * 1.2 and y >= 5:
        return (196, 60, 48, 255) if (x + y) % 14 else (160, 45, 36, 255)
    return (0, 0, 0, 0)


def tree(x, y):
    """80 x 120: a round crown over a trunk."""
    if 80 <= y < 118 and 34 <= x < 46:
        return (110, 70, 40, 255)
    dx, dy = x - 40, y - 45
    if dx * dx + dy * dy < 38 * 38:
        k = 0.85 + 0.3 * noise(x // 4, y // 4, 7)
        return (int(40 * k), int(140 * k), int(50 * k), 255)
    return (0, 0, 0, 0)


def sign(x, y):
    """40 x 60: a board on a post."""
    if 5 <= y < 30 and 2 <= x < 38:
        return (210, 170, 90, 255)
    if 30 <= y < 58 and 17 <= x < 23:
        return (120, 80, 40, 255)
    return (0, 0, 0, 0)


def bubble(x, y):
    """60 x 50: a yellow speech bubble with a dark exclamation mark, its tail at the bottom centre."""
    inside = 4 <= x < 56 and 2 <= y < 38 and not ((x < 8 or x >= 52) and (y < 6 or y >= 34))
    tail = 38 <= y < 48 and abs(x - 30) < (48 - y) * 0.6
    if not (inside or tail):
        return (0, 0, 0, 0)
    if 28 <= x < 33 and (6 <= y < 25 or 29 <= y < 34):
        return (60, 40, 20, 255)
    return (250, 210, 40, 255)


def walker_page(x, y):
    """64 x 64 atlas page: the body (rows 0-31, a blue coat) and the head (rows 32-51, a round face)."""
    if y < 32 and x < 20:
        if y < 24:
            return (40, 90, 200, 255)
        return (40, 40, 60, 255) if x % 10 < 7 else (0, 0, 0, 0)
    if 32 <= y < 52 and x < 20:
        dx, dy = x - 9.5, y - 41.5
        if dx * dx + dy * dy < 9.5 * 9.5:
            return (245, 205, 170, 255) if not (y == 40 and x in (6, 13)) else (30, 30, 30, 255)
    return (0, 0, 0, 0)


def fountain(path, seconds=2.0, rate=22050):
    """A soft bubbling: filtered noise with slow swells, 16-bit mono PCM, ending where it starts so it loops."""
    import math
    n = int(seconds * rate)
    samples = bytearray()
    low = 0.0
    for i in range(n):
        white = noise(i, 0, 11) * 2.0 - 1.0
        low += (white - low) * 0.08
        swell = 0.55 + 0.45 * math.sin(2 * math.pi * 3 * i / n) ** 2
        fade = min(1.0, i / 400.0, (n - i) / 400.0)
        samples.extend(struct.pack("<h", int(low * swell * fade * 9000)))
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(header + b"data" + struct.pack("<I", len(samples)) + bytes(samples))


if __name__ == "__main__":
    sprite = os.path.join(ROOT, "Sprite")
    png(os.path.join(sprite, "Grass.png"), 100, 50, diamond((92, 170, 70), 1, 0.8))
    png(os.path.join(sprite, "Meadow.png"), 100, 50, diamond((120, 185, 80), 2, 0.8))
    png(os.path.join(sprite, "Road.png"), 100, 50, diamond((200, 180, 130), 3, 0.85))
    png(os.path.join(sprite, "Water.png"), 100, 50, diamond((60, 120, 200), 4, 0.9))
    png(os.path.join(sprite, "House.png"), 200, 200, house)
    png(os.path.join(sprite, "Tree.png"), 80, 120, tree)
    png(os.path.join(sprite, "Sign.png"), 40, 60, sign)
    png(os.path.join(sprite, "Bubble.png"), 60, 50, bubble)
    png(os.path.join(ROOT, "Skeleton", "walker.png"), 64, 64, walker_page)
    fountain(os.path.join(ROOT, "Sound", "Fountain.wav"))
