#!/usr/bin/env python3
"""Serves a sample cross-promotion catalogue on this machine, to see the game's cross-promotion banners work.

    python3 tools/sample-catalogue.py [--port 8765] [--seconds 900] [--requests 1000]

Then set "CrossPromotionServerUrl": "http://127.0.0.1:8765" in settings.json in the data dir and start the game.
The server binds 127.0.0.1 only, answers GET /ad/1.json and GET /uploads/adverts/<name>.png (banners drawn
here, no files needed), and stops after the given time or number of requests. Standard library only.
"""
import argparse
import json
import math
import struct
import sys
import time
import zlib
from http.server import BaseHTTPRequestHandler, HTTPServer

# A 5x7 capital font for the banner titles: one row of five bits per line.
FONT = {
    'A': "01110 10001 10001 11111 10001 10001 10001", 'B': "11110 10001 10001 11110 10001 10001 11110",
    'C': "01111 10000 10000 10000 10000 10000 01111", 'D': "11110 10001 10001 10001 10001 10001 11110",
    'E': "11111 10000 10000 11110 10000 10000 11111", 'F': "11111 10000 10000 11110 10000 10000 10000",
    'G': "01111 10000 10000 10111 10001 10001 01111", 'H': "10001 10001 10001 11111 10001 10001 10001",
    'I': "11111 00100 00100 00100 00100 00100 11111", 'J': "00111 00010 00010 00010 00010 10010 01100",
    'K': "10001 10010 10100 11000 10100 10010 10001", 'L': "10000 10000 10000 10000 10000 10000 11111",
    'M': "10001 11011 10101 10101 10001 10001 10001", 'N': "10001 11001 10101 10011 10001 10001 10001",
    'O': "01110 10001 10001 10001 10001 10001 01110", 'P': "11110 10001 10001 11110 10000 10000 10000",
    'Q': "01110 10001 10001 10001 10101 10010 01101", 'R': "11110 10001 10001 11110 10100 10010 10001",
    'S': "01111 10000 10000 01110 00001 00001 11110", 'T': "11111 00100 00100 00100 00100 00100 00100",
    'U': "10001 10001 10001 10001 10001 10001 01110", 'V': "10001 10001 10001 10001 10001 01010 00100",
    'W': "10001 10001 10001 10101 10101 10101 01010", 'X': "10001 10001 01010 00100 01010 10001 10001",
    'Y': "10001 10001 01010 00100 00100 00100 00100", 'Z': "11111 00001 00010 00100 01000 10000 11111",
    ' ': "00000 00000 00000 00000 00000 00000 00000", '!': "00100 00100 00100 00100 00100 00000 00100",
}

# The sample games: (slot id, title, package, colours, active). Slot 1 feeds the pause and back screens,
# slot 2 the shop. One advert is for SkyPatrol itself and one is switched off: both are skipped.
GAMES = [
    ("1a", "SKY RACER", "com.brisco.skyracer", ((30, 90, 200), (120, 200, 255)), True),
    ("1b", "HARBOUR RESCUE", "com.brisco.harbourrescue", ((10, 120, 110), (90, 220, 190)), True),
    ("1c", "TRUCK TOWN", "com.brisco.trucktown", ((190, 90, 20), (255, 190, 90)), True),
    ("1d", "JET BOATS", "com.rudezuzivevu.jetboats", ((120, 40, 160), (230, 140, 255)), True),
    ("1e", "SKYPATROL", "com.brisco.skypatrol", ((20, 30, 60), (60, 90, 160)), True),
    ("2a", "MOON MINER", "com.brisco.moonminer", ((40, 40, 60), (170, 170, 210)), True),
    ("2b", "FARM FLYER", "com.brisco.farmflyer", ((40, 130, 40), (170, 230, 110)), True),
    ("2c", "CITY BUS", "com.rudezuzivevu.citybus", ((170, 30, 40), (255, 130, 120)), True),
    ("2d", "OLD GAME", "com.brisco.oldgame", ((80, 80, 80), (160, 160, 160)), False),
]
WIDTH, HEIGHT = 600, 220


def png(width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def banner(title, low, high):
    px = [[0, 0, 0] * WIDTH for _ in range(HEIGHT)]
    for y in range(HEIGHT):
        t = y / (HEIGHT - 1)
        c = [int(high[i] * (1 - t) + low[i] * t) for i in range(3)]
        px[y] = c * WIDTH
    def put(x, y, c):
        if 0 <= x < WIDTH and 0 <= y < HEIGHT:
            px[y][x * 3:x * 3 + 3] = c
    # A sun and rolling hills behind the title.
    for y in range(HEIGHT):
        for x in range(WIDTH - 170, WIDTH - 30):
            if (x - (WIDTH - 100)) ** 2 + (y - 70) ** 2 < 42 ** 2:
                put(x, y, [255, 240, 180])
    for x in range(WIDTH):
        top = int(172 + 12 * math.sin(x / 40.0))
        for y in range(top, HEIGHT):
            put(x, y, [max(0, low[0] - 20), max(0, low[1] - 10), max(0, low[2] - 20)])
    # The title in the pixel font, scaled up, with a dark shadow.
    scale = 6 if len(title) <= 11 else 5
    width = len(title) * 6 * scale
    x0, y0 = max(12, (WIDTH - 150 - width) // 2), 60
    for shadow, colour in ((4, [20, 20, 30]), (0, [255, 255, 255])):
        for i, ch in enumerate(title):
            rows = FONT.get(ch, FONT[' ']).split()
            for ry, bits in enumerate(rows):
                for rx, bit in enumerate(bits):
                    if bit != '1':
                        continue
                    for sy in range(scale):
                        for sx in range(scale):
                            put(x0 + (i * 6 + rx) * scale + sx + shadow, y0 + ry * scale + sy + shadow, colour)
    # A "PLAY" plate.
    for y in range(150, 196):
        for x in range(x0, x0 + 150):
            put(x, y, [255, 170, 0])
    for i, ch in enumerate("PLAY"):
        for ry, bits in enumerate(FONT[ch].split()):
            for rx, bit in enumerate(bits):
                if bit == '1':
                    for sy in range(4):
                        for sx in range(4):
                            put(x0 + 22 + (i * 6 + rx) * 4 + sx, 159 + ry * 4 + sy, [30, 20, 0])
    return png(WIDTH, HEIGHT, px)


def catalogue(base):
    stamp = 1735000000
    return {"slots": [{"slotid": sid, "updatetime": stamp, "active": active,
                       "adurl": "https://play.google.com/store/apps/details?id=" + pkg,
                       "imgurl": base + "/uploads/adverts/" + sid + ".png"}
                      for sid, _, pkg, _, active in GAMES],
            "containers": []}


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--port", type=int, default=8765)
    ap.add_argument("--seconds", type=int, default=900, help="stop after this long")
    ap.add_argument("--requests", type=int, default=1000, help="stop after this many requests")
    args = ap.parse_args()
    base = "http://127.0.0.1:%d" % args.port
    images = {sid: banner(title, *colours) for sid, title, _, colours, _ in GAMES}
    listing = json.dumps(catalogue(base)).encode("utf-8")

    served = [0]

    class Handler(BaseHTTPRequestHandler):
        def do_GET(self):
            served[0] += 1
            path = self.path.split("?", 1)[0]
            body, kind = None, None
            if path == "/ad/1.json":
                body, kind = listing, "application/json"
            elif path.startswith("/uploads/adverts/") and path.endswith(".png"):
                body, kind = images.get(path[len("/uploads/adverts/"):-4]), "image/png"
            if body is None:
                self.send_error(404)
                return
            self.send_response(200)
            self.send_header("Content-Type", kind)
            self.send_header("Content-Length", str(len(body)))
            self.end_headers()
            self.wfile.write(body)

        def log_message(self, fmt, *a):
            sys.stderr.write("sample catalogue: " + (fmt % a) + "\n")

    server = HTTPServer(("127.0.0.1", args.port), Handler)
    server.timeout = 1.0
    print("Serving the sample catalogue on %s for %d s; set \"CrossPromotionServerUrl\": \"%s\" in settings.json"
          % (base, args.seconds, base), flush=True)
    end = time.time() + args.seconds
    while time.time() < end and served[0] < args.requests:
        server.handle_request()
    server.server_close()


if __name__ == "__main__":
    main()
