#!/usr/bin/env python3
"""Makes every sound clip of the game, and the small clip the audio tests decode.

    python3 tools/sounds/make_sounds.py            # every clip and the test clip
    python3 tools/sounds/make_sounds.py click saw  # only these

Plain Python 3 (no packages); sox encodes the music to Ogg Vorbis. The same run gives the same files.
"""
import math
import os
import random
import sys

sys.dont_write_bytecode = True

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


# ---------------------------------------------------------------------------------------------
# Effects. One family of sounds: soft wooden and glassy toy mallets, breathy noise, a small warm
# room; nothing harsh. Every effect is mono, 16-bit, 44.1 kHz, with its peak at or below -2 dBFS.

def save_effect(name, samples, peak_db=-3.0, fade_out=0.03):
    wavfile.write(os.path.join(SOUND_DIR, name + ".wav"), [dsp.finish(samples, peak_db, fade_out=fade_out)])


def with_room(dry, amount=0.18, feedback=0.72, damping=0.45):
    """The dry sound with a little of the small room behind it (the room's tail lengthens the clip)."""
    out = dsp.Room(feedback, damping).wet(dry)
    for i in range(len(out)):
        out[i] = (dry[i] if i < len(dry) else 0.0) + out[i] * amount
    return out


WOOD = [(1.0, 1.0, 1.0), (2.76, 0.35, 0.45), (5.4, 0.12, 0.2)]
GLOCK = [(1.0, 1.0, 1.0), (2.0, 0.12, 0.6), (3.0, 0.08, 0.35), (4.16, 0.05, 0.22)]
TOY_PIANO = [(1.0, 1.0, 1.0), (2.0, 0.3, 0.55), (3.0, 0.12, 0.35), (4.05, 0.08, 0.25), (6.1, 0.03, 0.15)]
MARIMBA = [(1.0, 1.0, 1.0), (4.0, 0.22, 0.18), (9.9, 0.05, 0.06)]


def click():
    """A light wooden tap for every button."""
    tok = dsp.mallet(1450, 0.09, WOOD, 0.016, attack=0.0008, bend=3.0, bend_time=0.004)
    tick = dsp.exp_decay(dsp.bandpass(dsp.noise(0.02, 11), 3200, 1.4), 0.0025, attack=0.0005)
    dry = dsp.lowpass(dsp.add(tok, dsp.gain(tick, 0.25)), 7000)
    save_effect("click", dry, -4.0, fade_out=0.012)


def push():
    """The level pages sliding by: a soft airy swish that rises and falls."""
    dur = 0.42
    sweep = lambda t: 500.0 * (4.5 ** math.sin(math.pi * min(t / dur, 1.0) * 0.85))
    air = dsp.bandpass(dsp.noise(dur, 21), sweep, 1.3)
    body = dsp.lowpass(dsp.noise(dur, 22), 900)
    swish = dsp.add(air, dsp.gain(body, 0.6))
    shape = [(0.0, 0.0), (0.16, 1.0), (0.24, 0.8), (dur, 0.0)]
    save_effect("push", dsp.envelope(swish, shape), -6.0, fade_out=0.05)


def select():
    """Two bright glockenspiel notes going up: a choice made."""
    out = dsp.silence(0.6)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(88), 0.5, GLOCK, 0.11), 0)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(95), 0.55, GLOCK, 0.14), dsp.n_samples(0.065), 0.9)
    save_effect("select", with_room(dsp.lowpass(out, 9000), 0.15), -4.0, fade_out=0.08)


def star(note, name):
    """A win panel's star filling: one glassy glockenspiel ping with a sparkle an octave up."""
    out = dsp.silence(0.7)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(note), 0.6, GLOCK, 0.16), 0)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(note + 12), 0.35, GLOCK, 0.07), dsp.n_samples(0.02), 0.35)
    save_effect(name, with_room(dsp.lowpass(out, 10000), 0.16), -5.0, fade_out=0.08)


def coin():
    """Coins coming in: two quick bright pings of a small coin, the second a little higher."""
    metal = [(1.0, 1.0, 1.0), (2.42, 0.45, 0.5), (5.3, 0.18, 0.3), (8.1, 0.06, 0.2)]
    out = dsp.silence(0.45)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(96), 0.3, metal, 0.05), 0)
    dsp.mix_into(out, dsp.mallet(dsp.midi_hz(101), 0.35, metal, 0.07), dsp.n_samples(0.075), 0.85)
    save_effect("coin", with_room(dsp.lowpass(out, 11000), 0.12), -6.0, fade_out=0.06)


def locked():
    """A closed level pressed: a dull, low wooden knock, shut."""
    knock = dsp.mallet(210, 0.14, WOOD, 0.035, attack=0.0015, bend=1.5, bend_time=0.006)
    thud = dsp.exp_decay(dsp.lowpass(dsp.noise(0.08, 41), 500), 0.018, attack=0.001)
    dry = dsp.lowpass(dsp.add(knock, dsp.gain(thud, 0.5)), 1600)
    save_effect("locked", dry, -5.0, fade_out=0.02)


def applaud():
    """The win: a toy-piano run up to a ringing major chord, with a small happy crowd clapping."""
    out = dsp.silence(2.3)
    run = [72, 76, 79, 84]
    for i, note in enumerate(run):
        dsp.mix_into(out, dsp.mallet(dsp.midi_hz(note), 0.7, TOY_PIANO, 0.22), dsp.n_samples(0.09 * i), 0.55)
    chord_at = dsp.n_samples(0.38)
    for note, level in ((72, 0.35), (76, 0.3), (79, 0.3), (84, 0.35), (88, 0.25)):
        dsp.mix_into(out, dsp.mallet(dsp.midi_hz(note), 1.8, TOY_PIANO, 0.55), chord_at, level)
    rng = random.Random(31)
    for k in range(6):
        note = rng.choice((91, 93, 96, 98, 100))
        at = dsp.n_samples(0.75 + 0.16 * k + rng.uniform(0, 0.05))
        dsp.mix_into(out, dsp.mallet(dsp.midi_hz(note), 0.4, GLOCK, 0.09), at, 0.12)

    # The crowd: short band-passed bursts, thickest just after the chord and thinning out.
    claps = dsp.silence(2.3)
    t = 0.3
    while t < 2.0:
        density = 75.0 if t < 0.9 else 75.0 * (2.0 - t) / 1.1
        t += rng.expovariate(max(density, 4.0))
        burst = dsp.bandpass(dsp.noise(0.02, rng.randrange(1 << 30)), rng.uniform(900, 2200), 2.0)
        burst = dsp.exp_decay(burst, 0.006, attack=0.0008)
        fall = 1.0 if t < 1.2 else max(0.0, (2.0 - t) / 0.8)
        dsp.mix_into(claps, burst, dsp.n_samples(t), rng.uniform(0.35, 1.0) * fall)
    mix = dsp.add(out, dsp.gain(dsp.lowpass(dsp.lowpass(claps, 5000), 7000), 0.45))
    save_effect("applaud", with_room(mix, 0.2), -2.0, fade_out=0.25)


def horn_note(freq, seconds, wah_open, vibrato=0.0, droop=0.0):
    """A soft toy horn: a sawtooth of fourteen harmonics through a lid that opens and closes (the wah)."""
    n = dsp.n_samples(seconds)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / dsp.RATE
        f = freq * (1.0 + vibrato * min(1.0, t / 0.25) * math.sin(dsp.TAU * 5.5 * t))
        f *= 2.0 ** (-droop * max(0.0, t - seconds * 0.55) / seconds / 12.0)
        phase += dsp.TAU * f / dsp.RATE
        v = 0.0
        for k in range(1, 15):
            v += math.sin(k * phase) / k
        out[i] = v
    lid = lambda t: 350.0 + wah_open * math.sin(math.pi * min(1.0, t / seconds)) ** 0.7
    shaped = dsp.lowpass(dsp.lowpass(out, lid), lid)
    return dsp.envelope(shaped, [(0.0, 0.0), (0.025, 1.0), (seconds - 0.06, 0.9), (seconds, 0.0)])


def gamelose():
    """The fail: a little horn sighing down four steps, the last one long and wobbly."""
    out = dsp.silence(1.6)
    notes = ((67, 0.0, 0.27), (66, 0.3, 0.27), (65, 0.6, 0.27), (64, 0.9, 0.68))
    for i, (note, at, length) in enumerate(notes):
        last = i == len(notes) - 1
        tone = horn_note(dsp.midi_hz(note - 12), length, 2000.0 if not last else 2400.0,
                         vibrato=0.012 if last else 0.0, droop=1.0 if last else 0.0)
        dsp.mix_into(out, tone, dsp.n_samples(at))
    save_effect("gamelose", with_room(out, 0.12), -6.0, fade_out=0.12)


def hitmetal():
    """The steel trap snapping shut: a bright clang of a small steel bar, and a knock under it."""
    bar = [(1.0, 1.0, 1.0), (2.32, 0.7, 0.7), (4.25, 0.45, 0.5), (6.63, 0.3, 0.3), (9.38, 0.16, 0.2)]
    clang = dsp.mallet(520, 1.2, bar, 0.42, attack=0.0005)
    strike = dsp.exp_decay(dsp.highpass(dsp.noise(0.03, 41), 2500), 0.004, attack=0.0003)
    knock = dsp.mallet(170, 0.2, [(1.0, 1.0, 1.0)], 0.05, bend=5.0, bend_time=0.01)
    dry = dsp.lowpass(dsp.add(clang, dsp.gain(strike, 0.5), dsp.gain(knock, 0.7)), 7500)
    save_effect("hitmetal", with_room(dry, 0.2), -3.0, fade_out=0.1)


def explosion():
    """The time bomb: a round cartoon boom, a rumble that closes down, a few crackles."""
    dur = 1.6
    thump = dsp.mallet(40, 0.6, [(1.0, 1.0, 1.0), (2.0, 0.3, 0.5)], 0.2, attack=0.003, bend=19.0, bend_time=0.06)
    close = lambda t: 180.0 + 2600.0 * math.exp(-t / 0.22)
    rumble = dsp.lowpass(dsp.lowpass(dsp.noise(dur, 61), close), close)
    rumble = dsp.exp_decay(rumble, 0.38, attack=0.004)
    rng = random.Random(62)
    crackle = dsp.silence(dur)
    for _ in range(18):
        at = rng.uniform(0.02, 0.7)
        pop = dsp.exp_decay(dsp.bandpass(dsp.noise(0.012, rng.randrange(1 << 30)), rng.uniform(1000, 2500), 1.5), 0.002)
        dsp.mix_into(crackle, pop, dsp.n_samples(at), rng.uniform(0.1, 0.35) * (1.0 - at))
    mix = dsp.add(dsp.gain(thump, 0.9), dsp.gain(rumble, 2.6), crackle)
    warm = [math.tanh(1.6 * v) for v in mix]
    save_effect("explosion", with_room(warm, 0.22, feedback=0.8), -1.5, fade_out=0.3)


def kata():
    """The door's latch: two quick wooden clacks, ka-ta."""
    out = dsp.silence(0.2)
    for at, freq, level in ((0.0, 950, 1.0), (0.058, 1240, 0.75)):
        clack = dsp.mallet(freq, 0.08, [(1.0, 1.0, 1.0), (1.58, 0.5, 0.6), (2.9, 0.25, 0.3)], 0.011, attack=0.0005)
        snap = dsp.exp_decay(dsp.bandpass(dsp.noise(0.01, int(freq)), 2600, 1.0), 0.0025, attack=0.0003)
        dsp.mix_into(out, dsp.add(clack, dsp.gain(snap, 0.6)), dsp.n_samples(at), level)
    save_effect("kata", with_room(dsp.lowpass(out, 8000), 0.1), -3.0, fade_out=0.02)


def crack():
    """The wall giving way: a dry snap, a soft thud and bits of plaster tumbling down."""
    dur = 0.8
    snap = dsp.exp_decay(dsp.highpass(dsp.noise(0.04, 71), 1400), 0.006, attack=0.0003)
    tick = dsp.mallet(2400, 0.05, [(1.0, 1.0, 1.0), (1.7, 0.5, 0.5)], 0.006, attack=0.0003)
    thud = dsp.mallet(95, 0.3, [(1.0, 1.0, 1.0)], 0.09, bend=4.0, bend_time=0.02)
    out = dsp.silence(dur)
    dsp.mix_into(out, snap, 0, 1.0)
    dsp.mix_into(out, tick, 0, 0.5)
    dsp.mix_into(out, thud, dsp.n_samples(0.004), 0.9)
    rng = random.Random(72)
    t = 0.03
    while t < 0.62:
        t += rng.expovariate(45.0 * (1.0 - t / 0.7))
        bit = dsp.bandpass(dsp.noise(rng.uniform(0.006, 0.02), rng.randrange(1 << 30)), rng.uniform(500, 2000), 2.5)
        bit = dsp.exp_decay(bit, 0.005, attack=0.0005)
        dsp.mix_into(out, bit, dsp.n_samples(t), rng.uniform(0.2, 0.6) * (1.0 - t / 0.7))
    save_effect("break", with_room(dsp.lowpass(out, 9000), 0.15), -2.0, fade_out=0.06)


def puke():
    """The poisoned bread: a comic gulp, a gurgly blurgh, and a splash with a few drips."""
    dur = 1.15
    out = dsp.silence(dur)

    # The gulp: a bubble that drops in pitch.
    gulp_len = 0.14
    n = dsp.n_samples(gulp_len)
    phase = 0.0
    gulp = []
    for i in range(n):
        t = i / dsp.RATE
        phase += dsp.TAU * (380.0 * (160.0 / 380.0) ** (t / gulp_len)) / dsp.RATE
        gulp.append((math.sin(phase) + 0.45 * math.sin(2 * phase) + 0.2 * math.sin(3 * phase))
                    * math.sin(math.pi * t / gulp_len) ** 1.5)
    dsp.mix_into(out, gulp, 0, 1.0)

    # The blurgh: a rough low voice through a mouth that closes.
    blurgh_len = 0.34
    rough = dsp.lowpass(dsp.noise(blurgh_len, 81), 40)
    rough_peak = max(abs(v) for v in rough) or 1.0
    n = dsp.n_samples(blurgh_len)
    phase = 0.0
    voice = []
    for i in range(n):
        t = i / dsp.RATE
        f = 150.0 * (1.0 - 0.35 * t / blurgh_len) * (1.0 + 0.12 * rough[i] / rough_peak)
        phase += dsp.TAU * f / dsp.RATE
        v = 0.0
        for k in range(1, 12):
            v += math.sin(k * phase) / k
        voice.append(v)
    mouth = lambda t: 900.0 - 450.0 * t / blurgh_len
    voice = dsp.bandpass(voice, mouth, 3.0)
    voice = dsp.envelope(voice, [(0.0, 0.0), (0.03, 1.0), (0.25, 0.8), (blurgh_len, 0.0)])
    dsp.mix_into(out, voice, dsp.n_samples(0.16), 1.0)

    # The splash and the drips.
    splash_len = 0.5
    fall = lambda t: 2600.0 * (0.3 ** (t / splash_len))
    splash = dsp.bandpass(dsp.noise(splash_len, 82), fall, 1.1)
    splash = dsp.lowpass(dsp.exp_decay(splash, 0.12, attack=0.008), 3500)
    dsp.mix_into(out, splash, dsp.n_samples(0.47), 1.2)
    for k, at in enumerate((0.72, 0.83, 0.9, 1.0)):
        drip = dsp.mallet(900.0 + 120 * k, 0.05, [(1.0, 1.0, 1.0)], 0.012, attack=0.001, bend=-7.0, bend_time=0.012)
        dsp.mix_into(out, drip, dsp.n_samples(at), 0.28 - 0.04 * k)
    save_effect("puke", with_room(dsp.lowpass(out, 8000), 0.14), -3.0, fade_out=0.04)


def saw():
    """The spinning blade: a whirring buzz with the teeth fluttering in it. Three seconds that loop:
    every part repeats a whole number of times, the clip starts and ends at zero, and the last sample
    leads into the first."""
    length = 3.0
    n = dsp.n_samples(length)
    base = 120.0           # 360 turns in the clip
    wobble_hz = 2.0 / 3.0  # two slow swings of pitch
    flutter_hz = 24.0      # 72 teeth bursts
    depth = 0.015 * base / wobble_hz
    # Harmonics of a sawtooth, lifted where a blade screams (around 1.9 and 3.6 kHz).
    amps = []
    for k in range(1, 36):
        f = k * base
        lift = 1.0 + 2.5 * math.exp(-((f - 1900.0) / 500.0) ** 2) + 1.5 * math.exp(-((f - 3600.0) / 700.0) ** 2)
        amps.append(lift / k)
    buzz = [0.0] * n
    for i in range(n):
        t = i / dsp.RATE
        # Half a turn on, so the clip starts and ends halfway up the saw's ramp (at zero), not on its edge.
        phase = dsp.TAU * base * t + math.pi + depth * math.sin(dsp.TAU * wobble_hz * t)
        v = 0.0
        for k, a in enumerate(amps, 1):
            v += a * math.sin(k * phase)
        flutter = 0.8 + 0.2 * math.cos(dsp.TAU * flutter_hz * t)
        buzz[i] = v * flutter
    buzz = dsp.lowpass(buzz + buzz, 6000)[n:]   # run twice so the filter is in its looping state
    grit = dsp.noise(length, 91)
    grit = dsp.lowpass(dsp.bandpass(grit + grit, 2800, 1.2), 6000)[n:]
    mix = []
    for i in range(n):
        t = i / dsp.RATE
        teeth = 0.5 - 0.5 * math.cos(dsp.TAU * flutter_hz * t)   # zero at the clip's edges
        mix.append(buzz[i] + 0.35 * grit[i] * teeth)
    mix = dsp.zero_the_wrap(dsp.remove_dc(mix))
    wavfile.write(os.path.join(SOUND_DIR, "saw.wav"), dsp.normalise([mix], -4.0))


# ---------------------------------------------------------------------------------------------
# The music: a calm, cheerful tune for toy piano, music box, marimba bass and a soft pad, 16 bars
# of 4/4 at 96 beats a minute in C major (40 s). It is made as a circle: a note that rings past the
# last bar sounds into the first, and the room is warmed up with the end of the tune, so the loop
# runs on without a seam. The last bar rests on G and leads back to the first.

BPM = 96
BEAT = 60.0 / BPM
BARS = 16

CHORDS = {  # the pad's voicing (close, around middle C) and the bass root
    "C": ((60, 64, 67), 48), "Am": ((60, 64, 69), 45), "F": ((60, 65, 69), 41),
    "G": ((59, 62, 67), 43), "Dm": ((62, 65, 69), 50), "Em": ((59, 64, 67), 40),
}

# One or two chords per bar (a second one from beat 2).
HARMONY = [["C"], ["Am"], ["F"], ["G"], ["C"], ["Am"], ["Dm", "G"], ["C"],
           ["F"], ["G"], ["Em", "Am"], ["Dm", "G"], ["F"], ["C"], ["Dm"], ["G"]]

C5, D5, E5, F5, G5, A5, B5, C6, D6, E6, G4 = 72, 74, 76, 77, 79, 81, 83, 84, 86, 88, 67

# (note, beat in bar, length in beats) for each bar.
MELODY = [
    [(E5, 0, 1), (G5, 1, 1), (C6, 2, 1.5), (B5, 3.5, 0.5)],
    [(A5, 0, 1), (G5, 1, 0.5), (E5, 1.5, 0.5), (C5, 2, 2)],
    [(F5, 0, 1), (A5, 1, 1), (G5, 2, 0.5), (F5, 2.5, 0.5), (E5, 3, 1)],
    [(D5, 0, 1.5), (E5, 1.5, 0.5), (D5, 2, 1), (G4, 3, 1)],
    [(E5, 0, 1), (G5, 1, 1), (C6, 2, 1), (D6, 3, 1)],
    [(E6, 0, 1.5), (D6, 1.5, 0.5), (C6, 2, 1), (A5, 3, 1)],
    [(F5, 0, 1), (A5, 1, 1), (G5, 2, 1), (B5, 3, 1)],
    [(C6, 0, 2), (G5, 2, 1), (E5, 3, 1)],
    [(A5, 0, 1.5), (G5, 1.5, 0.5), (F5, 2, 1), (A5, 3, 1)],
    [(G5, 0, 1.5), (F5, 1.5, 0.5), (E5, 2, 1), (D5, 3, 1)],
    [(E5, 0, 1), (G5, 1, 1), (A5, 2, 1), (C6, 3, 1)],
    [(B5, 0, 1), (A5, 1, 1), (G5, 2, 2)],
    [(A5, 0, 1), (C6, 1, 1), (A5, 2, 0.5), (G5, 2.5, 0.5), (F5, 3, 1)],
    [(E5, 0, 1), (G5, 1, 1), (E5, 2, 0.5), (D5, 2.5, 0.5), (C5, 3, 1)],
    [(D5, 0, 1), (F5, 1, 1), (A5, 2, 1), (F5, 3, 1)],
    [(G5, 0, 1.5), (A5, 1.5, 0.5), (B5, 2, 1), (D5, 3, 1)],
]

MUSIC_BOX = [(1.0, 1.0, 1.0), (3.0, 0.07, 0.3), (5.02, 0.02, 0.2)]


def beat_sample(bar, beat):
    return int(round((bar * 4 + beat) * BEAT * dsp.RATE))


def pad_chord(notes, seconds):
    """Soft sustained sines with a slow swell, a little breathing tremolo and a gentle release."""
    n = dsp.n_samples(seconds + 0.7)
    out = [0.0] * n
    for j, note in enumerate(notes):
        f = dsp.midi_hz(note) * (1.0 + 0.0007 * (j - 1))
        step = dsp.TAU * f / dsp.RATE
        for i in range(n):
            out[i] += math.sin(step * i) + 0.18 * math.sin(2 * step * i)
    shape = [(0.0, 0.0), (0.45, 1.0), (seconds, 0.85), (seconds + 0.7, 0.0)]
    return dsp.envelope(out, shape)


def bgmusic():
    total = beat_sample(BARS, 0)
    left = [0.0] * total
    right = [0.0] * total

    def place(sound, at, level, pan):
        # Equal-power pan: 0 is hard left, 1 hard right.
        dsp.mix_into(left, sound, at, level * math.cos(pan * math.pi / 2), wrap=True)
        dsp.mix_into(right, sound, at, level * math.sin(pan * math.pi / 2), wrap=True)

    toy = {}
    for bar, notes in enumerate(MELODY):
        for note, beat, length in notes:
            key = (note, length)
            if key not in toy:
                ring = length * BEAT + 0.5
                tone = dsp.mallet(dsp.midi_hz(note), ring, TOY_PIANO, 0.5, attack=0.003)
                # The key is let go at the end of the note: a short damper fade.
                toy[key] = dsp.envelope(tone, [(0.0, 1.0), (length * BEAT, 1.0), (ring, 0.0)])
            place(toy[key], beat_sample(bar, beat), 0.42, 0.42)

    box = {}
    bass = {}
    pads = {}
    for bar, names in enumerate(HARMONY):
        half = len(names) == 2
        for part, name in enumerate(names):
            voicing, root = CHORDS[name]
            start_beat = 2 * part
            beats = 2 if half else 4

            key = (voicing, beats)
            if key not in pads:
                pads[key] = pad_chord(voicing, beats * BEAT)
            place(pads[key], beat_sample(bar, start_beat), 0.035, 0.5)

            # Marimba bass: the root, then the fifth halfway (or the root again in a split bar).
            for beat, note in ((start_beat, root), (start_beat + 2, root + 7)):
                if beat >= start_beat + beats:
                    continue
                if note not in bass:
                    bass[note] = dsp.mallet(dsp.midi_hz(note), 1.6, MARIMBA, 0.45, attack=0.004)
                place(bass[note], beat_sample(bar, beat), 0.36, 0.5)

            # Music box: the chord broken in eighths, an octave above the pad.
            pattern = (0, 2, 1, 2, 0, 2, 1, 2)
            for k in range(beats * 2):
                note = voicing[pattern[k % 8]] + 12
                if note not in box:
                    box[note] = dsp.mallet(dsp.midi_hz(note), 0.9, MUSIC_BOX, 0.28, attack=0.002)
                level = 0.1 if k % 2 == 0 else 0.07
                place(box[note], beat_sample(bar, start_beat + k * 0.5), level, 0.72)

    # A soft shaker on the off-beats and a wooden tick on beats 2 and 4.
    shaker = dsp.envelope(dsp.lowpass(dsp.highpass(dsp.noise(0.06, 101), 4000), 9000),
                          [(0.0, 0.0), (0.008, 1.0), (0.06, 0.0)])
    tick = dsp.mallet(1300, 0.06, WOOD, 0.012, attack=0.0008)
    for bar in range(BARS):
        for beat in range(4):
            place(shaker, beat_sample(bar, beat + 0.5), 0.05, 0.65)
            if beat % 2 == 1:
                place(tick, beat_sample(bar, beat), 0.06, 0.35)

    # The room, warmed up with the tune's own end so its tail is already there at the start.
    wet_l = dsp.Room(0.8, 0.4).wet(left, circular=True)
    room_r = dsp.Room(0.8, 0.4)
    room_r.COMBS = tuple(d + 23 for d in dsp.Room.COMBS)
    room_r.ALLPASSES = tuple(d + 23 for d in dsp.Room.ALLPASSES)
    wet_r = room_r.wet(right, circular=True)
    mixed = []
    for dry, wet in ((left, wet_l), (right, wet_r)):
        ch = [d + 0.22 * w for d, w in zip(dry, wet)]
        mixed.append(dsp.zero_the_wrap(dsp.remove_dc(ch)))
    mixed = dsp.normalise(mixed, -3.0)

    wav = os.path.join(SOUND_DIR, "bgmusic.wav.tmp")
    wavfile.write(wav, mixed)
    try:
        oggfile.encode(wav, os.path.join(SOUND_DIR, "bgmusic.ogg"), quality=4)
    finally:
        os.unlink(wav)


CLIPS = {
    "bgmusic": bgmusic,
    "click": click,
    "push": push,
    "select": select,
    "applaud": applaud,
    "gamelose": gamelose,
    "hitmetal": hitmetal,
    "explosion": explosion,
    "kata": kata,
    "break": crack,
    "puke": puke,
    "saw": saw,
    "star1": lambda: star(88, "star1"),
    "star2": lambda: star(91, "star2"),
    "star3": lambda: star(96, "star3"),
    "coin": coin,
    "locked": locked,
}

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
