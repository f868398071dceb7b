"""Small sound-making kit in plain Python: oscillators, envelopes, filters, a room, and the finishing
steps every clip goes through (no DC, soft edges, a fixed peak). Everything is deterministic:
noise comes from seeded generators."""
import math
import random

RATE = 44100
TAU = 2.0 * math.pi


def n_samples(seconds):
    return int(round(seconds * RATE))


def silence(seconds):
    return [0.0] * n_samples(seconds)


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def db(value):
    return 10.0 ** (value / 20.0)


def mix_into(dest, src, start=0, gain=1.0, wrap=False):
    """Adds src into dest from sample `start`; with wrap, what runs past the end comes in at the start."""
    n = len(dest)
    for i, v in enumerate(src):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dest[j] += v * gain


def mallet(freq, seconds, partials, decay, attack=0.002, bend=0.0, bend_time=0.01):
    """A struck tone: partials are (ratio, amplitude, decay factor); each decays exponentially with
    time constant decay * factor. `bend` starts the pitch that many semitones off and glides home."""
    n = n_samples(seconds)
    out = [0.0] * n
    att = max(1, n_samples(attack))
    for ratio, amp, factor in partials:
        f0 = freq * ratio
        if f0 >= RATE * 0.45:
            continue
        k = math.exp(-1.0 / (decay * factor * RATE))
        env = amp
        phase = 0.0
        step = TAU * f0 / RATE
        sin = math.sin
        for i in range(n):
            if bend:
                phase += step * (2.0 ** (bend * math.exp(-i / (bend_time * RATE)) / 12.0))
            else:
                phase += step
            out[i] += (env * i / att if i < att else env) * sin(phase)
            env *= k
            if env < 1e-5:
                break
    return out


def noise(seconds, seed):
    rng = random.Random(seed)
    return [rng.uniform(-1.0, 1.0) for _ in range(n_samples(seconds))]


def envelope(samples, points):
    """Multiplies by a piecewise-linear envelope of (seconds, level) points."""
    out = list(samples)
    pts = sorted(points)
    j = 0
    for i in range(len(out)):
        t = i / RATE
        while j + 1 < len(pts) and pts[j + 1][0] <= t:
            j += 1
        if j + 1 >= len(pts):
            level = pts[-1][1]
        else:
            (t0, l0), (t1, l1) = pts[j], pts[j + 1]
            level = l0 if t <= t0 else l0 + (l1 - l0) * (t - t0) / (t1 - t0)
        out[i] *= level
    return out


def exp_decay(samples, tau, attack=0.001):
    k = math.exp(-1.0 / (tau * RATE))
    att = max(1, n_samples(attack))
    env = 1.0
    out = []
    for i, v in enumerate(samples):
        out.append(v * env * (i / att if i < att else 1.0))
        env *= k
    return out


def lowpass(samples, cutoff):
    """One-pole low-pass; cutoff is a number or a function of the time in seconds."""
    out = []
    y = 0.0
    fixed = not callable(cutoff)
    if fixed:
        a = 1.0 - math.exp(-TAU * cutoff / RATE)
    for i, v in enumerate(samples):
        if not fixed:
            a = 1.0 - math.exp(-TAU * cutoff(i / RATE) / RATE)
        y += a * (v - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [a - b for a, b in zip(samples, low)]


def bandpass(samples, centre, q):
    """A resonant band-pass (two-pole state-variable filter); centre may be a function of time."""
    out = []
    low = band = 0.0
    fixed = not callable(centre)
    damp = 1.0 / q
    if fixed:
        f = 2.0 * math.sin(math.pi * min(centre, RATE / 6.0) / RATE)
    for i, v in enumerate(samples):
        if not fixed:
            f = 2.0 * math.sin(math.pi * min(centre(i / RATE), RATE / 6.0) / RATE)
        high = v - low - damp * band
        band += f * high
        low += f * band
        out.append(band)
    return out


def gain(samples, g):
    return [v * g for v in samples]


def add(*tracks):
    n = max(len(t) for t in tracks)
    out = [0.0] * n
    for t in tracks:
        for i, v in enumerate(t):
            out[i] += v
    return out


class Room:
    """A small, soft room (four combs and two all-passes). `circular` primes it with the end of the
    clip so a loop hears its own tail at its start."""

    COMBS = (1116, 1188, 1277, 1356)
    ALLPASSES = (556, 441)

    def __init__(self, feedback=0.78, damping=0.35):
        self.feedback = feedback
        self.damping = damping

    def _run(self, samples):
        combs = [[0.0] * d for d in self.COMBS]
        cidx = [0] * len(combs)
        cstore = [0.0] * len(combs)
        aps = [[0.0] * d for d in self.ALLPASSES]
        aidx = [0] * len(aps)
        fb, damp = self.feedback, self.damping
        out = []
        for x in samples:
            acc = 0.0
            for c in range(4):
                buf = combs[c]
                i = cidx[c]
                y = buf[i]
                cstore[c] = y * (1.0 - damp) + cstore[c] * damp
                buf[i] = x + cstore[c] * fb
                cidx[c] = i + 1 if i + 1 < len(buf) else 0
                acc += y
            for a in range(2):
                buf = aps[a]
                i = aidx[a]
                b = buf[i]
                buf[i] = acc + b * 0.5
                acc = b - acc
                aidx[a] = i + 1 if i + 1 < len(buf) else 0
            out.append(acc * 0.25)
        return out

    def wet(self, samples, circular=False, prime_seconds=3.0):
        if not circular:
            return self._run(samples + [0.0] * n_samples(1.5))
        prime = min(len(samples), n_samples(prime_seconds))
        return self._run(samples[len(samples) - prime:] + samples)[prime:]


def remove_dc(samples):
    mean = sum(samples) / len(samples)
    return [v - mean for v in samples]


def fade_edges(samples, fade_in=0.003, fade_out=0.02):
    """Raised-cosine fades so a clip starts and ends at silence (no click)."""
    out = list(samples)
    n = len(out)
    fi = min(n // 2, max(1, n_samples(fade_in)))
    fo = min(n // 2, max(1, n_samples(fade_out)))
    for i in range(fi):
        out[i] *= 0.5 - 0.5 * math.cos(math.pi * i / fi)
    for i in range(fo):
        out[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / fo)
    return out


def trim_tail(samples, floor_db=-60.0, keep=0.01):
    """Cuts the silent end of a clip (below floor_db of its peak), keeping `keep` seconds after it."""
    peak = max(abs(v) for v in samples) or 1.0
    limit = peak * db(floor_db)
    last = len(samples) - 1
    while last > 0 and abs(samples[last]) < limit:
        last -= 1
    return samples[:min(len(samples), last + 1 + n_samples(keep))]


def normalise(channels, peak_db):
    peak = max(max(abs(v) for v in c) for c in channels) or 1.0
    g = db(peak_db) / peak
    return [[v * g for v in c] for c in channels]


def finish(samples, peak_db=-3.0, fade_in=0.003, fade_out=0.03):
    """A one-shot effect ready to ship: tail trimmed, DC removed, soft edges, the peak at peak_db."""
    s = trim_tail(samples, -50.0)
    s = remove_dc(s)
    s = fade_edges(s, fade_in, fade_out)
    return normalise([s], peak_db)[0]


def zero_the_wrap(samples, seconds=0.02):
    """Moves a looping clip's wrap point to zero without a step: the value there is taken away with a
    smooth bump that spans the wrap, so a loop still flows from its last sample into its first and a
    first start begins at silence."""
    n = len(samples)
    w = max(1, n_samples(seconds))
    x0 = samples[0]
    out = list(samples)
    for i in range(-w, w + 1):
        out[i % n] -= x0 * (0.5 + 0.5 * math.cos(math.pi * i / w))
    return out
