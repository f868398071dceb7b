#!/usr/bin/env python3
"""Makes every sound of the game: short, soft, warm effects and a looping tune, all in one style
(plucked and struck tones with quick decays, lightly filtered noise, no harsh edges).

    python3 tools/sound/make_sounds.py [OUTPUT_DIR]

Writes 16-bit mono WAV files at 22050 Hz into src/LoftPuzzle/assets/sound/ (or OUTPUT_DIR).
The output is the same on every run (fixed random seed), so the clips can be remade at will.
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050
TAU = 2 * math.pi


def buffer(seconds):
    return [0.0] * int(round(seconds * RATE))


def note_freq(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


def add_tone(buf, start, freq, length, amp, partials=((1, 1.0),), decay=6.0, attack=0.004, wrap=False):
    """A struck tone: a few partials under an exponential decay with a short soft attack."""
    n0 = int(start * RATE)
    n = int(length * RATE)
    size = len(buf)
    for i in range(n):
        t = i / RATE
        # A short release at the end of the note, so a cut never clicks.
        release = min(1.0, (length - t) / 0.03)
        env = (min(1.0, t / attack) if attack > 0 else 1.0) * math.exp(-decay * t) * release
        if env < 1e-4 and t > attack:
            break
        s = 0.0
        for mult, weight in partials:
            s += weight * math.sin(TAU * freq * mult * t)
        j = n0 + i
        if wrap:
            j %= size
        elif j >= size:
            break
        buf[j] += amp * env * s


def add_noise(buf, start, length, amp, decay=10.0, attack=0.002, smooth=0.5, rng=None, highpass=0.0):
    """Filtered noise: 'smooth' is a one-pole low-pass (0 none, near 1 dull), 'highpass' removes rumble."""
    rng = rng or random.Random(1)
    n0 = int(start * RATE)
    lp = 0.0
    hp_prev = 0.0
    hp = 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-decay * t)
        x = rng.uniform(-1, 1)
        lp = lp * smooth + x * (1 - smooth)
        y = lp
        if highpass > 0:
            hp = highpass * (hp + y - hp_prev)
            hp_prev = y
            y = hp
        j = n0 + i
        if j >= len(buf):
            break
        buf[j] += amp * env * y


def fade_edges(buf, fade_in=0.002, fade_out=0.02):
    a = int(fade_in * RATE)
    b = int(fade_out * RATE)
    for i in range(min(a, len(buf))):
        buf[i] *= i / a
    for i in range(min(b, len(buf))):
        buf[-1 - i] *= i / b


def write(path, buf, peak=0.85):
    top = max(1e-9, max(abs(x) for x in buf))
    k = peak / top
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, x * k)) * 32767)) for x in buf))


# --- The effects -------------------------------------------------------------------------------

def click():
    b = buffer(0.08)
    add_tone(b, 0, 1750, 0.08, 0.6, ((1, 1.0), (2.01, 0.25)), decay=70)
    add_noise(b, 0, 0.012, 0.35, decay=300, smooth=0.2)
    return b


def push():
    # A soft swish: noise that brightens and fades, with a low wooden knock under it.
    b = buffer(0.28)
    rng = random.Random(2)
    lp = 0.0
    for i in range(len(b)):
        t = i / RATE
        env = math.sin(math.pi * min(1.0, t / 0.26)) ** 2
        smooth = 0.92 - 0.5 * (t / 0.28)
        lp = lp * smooth + rng.uniform(-1, 1) * (1 - smooth)
        b[i] += 0.9 * env * lp
    add_tone(b, 0.0, 220, 0.2, 0.25, ((1, 1.0), (2.7, 0.2)), decay=25)
    return b


def select():
    b = buffer(0.45)
    bell = ((1, 1.0), (2, 0.3), (3.01, 0.12))
    add_tone(b, 0.0, note_freq(88), 0.4, 0.5, bell, decay=12)
    add_tone(b, 0.08, note_freq(95), 0.37, 0.5, bell, decay=10)
    return b


def applaud():
    # A small crowd: hundreds of short claps, thick in the middle, thinning out at the end.
    b = buffer(1.9)
    rng = random.Random(3)
    for _ in range(420):
        t = rng.uniform(0, 1.75)
        density = math.sin(math.pi * min(1.0, t / 1.75)) ** 0.6
        if rng.random() > density:
            continue
        add_noise(b, t, 0.05, rng.uniform(0.25, 0.6), decay=rng.uniform(90, 160), smooth=rng.uniform(0.1, 0.45), rng=rng, highpass=0.95)
    # Three warm notes on top, so a win sounds like a win even at low volume.
    for k, m in enumerate((72, 76, 79)):
        add_tone(b, 0.02 + 0.09 * k, note_freq(m), 0.9, 0.18, ((1, 1.0), (2, 0.35), (3, 0.1)), decay=4)
    fade_edges(b, fade_out=0.15)
    return b


def gamelose():
    # Three falling notes that droop at the end, played on a soft reedy tone.
    b = buffer(1.5)
    reed = ((1, 1.0), (2, 0.5), (3, 0.3), (4, 0.15))
    notes = ((0.0, 67, 0.3), (0.32, 66, 0.3), (0.64, 65, 0.8))
    for start, m, length in notes:
        f0 = note_freq(m)
        n0 = int(start * RATE)
        phase = 0.0
        for i in range(int(length * RATE)):
            t = i / RATE
            droop = 1.0 - (0.06 * (t / length) if length > 0.5 else 0.0)
            vib = 1.0 + (0.012 * math.sin(TAU * 5.5 * t) if length > 0.5 else 0.0)
            phase += TAU * f0 * droop * vib / RATE
            env = min(1.0, t / 0.02) * min(1.0, (length - t) / 0.06)
            s = sum(w * math.sin(phase * k) for k, w in reed)
            if n0 + i < len(b):
                b[n0 + i] += 0.35 * env * s
    fade_edges(b, fade_out=0.1)
    return b


def hitmetal():
    b = buffer(1.0)
    # Inharmonic partials, the higher ones dying faster: a struck steel bar.
    for ratio, weight, decay in ((1.0, 1.0, 4.5), (2.76, 0.6, 7), (5.40, 0.35, 11), (8.93, 0.2, 16)):
        add_tone(b, 0, 420 * ratio, 1.0, 0.4 * weight, decay=decay, attack=0.001)
    add_noise(b, 0, 0.02, 0.5, decay=200, smooth=0.1)
    fade_edges(b, fade_out=0.1)
    return b


def explosion():
    b = buffer(1.4)
    rng = random.Random(4)
    lp1 = lp2 = 0.0
    for i in range(len(b)):
        t = i / RATE
        env = min(1.0, t / 0.005) * math.exp(-3.2 * t)
        x = rng.uniform(-1, 1)
        lp1 = lp1 * 0.93 + x * 0.07
        lp2 = lp2 * 0.93 + lp1 * 0.07
        b[i] += 1.6 * env * lp2 * 6
    add_tone(b, 0, 55, 1.0, 0.5, ((1, 1.0), (1.5, 0.3)), decay=4, attack=0.005)
    add_noise(b, 0, 0.08, 0.6, decay=40, smooth=0.3, rng=rng)
    fade_edges(b, fade_out=0.2)
    return b


def kata():
    # A latch that clacks twice: two short wooden knocks.
    b = buffer(0.3)
    wood = ((1, 1.0), (2.3, 0.4), (4.1, 0.15))
    add_tone(b, 0.0, 680, 0.12, 0.6, wood, decay=55, attack=0.001)
    add_noise(b, 0.0, 0.01, 0.3, decay=400, smooth=0.3)
    add_tone(b, 0.11, 520, 0.15, 0.5, wood, decay=45, attack=0.001)
    add_noise(b, 0.11, 0.01, 0.25, decay=400, smooth=0.3)
    return b


def break_():
    # A crack, then little pieces falling.
    b = buffer(0.9)
    rng = random.Random(5)
    add_noise(b, 0, 0.15, 1.0, decay=30, smooth=0.35, rng=rng)
    add_tone(b, 0, 140, 0.3, 0.4, ((1, 1.0), (2.2, 0.3)), decay=18, attack=0.002)
    for _ in range(26):
        t = rng.uniform(0.05, 0.8)
        add_tone(b, t, rng.uniform(900, 2600), 0.06, rng.uniform(0.08, 0.2) * (1 - t), ((1, 1.0), (2.4, 0.3)), decay=80, attack=0.001)
    fade_edges(b, fade_out=0.08)
    return b


def puke():
    # A gurgling 'blergh': a low voice whose pitch wobbles, with a wet noise layer.
    b = buffer(1.0)
    rng = random.Random(6)
    phase = 0.0
    lp = 0.0
    for i in range(len(b)):
        t = i / RATE
        env = min(1.0, t / 0.05) * math.exp(-2.2 * t)
        f = 110 + 35 * math.sin(TAU * 7 * t) + 20 * math.sin(TAU * 13 * t)
        phase += TAU * f / RATE
        voice = math.sin(phase) + 0.5 * math.sin(2 * phase) + 0.3 * math.sin(3 * phase)
        lp = lp * 0.8 + rng.uniform(-1, 1) * 0.2
        gurgle = 0.5 + 0.5 * math.sin(TAU * 18 * t)
        b[i] += env * (0.4 * voice + 0.9 * lp * gurgle)
    fade_edges(b, fade_out=0.1)
    return b


def saw():
    # A spinning blade: a buzzing tone with a fast wobble, rising to speed and fading out.
    b = buffer(3.0)
    rng = random.Random(7)
    phase = 0.0
    lp = 0.0
    for i in range(len(b)):
        t = i / RATE
        spin = min(1.0, t / 0.4)
        env = min(1.0, t / 0.05) * min(1.0, (3.0 - t) / 0.5)
        f = 120 + 60 * spin
        phase += TAU * f / RATE
        # A band-limited saw-like tone: a few harmonics only, to keep it soft.
        tone = sum(math.sin(k * phase) / k for k in range(1, 7))
        lp = lp * 0.6 + rng.uniform(-1, 1) * 0.4
        wobble = 0.75 + 0.25 * math.sin(TAU * 9 * t)
        b[i] += env * wobble * (0.45 * tone + 0.25 * lp)
    return b


# --- The tune ----------------------------------------------------------------------------------

def bgmusic():
    """Eight bars at 100 beats a minute in C major, on a plucked marimba-like tone. Every note is
    written into the loop with wrap-around, so the tails of the last bar ring into the first and the
    clip loops without a seam."""
    beat = 60 / 100
    bars = 8
    length = bars * 4 * beat
    b = buffer(length)
    marimba = ((1, 1.0), (4, 0.12), (10, 0.02))
    soft = ((1, 1.0), (2, 0.2))
    chords = [(48, 52, 55), (45, 48, 52), (41, 45, 48), (43, 47, 50)] * 2
    melody = [
        # (beat within the tune, midi note, length in beats)
        (0, 72, 1), (1, 76, 1), (2, 79, 1.5), (3.5, 77, 0.5),
        (4, 76, 1), (5, 72, 1), (6, 74, 2),
        (8, 72, 1), (9, 69, 1), (10, 72, 1.5), (11.5, 74, 0.5),
        (12, 71, 1), (13, 74, 1), (14, 79, 2),
        (16, 76, 1), (17, 79, 1), (18, 84, 1.5), (19.5, 83, 0.5),
        (20, 81, 1), (21, 79, 1), (22, 76, 2),
        (24, 77, 1), (25, 76, 1), (26, 74, 1), (27, 72, 1),
        (28, 71, 1), (29, 72, 0.5), (29.5, 74, 0.5), (30, 67, 2),
    ]
    for at, m, beats in melody:
        add_tone(b, at * beat, note_freq(m), beats * beat + 0.6, 0.32, marimba, decay=4.5, attack=0.003, wrap=True)
    for bar, chord in enumerate(chords):
        t0 = bar * 4 * beat
        # Bass on beats 1 and 3, a soft offbeat chord on 2 and 4.
        add_tone(b, t0, note_freq(chord[0] - 12), 2 * beat, 0.38, soft, decay=2.5, attack=0.01, wrap=True)
        add_tone(b, t0 + 2 * beat, note_freq(chord[0] - 5), 2 * beat, 0.3, soft, decay=2.5, attack=0.01, wrap=True)
        for k in (1, 3):
            for m in chord:
                add_tone(b, t0 + k * beat, note_freq(m + 12), beat, 0.09, marimba, decay=7, attack=0.004, wrap=True)
        # A light shaker on every eighth.
        rng = random.Random(100 + bar)
        for e in range(8):
            add_noise(b, t0 + e * beat / 2, 0.06, 0.05 if e % 2 else 0.08, decay=70, smooth=0.05, rng=rng, highpass=0.9)
    return b


SOUNDS = {
    "click": click,
    "push": push,
    "select": select,
    "applaud": applaud,
    "gamelose": gamelose,
    "hitmetal": hitmetal,
    "explosion": explosion,
    "kata": kata,
    "break": break_,
    "puke": puke,
    "saw": saw,
    "bgmusic": bgmusic,
}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "src", "LoftPuzzle", "assets", "sound")
    os.makedirs(out, exist_ok=True)
    for name, make in SOUNDS.items():
        buf = make()
        if name != "bgmusic":
            fade_edges(buf, fade_in=0.001, fade_out=0.01)
        write(os.path.join(out, name + ".wav"), buf, peak=0.7 if name == "bgmusic" else 0.85)
        print(f"{name}.wav  {len(buf) / RATE:.2f} s")


if __name__ == "__main__":
    main()
