#!/usr/bin/env python3
"""Measures every clip in the game's sound folder and checks the rules they must keep:
44.1 kHz, 16-bit, peak at or below -1 dBFS, no DC offset, silent edges for one-shot effects, and for
the clips that loop (the music, the saw) a wrap from the last sample to the first no larger than the
steps inside the clip. Prints one line per clip; exits 1 when a rule is broken.

    python3 tools/sounds/check_sounds.py
"""
import math
import os
import sys

sys.dont_write_bytecode = True
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import oggfile  # noqa: E402
import wavfile  # noqa: E402

SOUND_DIR = os.path.join(os.path.dirname(os.path.dirname(HERE)), "src", "LoftPuzzle", "assets", "sound")
NAMES = ["bgmusic", "click", "push", "select", "applaud", "gamelose", "hitmetal", "explosion", "kata",
         "break", "puke", "saw", "star1", "star2", "star3", "coin", "locked"]
LOOPS = {"bgmusic", "saw"}


def dbfs(v):
    return 20 * math.log10(v) if v > 0 else -math.inf


def steps(channel):
    return sorted(abs(b - a) for a, b in zip(channel, channel[1:]))


def main():
    failures = []
    print("%-10s %-5s %6s %3s %8s %8s %9s %8s  %s" % ("clip", "file", "secs", "ch", "peak dB", "rms dB", "dc", "edge", "loop wrap"))
    for name in NAMES:
        wav = os.path.join(SOUND_DIR, name + ".wav")
        ogg = os.path.join(SOUND_DIR, name + ".ogg")
        if os.path.exists(wav):
            path, kind = wav, "wav"
            channels, rate = wavfile.read(wav)
        elif os.path.exists(ogg):
            path, kind = ogg, "ogg"
            channels, rate = oggfile.decode(ogg)
        else:
            failures.append("%s: no clip" % name)
            continue
        n = len(channels[0])
        peak = max(max(abs(v) for v in c) for c in channels)
        rms = math.sqrt(sum(v * v for c in channels for v in c) / (n * len(channels)))
        dc = max(abs(sum(c) / n) for c in channels)
        edge = max(max(abs(c[0]), abs(c[-1])) for c in channels)
        wrap = ""
        if rate != 44100:
            failures.append("%s: %d Hz" % (name, rate))
        if peak > 10 ** (-1 / 20):
            failures.append("%s: peak %.2f dBFS is above -1 dBFS" % (name, dbfs(peak)))
        if dc > 0.002:
            failures.append("%s: DC offset %.4f" % (name, dc))
        if name in LOOPS:
            worst = 0.0
            for c in channels:
                s = steps(c)
                typical = s[int(len(s) * 0.999)]
                jump = abs(c[0] - c[-1])
                worst = max(worst, jump / typical if typical else 0.0)
            wrap = "%.2f of the 99.9th-percentile step" % worst
            if worst > 1.0:
                failures.append("%s: the loop jumps at its wrap (%.2f)" % (name, worst))
        if name not in LOOPS and edge > 0.002:
            failures.append("%s: starts or ends at %.4f, not at silence" % (name, edge))
        print("%-10s %-5s %6.3f %3d %8.2f %8.2f %9.6f %8.5f  %s" % (name, kind, n / rate, len(channels), dbfs(peak), dbfs(rms), dc, edge, wrap))
        del path
    for f in failures:
        print("FAIL", f)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
