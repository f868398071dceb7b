"""16-bit PCM WAV files from lists of float samples, and back."""
import array
import struct
import sys


def to_int16(samples):
    out = array.array("h", bytes(2 * len(samples)))
    for i, s in enumerate(samples):
        v = int(round(s * 32767.0))
        out[i] = 32767 if v > 32767 else (-32768 if v < -32768 else v)
    return out


def write(path, channels, rate=44100):
    """channels: a list of one (mono) or two (stereo) equally long lists of floats in -1..1."""
    n = len(channels[0])
    if any(len(c) != n for c in channels):
        raise ValueError("channels differ in length")
    ints = [to_int16(c) for c in channels]
    if len(ints) == 1:
        data = ints[0]
    else:
        data = array.array("h", bytes(2 * n * len(ints)))
        for ch, c in enumerate(ints):
            data[ch::len(ints)] = c
    if sys.byteorder != "little":
        data.byteswap()
    raw = data.tobytes()
    nch = len(channels)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(raw)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<IHHIIHH", 16, 1, nch, rate, rate * nch * 2, nch * 2, 16))
        f.write(b"data" + struct.pack("<I", len(raw)))
        f.write(raw)


def read(path):
    """(list of channels as float lists, rate) of a 16-bit PCM WAV file."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise ValueError(path + ": not a WAV file")
    pos = 12
    fmt = None
    while pos + 8 <= len(data):
        cid = data[pos:pos + 4]
        size = struct.unpack_from("<I", data, pos + 4)[0]
        body = data[pos + 8:pos + 8 + size]
        if cid == b"fmt ":
            fmt = struct.unpack_from("<HHIIHH", body)
        elif cid == b"data":
            tag, nch, rate, _, _, bits = fmt
            if tag != 1 or bits != 16:
                raise ValueError(path + ": not 16-bit PCM")
            a = array.array("h")
            a.frombytes(body[:len(body) - len(body) % (2 * nch)])
            if sys.byteorder != "little":
                a.byteswap()
            return [[v / 32768.0 for v in a[c::nch]] for c in range(nch)], rate
        pos += 8 + size + (size & 1)
    raise ValueError(path + ": no data chunk")
