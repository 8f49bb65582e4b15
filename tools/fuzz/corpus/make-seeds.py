#!/usr/bin/env python3
"""Writes the binary seed inputs of the level-table and save-store targets (the template seeds are
hand-written JSON). Run from anywhere; rewrites the files beside this script."""
import hashlib, os, struct

here = os.path.dirname(os.path.abspath(__file__))

def varint(n):
    out = bytearray()
    while True:
        b = n & 0x7F
        n >>= 7
        out.append(b | (0x80 if n else 0))
        if not n:
            return bytes(out)

def field(tag, value):
    if isinstance(value, int):
        return bytes([tag]) + varint(value) if value else b""
    data = value.encode("utf-8") if isinstance(value, str) else value
    return bytes([tag]) + varint(len(data)) + data if data else b""

def row(i, grade, name, battle, idiom, mean, pinyin, difficulty, extra=b""):
    return (field(0x08, i) + field(0x10, grade) + field(0x1A, name) + field(0x20, battle) + field(0x2A, idiom)
            + field(0x32, mean) + field(0x3A, pinyin) + field(0x40, difficulty) + extra)

def table(rows, entries=(), extra=b""):
    out = b"".join(bytes([0x0A]) + varint(len(r)) + r for r in rows)
    for key, value in entries:
        entry = field(0x08, key) + bytes([0x12]) + varint(len(value)) + value
        out += bytes([0x12]) + varint(len(entry)) + entry
    return out + extra

idioms = [("一心一意", "形容做事专心。", "yī xīn yī yì"), ("三心二意", "形容犹豫不定，意志不专一。", "sān xīn èr yì"),
          ("画蛇添足", "比喻做了多余的事，反而不恰当。", "huà shé tiān zú"), ("守株待兔", "比喻死守狭隘经验，不知变通。", "shǒu zhū dài tù")]
level = [row(i + 1, 1, "初出茅庐", 1, w, m, p, 1) for i, (w, m, p) in enumerate(idioms)]

def write(folder, name, data):
    with open(os.path.join(here, folder, name), "wb") as f:
        f.write(data)

write("leveltable", "empty.bin", b"")
write("leveltable", "one-level.bin", table(level))
write("leveltable", "default-row.bin", table([b""]))
# A map entry, an unknown varint field (9) in a row and an unknown length-delimited field (3) in the table.
write("leveltable", "dict-and-unknown.bin",
      table(level[:2], [(7, level[0])], extra=bytes([0x1A, 0x03]) + b"abc") + table([row(9, 2, "", 3, "", "", "", 2, extra=bytes([0x48, 0x05]))]))

def payload(entries):
    out = struct.pack("<I", len(entries))
    for key, kind, value in sorted(entries, key=lambda e: e[0].encode("utf-8")):
        k = key.encode("utf-8")
        out += struct.pack("<I", len(k)) + k + bytes([kind])
        if kind == 1: out += struct.pack("<i", value)
        elif kind == 2: out += struct.pack("<q", value)
        elif kind == 3: out += bytes([1 if value else 0])
        elif kind == 4: out += struct.pack("<I", len(value)) + b"".join(struct.pack("<i", v) for v in value)
        elif kind == 5: out += struct.pack("<I", len(value)) + b"".join(struct.pack("<II", k2, v2) for k2, v2 in sorted(value.items()))
    return out

def sealed(body):
    return b"TSAV" + struct.pack("<HHI", 1, 0, len(body)) + hashlib.sha256(body).digest() + body

game = [("m_CoinNum", 1, 125), ("m_LevelInfo", 5, {1: 3, 2: 1}), ("m_SignNum", 1, 2), ("m_SignTime", 2, 1766448000),
        ("m_SignDouble", 3, True), ("m_UnlockSkinIdList", 4, [1, 3]), ("m_CurSkin", 1, 3)]
kinds = [("int", 1, -7), ("long", 2, -(1 << 40)), ("bool", 3, False), ("list", 4, []), ("map", 5, {}), ("键", 4, [2147483647, -1])]

# Payloads: the sealed ways of the check reach the payload reader with these.
write("savestore", "payload-game.bin", payload(game))
write("savestore", "payload-kinds.bin", payload(kinds))
write("savestore", "payload-empty.bin", payload([]))
# Whole files: the raw way reads these as they are.
write("savestore", "file-game.bin", sealed(payload(game)))
write("savestore", "file-empty.bin", sealed(payload([])))
