#!/usr/bin/env python3
"""Writes the ground atlas resources/Maps/BG_Ground_Tile_Atlas_2048.png: 8 x 8 tiles of 256 pixels.

Tile t sits in column t % 8 and row t // 8, row 0 at the top of the image (texture coordinate v = 0 there).
Each group of four tiles is one kind of ground in four variants; the kinds that block walking look it
(water, rock, hedge, deep water, cliff and the dark base tile 63). Deterministic: the same bytes on every run.
Run: python3 tools/make_ground_atlas.py
"""
import os
import struct
import zlib

TILE, SIDE, BLOCK = 256, 8, 8
CELLS = TILE // BLOCK

# kind by first tile: (name, base colour, pattern)
KINDS = {
    0: ((88, 150, 64), "grass"), 4: ((58, 112, 196), "water"), 8: ((120, 116, 110), "rock"),
    12: ((140, 104, 70), "dirt"), 16: ((214, 196, 140), "sand"), 20: ((92, 156, 70), "flowers"),
    24: ((176, 160, 130), "path"), 28: ((40, 96, 44), "hedge"), 32: ((70, 128, 80), "moss"),
    36: ((78, 160, 84), "clover"), 40: ((170, 160, 86), "dry"), 44: ((30, 64, 140), "water"),
    48: ((228, 234, 240), "snow"), 52: ((104, 84, 62), "dirt"), 56: ((150, 110, 50), "leaves"),
    60: ((96, 88, 84), "rock"),
}


def rng(seed):
    state = seed & 0xFFFFFFFF
    while True:
        state = (state * 1664525 + 1013904223) & 0xFFFFFFFF
        yield state >> 8


def clamp(v):
    return 0 if v < 0 else 255 if v > 255 else int(v)


def tile_rows(t):
    base, pattern = KINDS[t // 4 * 4]
    if t == 63:
        base, pattern = (34, 30, 36), "base"
    r = rng(t * 7919 + 17)
    shade = (t % 4) * 6 - 9
    blocks = []
    for by in range(CELLS):
        row = []
        for bx in range(CELLS):
            n = next(r) % 29 - 14
            c = [clamp(base[i] + shade + n) for i in range(3)]
            v = next(r) % 100
            if pattern == "flowers" and v < 7:
                c = [(236, 90, 120), (250, 220, 80), (240, 240, 250)][v % 3]
            elif pattern == "clover" and v < 10:
                c = [clamp(x + 26) for x in c]
            elif pattern == "rock" and v < 18:
                c = [clamp(x - 38) for x in c]
            elif pattern == "hedge" and (bx * 7 + by * 3 + v) % 5 == 0:
                c = [clamp(c[0] - 18), clamp(c[1] + 30), clamp(c[2] - 10)]
            elif pattern == "leaves" and v < 20:
                c = [(196, 120, 40), (170, 70, 40), (210, 170, 60)][v % 3]
            elif pattern == "path" and (bx % 8 == 0 or by % 8 == 0):
                c = [clamp(x - 34) for x in c]
            elif pattern == "base" and (bx + by) % 8 == 0:
                c = [clamp(x + 18) for x in c]
            row.append(bytes(c))
        blocks.append(row)
    rows = []
    for y in range(TILE):
        line = b"".join(px * BLOCK for px in blocks[y // BLOCK])
        if pattern == "water" and (y // 6 + t) % 7 == 0:
            line = bytes(clamp(b + 30) for b in line)
        if pattern in ("water", "rock", "hedge", "base") and (y < 3 or y >= TILE - 3):
            line = bytes(clamp(b - 40) for b in line)
        elif pattern in ("water", "rock", "hedge", "base"):
            dark = bytes(clamp(b - 40) for b in line[:9])
            line = dark + line[9:-9] + bytes(clamp(b - 40) for b in line[-9:])
        rows.append(line)
    return rows


def png(width, height, rows):
    raw = b"".join(b"\x00" + row for row in rows)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    tiles = [tile_rows(t) for t in range(SIDE * SIDE)]
    rows = []
    for ty in range(SIDE):
        for y in range(TILE):
            rows.append(b"".join(tiles[ty * SIDE + tx][y] for tx in range(SIDE)))
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "resources", "Maps", "BG_Ground_Tile_Atlas_2048.png")
    with open(out, "wb") as f:
        f.write(png(TILE * SIDE, TILE * SIDE, rows))
    print("wrote", os.path.normpath(out))


if __name__ == "__main__":
    main()
