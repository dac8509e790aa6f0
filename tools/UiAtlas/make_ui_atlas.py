# Draws the interface kit's placeholder atlas: resources/UI/Atlas.png and its sprite list resources/UI/AtlasSprites.txt
# (one sprite a line: name, x, y, width, height, then the nine-slice borders left, top, right, bottom).
# Plain python, no imaging library: shapes are filled per pixel with soft edges and written as an RGBA PNG.
# Run from the repository root: python3 tools/UiAtlas/make_ui_atlas.py
import math, os, struct, zlib

W = H = 512
px = bytearray(W * H * 4)
sprites = []

HEROES = list(range(101, 113))
SUPPORTS = list(range(201, 207))


def blend(x, y, rgba, cover):
    if cover <= 0 or not (0 <= x < W and 0 <= y < H):
        return
    r, g, b, a = rgba
    a = a / 255.0 * min(1.0, cover)
    i = (y * W + x) * 4
    da = px[i + 3] / 255.0
    oa = a + da * (1 - a)
    if oa <= 0:
        return
    for k, c in enumerate((r, g, b)):
        px[i + k] = int(round((c * a + px[i + k] * da * (1 - a)) / oa))
    px[i + 3] = int(round(oa * 255))


def round_rect(x0, y0, w, h, radius, rgba, inset=0.0):
    x0 += inset; y0 += inset; w -= 2 * inset; h -= 2 * inset
    for y in range(int(y0), int(math.ceil(y0 + h))):
        for x in range(int(x0), int(math.ceil(x0 + w))):
            cx = min(max(x + 0.5, x0 + radius), x0 + w - radius)
            cy = min(max(y + 0.5, y0 + radius), y0 + h - radius)
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
            blend(x, y, rgba, radius - d + 0.5 if radius > 0 else 1.0)


def circle(cx, cy, r, rgba):
    for y in range(int(cy - r - 1), int(cy + r + 2)):
        for x in range(int(cx - r - 1), int(cx + r + 2)):
            blend(x, y, rgba, r - math.hypot(x + 0.5 - cx, y + 0.5 - cy) + 0.5)


def line(x0, y0, x1, y1, width, rgba):
    minx, maxx = int(min(x0, x1) - width), int(max(x0, x1) + width + 1)
    miny, maxy = int(min(y0, y1) - width), int(max(y0, y1) + width + 1)
    dx, dy = x1 - x0, y1 - y0
    ll = dx * dx + dy * dy or 1
    for y in range(miny, maxy):
        for x in range(minx, maxx):
            t = max(0, min(1, ((x + 0.5 - x0) * dx + (y + 0.5 - y0) * dy) / ll))
            d = math.hypot(x + 0.5 - (x0 + t * dx), y + 0.5 - (y0 + t * dy))
            blend(x, y, rgba, width / 2 - d + 0.5)


def add(name, x, y, w, h, border=(0, 0, 0, 0)):
    sprites.append((name, x, y, w, h) + tuple(border))


def hsv(h, s, v):
    i = int(h * 6) % 6
    f = h * 6 - int(h * 6)
    p, q, t = v * (1 - s), v * (1 - f * s), v * (1 - (1 - f) * s)
    r, g, b = [(v, t, p), (q, v, p), (p, v, t), (p, q, v), (t, p, v), (v, p, q)][i]
    return (int(r * 255), int(g * 255), int(b * 255), 255)


# Frames (white or light, so a tint colours them) with nine-slice borders.
round_rect(0, 0, 64, 64, 14, (40, 46, 64, 255)); round_rect(0, 0, 64, 64, 12, (250, 250, 252, 255), inset=3)
add("Panel", 0, 0, 64, 64, (18, 18, 18, 18))
round_rect(64, 0, 64, 48, 12, (255, 255, 255, 255)); round_rect(64, 30, 64, 18, 9, (0, 0, 0, 40), inset=2)
add("Button", 64, 0, 64, 48, (16, 16, 16, 16))
round_rect(128, 0, 64, 40, 8, (255, 255, 255, 255))
add("Toast", 128, 0, 64, 40, (12, 12, 12, 12))
round_rect(192, 0, 64, 24, 10, (60, 60, 70, 255))
add("Bar_Back", 192, 0, 64, 24, (12, 10, 12, 10))
# A clear row between the bar's back and its fill (and above the icons), so a scaled sprite samples no neighbour.
round_rect(192, 26, 64, 24, 10, (255, 255, 255, 255))
add("Bar_Fill", 192, 26, 64, 24, (12, 10, 12, 10))
round_rect(256, 0, 16, 16, 0, (255, 255, 255, 255))
add("White", 258, 2, 12, 12)
round_rect(272, 0, 16, 16, 0, (0, 0, 0, 110))
add("Blocker", 274, 2, 12, 12)
round_rect(288, 0, 40, 40, 9, (255, 255, 255, 255)); round_rect(288, 0, 40, 40, 9, (200, 204, 214, 255), inset=3)
add("Toggle_Back", 288, 0, 40, 40, (12, 12, 12, 12))
line(336, 21, 345, 30, 6, (40, 170, 80, 255)); line(345, 30, 362, 10, 6, (40, 170, 80, 255))
add("Toggle_Check", 328, 0, 40, 40)

# Icons, 48 × 48.
y = 66
circle(24, y + 26, 18, (240, 176, 40, 255)); circle(24, y + 22, 11, (255, 214, 90, 255)); round_rect(12, y + 4, 24, 8, 3, (200, 130, 30, 255))
add("Icon_Honey", 0, y, 48, 48)
for (ax, ay, bx, by) in ((72, y + 4, 90, y + 24), (90, y + 24, 72, y + 44), (72, y + 44, 54, y + 24), (54, y + 24, 72, y + 4)):
    line(ax, ay, bx, by, 4, (80, 190, 255, 255))
round_rect(62, y + 16, 20, 16, 4, (150, 225, 255, 255))
add("Icon_Crystal", 48, y, 48, 48)
weapons = ["Gun", "Arrow", "Sword", "Shock", "Bomb"]
for i, name in enumerate(weapons):
    x = 96 + 48 * i
    c = (230, 230, 236, 255)
    if name == "Gun":
        round_rect(x + 8, y + 16, 30, 10, 3, c); round_rect(x + 12, y + 24, 8, 14, 2, c)
    elif name == "Arrow":
        line(x + 8, y + 40, x + 38, y + 10, 4, c); line(x + 38, y + 10, x + 26, y + 12, 4, c); line(x + 38, y + 10, x + 36, y + 22, 4, c)
    elif name == "Sword":
        line(x + 12, y + 36, x + 38, y + 8, 5, c); line(x + 8, y + 28, x + 20, y + 40, 4, (200, 160, 60, 255))
    elif name == "Shock":
        for a, b in (((x + 28, y + 4), (x + 16, y + 24)), ((x + 16, y + 24), (x + 30, y + 24)), ((x + 30, y + 24), (x + 18, y + 44))):
            line(a[0], a[1], b[0], b[1], 5, (255, 230, 60, 255))
    else:
        circle(x + 22, y + 28, 14, (60, 60, 70, 255)); line(x + 30, y + 16, x + 38, y + 8, 3, (200, 120, 40, 255))
    add("Weapon_" + name, x, y, 48, 48)

# A card picture per hero and support unit: a framed bug in the unit's own colour.
cards = [(u, i) for i, u in enumerate(HEROES + SUPPORTS)]
for n, (unit, i) in enumerate(cards):
    cw, ch = 80, 96
    x = (n % 6) * cw
    yy = 128 + (n // 6) * ch
    support = unit >= 200
    hue = (i * 0.085) % 1.0
    round_rect(x + 2, yy + 2, cw - 4, ch - 4, 10, (250, 220, 120, 255) if support else (120, 180, 255, 255))
    round_rect(x + 2, yy + 2, cw - 4, ch - 4, 10, hsv(hue, 0.35, 0.95), inset=4)
    body = hsv(hue, 0.75, 0.8)
    cx, cy = x + cw / 2, yy + ch / 2 + 8
    for k in (-1, 1):
        for j in (-1, 0, 1):
            line(cx, cy + j * 8, cx + k * 24, cy + j * 12 + 6, 3, (50, 40, 40, 255))
    circle(cx, cy, 17, body)
    line(cx, cy - 16, cx, cy + 16, 2, (40, 30, 30, 160))
    circle(cx, cy - 22, 10, hsv(hue, 0.6, 0.55))
    circle(cx - 4, cy - 24, 2.5, (255, 255, 255, 255)); circle(cx + 4, cy - 24, 2.5, (255, 255, 255, 255))
    line(cx - 4, cy - 30, cx - 12, cy - 42, 2, (40, 30, 30, 255)); line(cx + 4, cy - 30, cx + 12, cy - 42, 2, (40, 30, 30, 255))
    # Pips tell neighbouring colours apart: one more for every four ids.
    for p in range(1 + (unit % 100 - 1) // 4):
        circle(x + 14 + p * 9, yy + ch - 14, 3, (255, 255, 255, 230))
    add("Card_Unit_%d" % unit, x, yy, cw, ch)


# Buff icons over the hero: a round badge per timed buff type, with a mark that tells them apart in grey too.
BUFFS = [("Buff_Power", (214, 64, 52, 255)), ("Buff_Rapid", (236, 176, 48, 255)), ("Buff_Range", (60, 120, 220, 255)),
         ("Buff_Speed", (70, 180, 90, 255)), ("Buff_Shell", (200, 170, 60, 255))]
for i, (name, rgba) in enumerate(BUFFS):
    x, y = i * 32, 420
    circle(x + 16, y + 16, 15, (30, 24, 20, 230))
    circle(x + 16, y + 16, 12.5, rgba)
    white = (255, 255, 255, 240)
    if i == 0:
        line(x + 9, y + 23, x + 23, y + 9, 3, white)
    elif i == 1:
        for k in range(3):
            line(x + 8 + k * 6, y + 10, x + 12 + k * 6, y + 22, 2, white)
    elif i == 2:
        circle(x + 16, y + 16, 7, white); circle(x + 16, y + 16, 4.5, rgba); circle(x + 16, y + 16, 2, white)
    elif i == 3:
        line(x + 9, y + 10, x + 16, y + 16, 2.5, white); line(x + 16, y + 16, x + 9, y + 22, 2.5, white)
        line(x + 15, y + 10, x + 22, y + 16, 2.5, white); line(x + 22, y + 16, x + 15, y + 22, 2.5, white)
    else:
        round_rect(x + 10, y + 8, 12, 15, 5, white)
    add(name, x, y, 32, 32)

# Lobby marks, 48 × 48 right of the buff icons: a padlock for the lock covers, the main unit's mark, a badge dot.
y, x = 416, 192
round_rect(x + 10, y + 22, 28, 22, 5, (236, 200, 90, 255)); circle(x + 24, y + 33, 3.5, (90, 60, 20, 255))
line(x + 16, y + 24, x + 16, y + 14, 4, (200, 200, 210, 255)); line(x + 32, y + 24, x + 32, y + 14, 4, (200, 200, 210, 255))
line(x + 16, y + 14, x + 24, y + 7, 4, (200, 200, 210, 255)); line(x + 24, y + 7, x + 32, y + 14, 4, (200, 200, 210, 255))
add("Icon_Lock", x, y, 48, 48)
x += 48
circle(x + 24, y + 24, 20, (60, 190, 90, 255)); line(x + 14, y + 24, x + 22, y + 32, 5, (255, 255, 255, 255)); line(x + 22, y + 32, x + 36, y + 15, 5, (255, 255, 255, 255))
add("Mark_Select", x, y, 48, 48)
x += 48
circle(x + 24, y + 24, 16, (255, 255, 255, 255)); circle(x + 24, y + 24, 13, (230, 60, 60, 255))
add("Badge_On", x, y, 48, 48)

# ---- calendar marks: a gold star for a cleared stage, 4 pixels right of the badge so neither picks up the other's edge ----
def star(cx, cy, outer, inner, rgba, points=5):
    corners = []
    for k in range(points * 2):
        r = outer if k % 2 == 0 else inner
        a = -math.pi / 2 + k * math.pi / points
        corners.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    def inside(qx, qy):
        hit = False
        for (ax, ay), (bx, by) in zip(corners, corners[1:] + corners[:1]):
            if (ay > qy) != (by > qy) and qx < ax + (qy - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    for y in range(int(cy - outer - 1), int(cy + outer + 2)):
        for x in range(int(cx - outer - 1), int(cx + outer + 2)):
            cover = sum(inside(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4)) / 16
            blend(x, y, rgba, cover)

x, y = 340, 416
star(x + 24, y + 25, 21, 9, (150, 100, 20, 255))
star(x + 24, y + 25, 17, 7, (250, 200, 60, 255))
add("Mark_Clear", x, y, 48, 48)
# ---- end of calendar marks ----


# ---- In-game screen: the minimap's ground and markers, the item panel's round buttons and the bomb aim. ----
round_rect(384, 0, 64, 64, 8, (30, 34, 46, 235)); round_rect(384, 0, 64, 64, 7, (120, 100, 70, 230), inset=3)
for k in range(1, 4):
    line(384 + 3 + k * 14.5, 3, 384 + 3 + k * 14.5, 61, 1, (150, 130, 95, 200)); line(387, 3 + k * 14.5, 445, 3 + k * 14.5, 1, (150, 130, 95, 200))
add("Map_Ground", 384, 0, 64, 64)
circle(368, 96, 31, (255, 255, 255, 255)); circle(368, 96, 27, (0, 0, 0, 36)); circle(368, 92, 26, (255, 255, 255, 255))
add("Item_Round", 336, 64, 64, 64)
for yy in range(64, 128):
    for xx in range(400, 464):
        d = math.hypot(xx + 0.5 - 432, yy + 0.5 - 96)
        blend(xx, yy, (255, 255, 255, 220), min(30 - d + 0.5, d - 25 + 0.5))
for (ax, ay, bx, by) in ((432, 70, 432, 84), (432, 108, 432, 122), (406, 96, 420, 96), (444, 96, 458, 96)):
    line(ax, ay, bx, by, 3, (255, 255, 255, 230))
circle(432, 96, 4, (240, 90, 60, 255))
add("Item_Aim", 400, 64, 64, 64)
circle(476, 76, 10, (20, 20, 30, 255)); circle(476, 76, 8, (90, 200, 255, 255))
add("Navi_Hero", 464, 64, 24, 24)
circle(500, 76, 11, (20, 20, 30, 255)); circle(500, 76, 9, (230, 50, 50, 255)); circle(500, 76, 3.5, (255, 230, 120, 255))
add("Navi_Boss", 488, 64, 24, 24)
circle(476, 100, 9, (20, 20, 30, 255)); circle(476, 100, 7, (120, 230, 110, 255))
add("Navi_Friend", 464, 88, 24, 24)
for yy in range(416, 480):
    for xx in range(400, 464):
        d = math.hypot(xx + 0.5 - 432, yy + 0.5 - 448)
        blend(xx, yy, (255, 255, 255, 255), min(31 - d + 0.5, d - 26 + 0.5))
        blend(xx, yy, (255, 255, 255, 90), min(26 - d + 0.5, 1.0))
add("Stick_Ring", 400, 416, 64, 64)
# ---- end of the in-game screen's art ----


# Result views, 32 × 32 in the bottom right corner: the mark of a continue left, a star.
x, y = 480, 480
pts = [(x + 16 + (14 if k % 2 == 0 else 6) * math.sin(k * math.pi / 5), y + 17 - (14 if k % 2 == 0 else 6) * math.cos(k * math.pi / 5)) for k in range(10)]
for k in range(10):
    a, b = pts[k], pts[(k + 1) % 10]
    line(a[0], a[1], b[0], b[1], 2.5, (200, 120, 20, 255))
circle(x + 16, y + 17, 7, (255, 200, 60, 255))
for k in range(0, 10, 2):
    line(x + 16, y + 17, pts[k][0], pts[k][1], 5, (255, 200, 60, 255))
add("Mark_Continue", x, y, 32, 32)

def write_png(path):
    raw = b"".join(b"\x00" + bytes(px[y * W * 4:(y + 1) * W * 4]) for y in range(H))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


out = os.path.join("resources", "UI")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "Atlas.png"))
with open(os.path.join(out, "AtlasSprites.txt"), "w", encoding="utf-8", newline="\n") as f:
    f.write("# name\tx\ty\twidth\theight\tleft\ttop\tright\tbottom (written by tools/UiAtlas/make_ui_atlas.py)\n")
    for s in sprites:
        f.write("\t".join(str(v) for v in s) + "\n")
print("wrote %d sprites" % len(sprites))
