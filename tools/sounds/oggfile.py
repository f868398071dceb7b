"""Ogg Vorbis encoding through sox, made byte-for-byte repeatable.

libvorbis encodes the same samples the same way every time, but sox gives every Ogg stream a
random serial number; the pages are rewritten here with a fixed serial and their checksums redone.
"""
import os
import shutil
import struct
import subprocess
import tempfile

import wavfile


def _crc_table():
    table = []
    for i in range(256):
        r = i << 24
        for _ in range(8):
            r = ((r << 1) ^ 0x04C11DB7) if r & 0x80000000 else (r << 1)
        table.append(r & 0xFFFFFFFF)
    return table


_TABLE = _crc_table()


def _crc(data):
    crc = 0
    for b in data:
        crc = ((crc << 8) & 0xFFFFFFFF) ^ _TABLE[((crc >> 24) ^ b) & 0xFF]
    return crc


def fix_serial(data, serial=0x4C6F6674):
    """Every page of a single-stream Ogg file with one fixed serial number and a fresh checksum."""
    out = bytearray()
    pos = 0
    while pos < len(data):
        if data[pos:pos + 4] != b"OggS":
            raise ValueError("not an Ogg page at byte %d" % pos)
        segments = data[pos + 26]
        lacing = data[pos + 27:pos + 27 + segments]
        size = 27 + segments + sum(lacing)
        page = bytearray(data[pos:pos + size])
        struct.pack_into("<I", page, 14, serial)
        struct.pack_into("<I", page, 22, 0)
        struct.pack_into("<I", page, 22, _crc(page))
        out += page
        pos += size
    return bytes(out)


def encode(wav_path, ogg_path, quality=4):
    """Encodes a WAV file to Ogg Vorbis at the given quality (0-10)."""
    sox = shutil.which("sox")
    if sox is None:
        raise SystemExit("sox is needed to encode Ogg Vorbis (apt-get install sox libsox-fmt-all)")
    fd, tmp = tempfile.mkstemp(suffix=".ogg")
    os.close(fd)
    try:
        subprocess.run([sox, "-q", wav_path, "-C", str(quality), tmp], check=True)
        with open(tmp, "rb") as f:
            data = f.read()
    finally:
        os.unlink(tmp)
    with open(ogg_path, "wb") as f:
        f.write(fix_serial(data))


def decode(ogg_path):
    """The samples of an Ogg file as a list per channel of floats (-1..1), and its rate, through sox."""
    sox = shutil.which("sox")
    fd, tmp = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    try:
        subprocess.run([sox, "-q", ogg_path, "-b", "16", "-e", "signed-integer", tmp], check=True)
        return wavfile.read(tmp)
    finally:
        os.unlink(tmp)
