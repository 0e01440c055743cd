#!/usr/bin/env python3
"""Draws the placeholder atlases and the click sound of the built-in UI packages.

Run from this folder; it rewrites the *.png and *.wav files beside it. The package
JSON files name the regions drawn here, so keep the two in step.
"""
import math
import struct
import zlib


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def blend(self, x, y, c):
        if not (0 <= x < self.w and 0 <= y < self.h):
            return
        i = (y * self.w + x) * 4
        r, g, b, a = c
        da = self.px[i + 3]
        oa = a + da * (255 - a) // 255
        if oa == 0:
            return
        for k, v in enumerate((r, g, b)):
            self.px[i + k] = (v * a + self.px[i + k] * da * (255 - a) // 255) // oa
        self.px[i + 3] = oa

    def rect(self, x, y, w, h, c):
        for yy in range(y, y + h):
            for xx in range(x, x + w):
                self.blend(xx, yy, c)

    def round_rect(self, x, y, w, h, r, fill, border=None, bw=2):
        for yy in range(h):
            for xx in range(w):
                dx = max(r - xx - 0.5, 0, xx + 0.5 - (w - r))
                dy = max(r - yy - 0.5, 0, yy + 0.5 - (h - r))
                d = math.hypot(dx, dy)
                if d > r:
                    continue
                inside_border = border is not None and (d > r - bw or xx < bw or yy < bw or xx >= w - bw or yy >= h - bw)
                self.blend(x + xx, y + yy, border if inside_border else fill)

    def circle(self, cx, cy, rad, c, ring=None, rw=3):
        for yy in range(int(cy - rad) - 1, int(cy + rad) + 2):
            for xx in range(int(cx - rad) - 1, int(cx + rad) + 2):
                d = math.hypot(xx + 0.5 - cx, yy + 0.5 - cy)
                if d <= rad:
                    self.blend(xx, yy, ring if ring is not None and d > rad - rw else c)

    def line(self, x0, y0, x1, y1, c, width=3):
        n = int(max(abs(x1 - x0), abs(y1 - y0)) * 2) + 1
        for i in range(n + 1):
            t = i / n
            self.circle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width / 2, c)

    def save(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


# Seven-segment glyphs: segments a b c d e f g.
SEGMENTS = {
    "0": "abcdef", "1": "bc", "2": "abged", "3": "abgcd", "4": "fgbc", "5": "afgcd",
    "6": "afgedc", "7": "abc", "8": "abcdefg", "9": "abcdfg", "-": "g", "+": "gv",
}


def digit(cv, x, y, ch, color, w=20, h=28, t=4):
    outline = (0, 0, 0, 200)
    segs = SEGMENTS[ch]
    m = 2
    spans = {
        "a": (x + m, y, x + w - m, y), "d": (x + m, y + h - 1, x + w - m, y + h - 1),
        "g": (x + m, y + h // 2, x + w - m, y + h // 2),
        "f": (x, y + m, x, y + h // 2 - m), "e": (x, y + h // 2 + m, x, y + h - m),
        "b": (x + w - 1, y + m, x + w - 1, y + h // 2 - m), "c": (x + w - 1, y + h // 2 + m, x + w - 1, y + h - m),
        "v": (x + w // 2, y + h // 4, x + w // 2, y + 3 * h // 4),
    }
    for pass_color, width in ((outline, t + 2), (color, t)):
        for s in segs:
            x0, y0, x1, y1 = spans[s]
            cv.line(x0 + t / 2, y0 + t / 2, x1 - t / 2 if x1 > x0 else x1 + t / 2, y1 - t / 2 if y1 > y0 else y1 + t / 2, pass_color, width)


def buildin():
    cv = Canvas(256, 256)
    cv.round_rect(0, 0, 48, 48, 10, (46, 112, 176, 255), (120, 180, 235, 255))        # btn_up
    cv.round_rect(48, 0, 48, 48, 10, (30, 78, 128, 255), (90, 140, 200, 255))         # btn_down
    cv.round_rect(96, 0, 64, 64, 14, (28, 32, 44, 255), (200, 170, 90, 255), 3)      # panel_bg
    cv.round_rect(160, 0, 32, 16, 7, (20, 20, 26, 230), (90, 90, 100, 255))           # bar_bg
    cv.round_rect(192, 0, 32, 16, 7, (236, 180, 60, 255))                             # bar_fill
    cv.rect(224, 0, 8, 8, (255, 255, 255, 255))                                       # white
    cv.round_rect(96, 64, 48, 48, 10, (60, 60, 70, 255), (130, 130, 140, 255))        # btn_gray
    cv.circle(16, 80, 15, (170, 50, 40, 255), (240, 200, 190, 255), 2)                # close
    cv.line(10, 74, 22, 86, (255, 255, 255, 255), 3)
    cv.line(22, 74, 10, 86, (255, 255, 255, 255), 3)
    cv.circle(64, 192, 63, (255, 255, 255, 40), (255, 255, 255, 110), 4)              # joy_bg
    cv.circle(192, 160, 31, (255, 255, 255, 170), (255, 255, 255, 230), 3)            # joy_center
    for yy in range(32):                                                               # joy_arrow, pointing right
        half = (31 - yy) if yy > 15 else yy
        cv.rect(192, 192 + yy, max(0, half + 1), 1, (255, 220, 120, 230))
    cv.save("buildin_atlas0.png")


def emoji():
    names = ["88", "am", "bs", "bz", "ch", "cool", "dhq", "dn", "fd", "gz", "han", "hx", "hxiao", "hxiu"]
    names += ["%x" % cp for cp in range(0x1F600, 0x1F637)]
    cols = 16
    rows = (len(names) + cols - 1) // cols
    cv = Canvas(cols * 32, rows * 32)
    for i, _ in enumerate(names):
        x, y = (i % cols) * 32, (i // cols) * 32
        hue = (i * 47) % 360
        r, g, b = [int(200 + 55 * math.cos(math.radians(hue + k))) for k in (0, 120, 240)]
        cv.circle(x + 16, y + 16, 14, (r, g, b, 255), (90, 60, 20, 255), 2)
        cv.circle(x + 11, y + 13, 2, (40, 30, 20, 255))
        cv.circle(x + 21, y + 13, 2, (40, 30, 20, 255))
        mouth = 2 + i % 4
        cv.line(x + 10, y + 20, x + 16, y + 20 + mouth, (40, 30, 20, 255), 2)
        cv.line(x + 16, y + 20 + mouth, x + 22, y + 20, (40, 30, 20, 255), 2)
    cv.save("emoji_atlas0.png")
    return names


def chat():
    cv = Canvas(256, 128)
    badges = [(60, 140, 220), (70, 170, 90), (150, 90, 200), (220, 140, 40), (200, 60, 50), (40, 170, 170)]
    for i, (r, g, b) in enumerate(badges):                                             # chat_world .. chat_zudui
        cv.round_rect(i * 40, 0, 38, 20, 9, (r, g, b, 255), (255, 255, 255, 200), 1)
        for k in range(i % 3 + 1):
            cv.circle(i * 40 + 12 + k * 7, 10, 2.5, (255, 255, 255, 255))
    cv.round_rect(0, 24, 48, 40, 12, (245, 245, 240, 255), (200, 200, 190, 255), 2)   # bubble_left
    cv.round_rect(48, 24, 48, 40, 12, (150, 220, 120, 255), (110, 180, 90, 255), 2)   # bubble_right
    cv.circle(104, 32, 7, (230, 40, 40, 255), (255, 255, 255, 255), 1.5)              # red_dot
    cv.rect(116, 33, 4, 6, (60, 60, 60, 255))                                          # voice_icon
    for k in range(3):
        cv.rect(122 + k * 5, 30 - k * 3 + 3, 2, 6 + k * 6, (60, 60, 60, 255))
    cv.round_rect(136, 24, 40, 40, 8, (120, 130, 150, 255), (230, 230, 240, 255), 2)  # avatar
    cv.circle(156, 38, 7, (230, 230, 240, 255))
    cv.round_rect(144, 50, 24, 14, 6, (230, 230, 240, 255))
    cv.round_rect(176, 24, 64, 64, 14, (16, 20, 30, 200), (120, 140, 170, 255), 2)    # chat_bg
    cv.round_rect(0, 72, 64, 24, 10, (240, 120, 40, 255), (255, 220, 160, 255), 2)    # unread_bg
    cv.round_rect(64, 72, 64, 24, 10, (0, 0, 0, 120))                                  # strip_bg
    cv.save("chat_atlas0.png")


def emit_numbers():
    fonts = [("hurt", (235, 60, 50, 255)), ("heal", (80, 220, 90, 255)), ("crit", (255, 200, 40, 255))]
    chars = "0123456789+-"
    cv = Canvas(len(chars) * 24, len(fonts) * 32 + 40)
    for row, (_, color) in enumerate(fonts):
        for col, ch in enumerate(chars):
            digit(cv, col * 24 + 2, row * 32 + 2, ch, color)
    y = len(fonts) * 32
    cv.round_rect(0, y, 40, 40, 8, (200, 40, 30, 230), (255, 220, 90, 255), 3)          # sym_crit
    cv.line(12, y + 10, 28, y + 30, (255, 255, 255, 255), 4)
    cv.line(28, y + 10, 12, y + 30, (255, 255, 255, 255), 4)
    cv.circle(60, y + 20, 18, (60, 180, 70, 230), (220, 255, 220, 255), 3)              # sym_heal
    cv.rect(57, y + 9, 6, 22, (255, 255, 255, 255))
    cv.rect(49, y + 17, 22, 6, (255, 255, 255, 255))
    cv.save("emitnumbers_atlas0.png")


# Stroke letters of the logo on a 4 x 6 grid: each a list of polylines.
LETTERS = {
    "T": [[(0, 0), (4, 0)], [(2, 0), (2, 6)]],
    "A": [[(0, 6), (2, 0), (4, 6)], [(1, 3.6), (3, 3.6)]],
    "R": [[(0, 6), (0, 0), (3, 0), (4, 1), (4, 2), (3, 3), (0, 3)], [(2, 3), (4, 6)]],
    "N": [[(0, 6), (0, 0), (4, 6), (4, 0)]],
    "V": [[(0, 0), (2, 6), (4, 0)]],
    "E": [[(4, 0), (0, 0), (0, 6), (4, 6)], [(0, 3), (3, 3)]],
    "I": [[(2, 0), (2, 6)], [(1, 0), (3, 0)], [(1, 6), (3, 6)]],
    "L": [[(0, 0), (0, 6), (4, 6)]],
}


def logo(cv, cx, top, cell=15, gap=30):
    """The game's name in gold strokes with a dark rim, centred on cx."""
    word = "TARNVEIL"
    width = len(word) * 4 * cell + (len(word) - 1) * gap
    x0 = cx - width // 2
    for color, stroke in (((20, 12, 6, 230), 20), ((214, 160, 58, 255), 12), ((255, 226, 150, 255), 4)):
        for i, ch in enumerate(word):
            lx = x0 + i * (4 * cell + gap)
            for poly in LETTERS[ch]:
                for (ax, ay), (bx, by) in zip(poly, poly[1:]):
                    cv.line(lx + ax * cell, top + ay * cell, lx + bx * cell, top + by * cell, color, stroke)


def loading_art():
    """The loading view's picture (a dusk over hills and a keep, the logo above) and the logo alone below it."""
    w, h = 1280, 560
    cv = Canvas(w, h + 128)
    top, horizon = (11, 23, 48), (224, 135, 90)
    for y in range(h):
        t = min(1.0, y / 400) ** 1.6
        c = tuple(int(a + (b - a) * t) for a, b in zip(top, horizon)) + (255,)
        row = bytes(c) * w
        cv.px[y * w * 4:(y + 1) * w * 4] = row
    seed = 12345
    for _ in range(260):                                   # stars, fewer towards the horizon
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        x = seed % w
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        y = seed % 260
        cv.blend(x, y, (255, 250, 230, 200 - y * 180 // 260))
    for r in range(110, 60, -5):                           # the setting sun's halo, then the sun
        cv.circle(930, 330, r, (255, 190, 120, 10))
    cv.circle(930, 330, 58, (255, 214, 150, 255))
    ranges = (
        (300, 40, 0.006, (92, 62, 96), 1.0),
        (360, 34, 0.011, (58, 42, 74), 2.3),
        (430, 26, 0.017, (26, 26, 44), 4.1),
    )
    for base, amp, freq, color, phase in ranges:           # hills, far to near
        for x in range(w):
            ridge = base - amp * (math.sin(x * freq + phase) + 0.5 * math.sin(x * freq * 2.7 + phase * 1.7))
            for y in range(max(0, int(ridge)), h):
                i = (y * w + x) * 4
                cv.px[i:i + 4] = bytes(color + (255,))
    keep = (18, 18, 32, 255)                               # a keep on the near hill, its windows lit
    cv.rect(250, 330, 90, 130, keep)
    cv.rect(230, 290, 36, 170, keep)
    cv.rect(324, 300, 36, 160, keep)
    for tx, tw in ((230, 36), (324, 36)):
        for yy in range(40):
            half = (tw // 2) * yy // 40
            cv.rect(tx + tw // 2 - half, 250 + yy, 2 * half + 1, 1, keep)
    for wx, wy in ((244, 320), (338, 330), (280, 360), (305, 360), (292, 400)):
        cv.rect(wx, wy, 7, 11, (255, 200, 110, 255))
    logo(cv, w // 2, 90)
    logo(cv, 512 // 2, h + 16, cell=11, gap=20)
    cv.save("loading_art.png")


def click_wav():
    rate = 22050
    n = int(rate * 0.05)
    samples = [int(9000 * math.sin(2 * math.pi * 1400 * i / rate) * (1 - i / n)) for i in range(n)]
    data = struct.pack("<%dh" % n, *samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    with open("click.wav", "wb") as f:
        f.write(header + b"data" + struct.pack("<I", len(data)) + data)


if __name__ == "__main__":
    buildin()
    print("emoji:", len(emoji()))
    emit_numbers()
    chat()
    loading_art()
    click_wav()
