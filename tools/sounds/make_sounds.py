#!/usr/bin/env python3
"""Makes every sound clip of the game, and the small clip the audio tests decode.

    python3 tools/sounds/make_sounds.py            # every clip and the test clip
    python3 tools/sounds/make_sounds.py click saw  # only these

Plain Python 3 (no packages); sox encodes the music to Ogg Vorbis. The same run gives the same files.
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import dsp  # noqa: E402
import oggfile  # noqa: E402
import wavfile  # noqa: E402

REPO = os.path.dirname(os.path.dirname(HERE))
SOUND_DIR = os.path.join(REPO, "src", "LoftPuzzle", "assets", "sound")
FIXTURE_DIR = os.path.join(REPO, "tests", "Platform.Tests", "Audio", "Fixtures")


def test_tone():
    """Half a second of stereo at 22050 Hz: 440 Hz on the left, 660 Hz on the right, at half scale."""
    rate = 22050
    n = rate // 2
    left = [0.5 * math.sin(2 * math.pi * 440 * i / rate) for i in range(n)]
    right = [0.5 * math.sin(2 * math.pi * 660 * i / rate) for i in range(n)]
    wav = os.path.join(FIXTURE_DIR, "tone.wav.tmp")
    wavfile.write(wav, [left, right], rate)
    try:
        oggfile.encode(wav, os.path.join(FIXTURE_DIR, "tone.ogg"), quality=4)
    finally:
        os.unlink(wav)


CLIPS = {}

TARGETS = {"fixture": test_tone}


def main(names):
    os.makedirs(SOUND_DIR, exist_ok=True)
    os.makedirs(FIXTURE_DIR, exist_ok=True)
    wanted = names or list(CLIPS) + ["fixture"]
    for name in wanted:
        if name in TARGETS:
            TARGETS[name]()
        elif name in CLIPS:
            CLIPS[name]()
        else:
            raise SystemExit("no clip named %r (clips: %s)" % (name, ", ".join(CLIPS)))
        print("made", name)


if __name__ == "__main__":
    main(sys.argv[1:])
