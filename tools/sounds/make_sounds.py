#!/usr/bin/env python3
"""Synthesises the game's sound clips into content/Audio/SFX/ and its music into content/Audio/BGM/.

Standard library only, so a fresh clone can rebuild every clip:

    python3 tools/sounds/make_sounds.py            # writes content/Audio/SFX/*.wav and content/Audio/BGM/*.wav
    python3 tools/sounds/make_sounds.py --check    # also verifies levels, DC and the loop seam
    python3 tools/sounds/make_sounds.py --no-espeak

Each clip has its own fixed random seed, so the output does not depend on the
order clips are made in. "Yes_Sir" uses espeak-ng when it is installed and
falls back to the built-in formant voice otherwise (or with --no-espeak).
"""

import argparse
import array
import math
import os
import random
import shutil
import subprocess
import sys
import tempfile
import wave

SR = 22050
PEAK_DB = -3.0
TWO_PI = 2.0 * math.pi


def samples(seconds):
    return int(round(seconds * SR))


def silence(seconds):
    return [0.0] * samples(seconds)


def mix_into(dst, src, at_seconds=0.0, gain=1.0):
    """Adds src into dst starting at a time, growing dst when needed."""
    start = samples(at_seconds)
    end = start + len(src)
    if end > len(dst):
        dst.extend([0.0] * (end - len(dst)))
    for i, v in enumerate(src):
        dst[start + i] += v * gain
    return dst


def note_hz(name):
    """'A4' -> 440 Hz; sharps written as 'C#5'."""
    order = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3,
             "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2.0 ** ((order[pitch] + 12 * (octave - 4)) / 12.0)


# ---------------------------------------------------------------- envelopes

def perc_env(n, attack, tau):
    """Raised-cosine attack then exponential decay with time constant tau."""
    a = max(1, samples(attack))
    out = [0.0] * n
    k = 1.0 / (tau * SR)
    for i in range(n):
        if i < a:
            out[i] = 0.5 - 0.5 * math.cos(math.pi * i / a)
        else:
            out[i] = math.exp(-(i - a) * k)
    return out


def ar_env(n, attack, release):
    """Flat envelope with raised-cosine attack and release."""
    a = max(1, samples(attack))
    r = max(1, samples(release))
    out = [1.0] * n
    for i in range(min(a, n)):
        out[i] = 0.5 - 0.5 * math.cos(math.pi * i / a)
    for j in range(min(r, n)):
        out[n - 1 - j] *= 0.5 - 0.5 * math.cos(math.pi * j / r)
    return out


def apply_env(x, env):
    return [a * b for a, b in zip(x, env)]


# -------------------------------------------------------------- oscillators

def sweep_freqs(n, f_start, f_end, curve="exp"):
    if n <= 1:
        return [f_start] * n
    if curve == "exp":
        ratio = f_end / f_start
        return [f_start * ratio ** (i / (n - 1)) for i in range(n)]
    return [f_start + (f_end - f_start) * i / (n - 1) for i in range(n)]


def additive(freqs, partials, vibrato=(0.0, 0.0)):
    """Sum of sine partials (ratio, amplitude) following a per-sample pitch.

    Partials that would pass the Nyquist frequency are dropped per sample,
    so the tones stay free of aliasing.
    """
    rate, depth = vibrato
    n = len(freqs)
    out = [0.0] * n
    phases = [0.0] * len(partials)
    nyquist = SR * 0.5 * 0.95
    for i in range(n):
        f = freqs[i]
        if depth:
            f *= 1.0 + depth * math.sin(TWO_PI * rate * i / SR)
        v = 0.0
        for p, (ratio, amp) in enumerate(partials):
            fp = f * ratio
            if fp < nyquist:
                phases[p] += TWO_PI * fp / SR
                v += amp * math.sin(phases[p])
        out[i] = v
    return out


def saw_partials(count):
    return [(k, 1.0 / k) for k in range(1, count + 1)]


def square_partials(count):
    return [(k, 1.0 / k) for k in range(1, 2 * count, 2)]


def triangle_partials(count):
    return [(k, (1.0 / (k * k)) * (1 if (k // 2) % 2 == 0 else -1)) for k in range(1, 2 * count, 2)]


def bell(freq, duration, partials, attack=0.002):
    """Struck tone: each partial (ratio, amp, decay tau) decays on its own."""
    n = samples(duration)
    a = max(1, samples(attack))
    out = [0.0] * n
    for ratio, amp, tau in partials:
        fp = freq * ratio
        if fp >= SR * 0.45:
            continue
        w = TWO_PI * fp / SR
        k = 1.0 / (tau * SR)
        for i in range(n):
            e = math.exp(-i * k)
            if i < a:
                e *= 0.5 - 0.5 * math.cos(math.pi * i / a)
            out[i] += amp * e * math.sin(w * i)
    # Fade the last quarter so a short duration never cuts a partial off with a click.
    return apply_env(out, ar_env(n, 0.0, duration * 0.25))


MARIMBA = [(1.0, 1.0, 0.35), (3.9, 0.25, 0.06), (10.0, 0.06, 0.015)]
GLOCK = [(1.0, 1.0, 0.45), (2.76, 0.35, 0.18), (5.40, 0.15, 0.08), (8.93, 0.06, 0.04)]
CHIME = [(1.0, 1.0, 0.5), (2.0, 0.3, 0.25), (3.0, 0.12, 0.12), (4.2, 0.05, 0.06)]


def noise(n, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


# ----------------------------------------------------------------- filters

class Biquad:
    """RBJ cookbook filter: 'lp', 'hp' or 'bp' (0 dB peak)."""

    def __init__(self, kind, f0, q=0.7071):
        w0 = TWO_PI * min(f0, SR * 0.45) / SR
        cw, sw = math.cos(w0), math.sin(w0)
        alpha = sw / (2.0 * q)
        if kind == "lp":
            b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        elif kind == "hp":
            b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        elif kind == "bp":
            b0, b1, b2 = alpha, 0.0, -alpha
        else:
            raise ValueError("unknown filter kind " + kind)
        a0 = 1 + alpha
        self.c = (b0 / a0, b1 / a0, b2 / a0, (-2 * cw) / a0, (1 - alpha) / a0)
        self.state = [0.0, 0.0, 0.0, 0.0]

    def run(self, x):
        b0, b1, b2, a1, a2 = self.c
        x1, x2, y1, y2 = self.state
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
            x2, x1 = x1, v
            y2, y1 = y1, y
            out[i] = y
        self.state = [x1, x2, y1, y2]
        return out


def filt(x, kind, f0, q=0.7071, passes=1):
    for _ in range(passes):
        x = Biquad(kind, f0, q).run(x)
    return x


def svf_lowpass(x, cutoffs, q=0.8):
    """Chamberlin state-variable lowpass with a per-sample cutoff."""
    low = band = 0.0
    damp = 1.0 / q
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        f = 2.0 * math.sin(math.pi * min(cutoffs[i], SR / 7.0) / SR)
        low += f * band
        high = v - low - damp * band
        band += f * high
        out[i] = low
    return out


def resonators(x, tracks, block=32):
    """Cascade of Klatt resonators; tracks[k](t) -> (freq, bandwidth)."""
    out = list(x)
    for track in tracks:
        y1 = y2 = 0.0
        A = B = C = 0.0
        for i in range(len(out)):
            if i % block == 0:
                f, bw = track(i / SR)
                C = -math.exp(-TWO_PI * bw / SR)
                B = 2.0 * math.exp(-math.pi * bw / SR) * math.cos(TWO_PI * f / SR)
                A = 1.0 - B - C
            y = A * out[i] + B * y1 + C * y2
            y2, y1 = y1, y
            out[i] = y
    return out


def reverb(x, wet=0.2, tail=0.6, room=0.78):
    """Small Schroeder room so jingles do not sound bone dry."""
    n = len(x) + samples(tail)
    dry = x + [0.0] * (n - len(x))
    acc = [0.0] * n
    for delay_ms, g in ((29.7, room), (37.1, room - 0.02), (41.1, room - 0.04), (43.7, room - 0.05)):
        d = samples(delay_ms / 1000.0)
        buf = [0.0] * n
        for i in range(n):
            fb = buf[i - d] if i >= d else 0.0
            buf[i] = dry[i] + g * fb
            acc[i] += buf[i] * 0.25
    for delay_ms, g in ((5.0, 0.7), (1.7, 0.7)):
        d = samples(delay_ms / 1000.0)
        out = [0.0] * n
        for i in range(n):
            xd = acc[i - d] if i >= d else 0.0
            yd = out[i - d] if i >= d else 0.0
            out[i] = -g * acc[i] + xd + g * yd
        acc = out
    return [d + wet * w for d, w in zip(dry, acc)]


# ----------------------------------------------------------- final touches

def dc_block(x, r=0.995, circular=False):
    def run(sig, x1=0.0, y1=0.0):
        out = [0.0] * len(sig)
        for i, v in enumerate(sig):
            y = v - x1 + r * y1
            x1, y1 = v, y
            out[i] = y
        return out, x1, y1

    if not circular:
        return run(x)[0]
    # A warm-up pass over the clip makes the filter state wrap around the loop seam.
    _, x1, y1 = run(x)
    return run(x, x1, y1)[0]


def finish(x, loop=False, fade_in=0.002, fade_out=0.03):
    """DC-free, soft edges, normalised to PEAK_DB."""
    x = dc_block(x, circular=loop)
    mean = sum(x) / len(x)
    x = [v - mean for v in x]
    if not loop:
        x = apply_env(x, ar_env(len(x), fade_in, fade_out))
    peak = max(abs(v) for v in x) or 1.0
    gain = 10.0 ** (PEAK_DB / 20.0) / peak
    return [v * gain for v in x]


def write_wav(path, x):
    pcm = array.array("h", (max(-32767, min(32767, int(round(v * 32767.0)))) for v in x))
    if sys.byteorder != "little":
        pcm.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise ValueError(path + ": expected 16-bit mono")
        rate = w.getframerate()
        pcm = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder != "little":
        pcm.byteswap()
    return [v / 32768.0 for v in pcm], rate


# ================================================================== clips

def clip_accept(rng):
    # Two quick rising blips: a bright "yes".
    out = silence(0.2)
    for at, f0, f1 in ((0.0, 660.0, 880.0), (0.055, 990.0, 1320.0)):
        n = samples(0.11)
        tone = additive(sweep_freqs(n, f0, f1), [(1, 1.0), (2, 0.2), (3, 0.05)])
        mix_into(out, apply_env(tone, perc_env(n, 0.003, 0.03)), at)
    return out


def clip_decline(rng):
    # Two soft falling blips, lower and rounder than accept.
    out = silence(0.24)
    for at, f0, f1 in ((0.0, 587.0, 523.0), (0.07, 440.0, 370.0)):
        n = samples(0.14)
        tone = additive(sweep_freqs(n, f0, f1), triangle_partials(4))
        mix_into(out, apply_env(tone, perc_env(n, 0.004, 0.04)), at)
    return out


def clip_buy(rng):
    # Register "ka-ching": a soft click then a fast bright arpeggio.
    out = silence(0.5)
    n = samples(0.03)
    click = filt(noise(n, rng), "bp", 3000.0, 1.2)
    mix_into(out, apply_env(click, perc_env(n, 0.001, 0.006)), 0.0, 0.6)
    for i, name in enumerate(("E6", "G#6", "B6", "E7")):
        mix_into(out, bell(note_hz(name), 0.4, GLOCK), 0.02 + 0.035 * i, 0.5)
    return out


def clip_coin(rng):
    # The classic two-note pickup, with a rounded square.
    out = silence(0.42)
    n1, n2 = samples(0.075), samples(0.34)
    first = additive([note_hz("B5")] * n1, square_partials(4))
    second = additive([note_hz("E6")] * n2, square_partials(3))
    mix_into(out, apply_env(first, ar_env(n1, 0.002, 0.01)), 0.0, 0.8)
    mix_into(out, apply_env(second, perc_env(n2, 0.002, 0.11)), 0.07, 0.8)
    return filt(out, "lp", 7000.0)


def clip_win(rng):
    # Rising major arpeggio, then a held chord with a warm pad under it.
    out = silence(1.5)
    for i, name in enumerate(("G4", "C5", "E5", "G5")):
        mix_into(out, bell(note_hz(name), 0.5, MARIMBA), 0.11 * i, 0.5)
        mix_into(out, bell(note_hz(name) * 2, 0.3, GLOCK), 0.11 * i, 0.12)
    for name in ("C5", "E5", "G5", "C6"):
        mix_into(out, bell(note_hz(name), 1.0, MARIMBA), 0.5, 0.35)
        mix_into(out, bell(note_hz(name), 1.0, GLOCK), 0.5, 0.1)
    n = samples(0.95)
    for name in ("C4", "G4", "C5", "E5"):
        f = note_hz(name)
        pad = additive([f] * n, saw_partials(8), vibrato=(5.0, 0.003))
        pad = filt(pad, "lp", 1800.0)
        mix_into(out, apply_env(pad, ar_env(n, 0.06, 0.45)), 0.5, 0.08)
    return reverb(out, wet=0.25, tail=0.4)


def clip_lose(rng):
    # Sad "wah wah wah waaah": a muted horn sliding down by semitones.
    out = silence(1.75)
    notes = (("G4", 0.0, 0.3), ("F#4", 0.32, 0.3), ("F4", 0.64, 0.3), ("E4", 0.96, 0.75))
    for index, (name, at, length) in enumerate(notes):
        n = samples(length)
        f = note_hz(name)
        last = index == len(notes) - 1
        freqs = sweep_freqs(n, f, f * (0.97 if last else 0.995))
        horn = additive(freqs, saw_partials(12), vibrato=(5.5, 0.012 if last else 0.004))
        # Each note opens like a plunger mute lifting off the bell.
        cut = [350.0 + 1100.0 * math.sin(math.pi * min(1.0, i / (n * 0.7))) ** 1.5 for i in range(n)]
        horn = svf_lowpass(horn, cut, q=1.6)
        mix_into(out, apply_env(horn, ar_env(n, 0.03, 0.25 if last else 0.06)), at, 0.5)
    return reverb(out, wet=0.18, tail=0.25)


def shot(rng, length, crack_tau, body_cut, body_tau, thump, tail_tau, tail_gain):
    n = samples(length)
    out = [0.0] * n
    crack = filt(noise(n, rng), "hp", 1500.0)
    mix_into(out, apply_env(crack, perc_env(n, 0.0008, crack_tau)), 0.0, 0.8)
    body = filt(noise(n, rng), "lp", body_cut, passes=2)
    mix_into(out, apply_env(body, perc_env(n, 0.001, body_tau)), 0.0, 1.4)
    f0, f1, thump_tau, thump_gain = thump
    boom = additive(sweep_freqs(n, f0, f1), [(1, 1.0)])
    mix_into(out, apply_env(boom, perc_env(n, 0.002, thump_tau)), 0.0, thump_gain)
    room = filt(noise(n, rng), "lp", 700.0, passes=2)
    mix_into(out, apply_env(room, perc_env(n, 0.01, tail_tau)), 0.0, tail_gain)
    return apply_env(out, ar_env(n, 0.0, length * 0.3))


def clip_gunshot(rng):
    return shot(rng, 0.45, 0.012, 1800.0, 0.05, (160.0, 45.0, 0.07, 0.7), 0.14, 0.8)


def clip_minigun(rng):
    # Short and light: it is played many times a second.
    out = shot(rng, 0.16, 0.006, 2600.0, 0.022, (220.0, 90.0, 0.025, 0.45), 0.045, 0.4)
    n = samples(0.01)
    tick = filt(noise(n, rng), "bp", 4500.0, 3.0)
    return mix_into(out, apply_env(tick, perc_env(n, 0.0005, 0.002)), 0.0, 0.4)


def clip_tank(rng):
    # Deep boom with a short metallic ring from the barrel.
    out = shot(rng, 1.0, 0.02, 700.0, 0.18, (95.0, 28.0, 0.28, 1.2), 0.35, 1.1)
    ring = bell(310.0, 0.6, [(1.0, 1.0, 0.15), (2.31, 0.6, 0.1), (3.87, 0.3, 0.06)], attack=0.004)
    return mix_into(out, ring, 0.0, 0.12)


def explosion(rng, length):
    n = samples(length)
    out = [0.0] * n
    cut = [180.0 + 3200.0 * math.exp(-i / (0.12 * SR)) for i in range(n)]
    blast = svf_lowpass(noise(n, rng), cut, q=0.9)
    mix_into(out, apply_env(blast, perc_env(n, 0.004, length * 0.3)), 0.0, 1.0)
    brown, level = [0.0] * n, 0.0
    for i, w in enumerate(noise(n, rng)):
        level = 0.985 * level + 0.05 * w
        brown[i] = level
    rumble = filt(brown, "lp", 140.0, passes=2)
    mix_into(out, apply_env(rumble, perc_env(n, 0.02, length * 0.4)), 0.0, 2.5)
    boom = additive(sweep_freqs(n, 75.0, 26.0), [(1, 1.0)])
    mix_into(out, apply_env(boom, perc_env(n, 0.004, 0.3)), 0.0, 0.9)
    # Debris crackle, thinning out as the blast fades.
    for _ in range(28):
        at = rng.random() ** 2 * length * 0.6
        m = samples(0.012)
        grain = filt(noise(m, rng), "bp", rng.uniform(900.0, 3500.0), 2.0)
        mix_into(out, apply_env(grain, perc_env(m, 0.0005, 0.003)), at, rng.uniform(0.15, 0.4))
    return apply_env(out[:n], ar_env(n, 0.0, length * 0.35))


def clip_explode(rng):
    return explosion(rng, 1.2)


def clip_glass(rng):
    length = 0.9
    n = samples(length)
    out = [0.0] * n
    crack = filt(noise(n, rng), "hp", 2500.0)
    mix_into(out, apply_env(crack, perc_env(n, 0.0008, 0.018)), 0.0, 0.9)
    shimmer = filt(noise(n, rng), "hp", 5000.0)
    mix_into(out, apply_env(shimmer, perc_env(n, 0.002, 0.09)), 0.0, 0.25)
    # Shards: short inharmonic pings, dense at first, then a few late ones.
    for _ in range(42):
        at = rng.random() ** 1.8 * 0.55
        f = rng.uniform(2200.0, 6500.0)
        tau = rng.uniform(0.015, 0.07)
        ping = bell(f, 0.25, [(1.0, 1.0, tau), (1.47, 0.5, tau * 0.7), (2.09, 0.25, tau * 0.5)], attack=0.0008)
        mix_into(out, ping, at, rng.uniform(0.08, 0.22))
    return out[:n]


def clip_base_destroyed(rng):
    # The blast of a falling base, topped with a short triumphant call.
    out = explosion(rng, 1.3)
    out = [v * 0.8 for v in out]
    for at, name, length in ((0.18, "G5", 0.3), (0.32, "C6", 0.9)):
        mix_into(out, bell(note_hz(name), length, MARIMBA), at, 0.35)
        mix_into(out, bell(note_hz(name), length, GLOCK), at, 0.15)
    return reverb(out, wet=0.15, tail=0.2)


VOWELS = (
    ((750, 80), (1200, 100), (2500, 140)),  # "ah"
    ((550, 70), (1800, 110), (2500, 140)),  # "eh"
    ((500, 70), (950, 90), (2400, 140)),    # "oh"
    ((660, 80), (1700, 110), (2400, 140)),  # "ae"
)


def crowd_voice(rng, length):
    """One cheering voice: a rising then falling 'yeah!' with its own vowel."""
    n = samples(length)
    base = rng.uniform(140.0, 380.0)
    rise = rng.uniform(1.15, 1.5)
    peak_at = rng.uniform(0.15, 0.35)
    rate, depth = rng.uniform(4.5, 7.0), rng.uniform(0.01, 0.03)
    phase, src = 0.0, [0.0] * n
    for i in range(n):
        t = i / n
        shape = t / peak_at if t < peak_at else 1.0 - 0.35 * (t - peak_at) / (1.0 - peak_at)
        f = base * (1.0 + (rise - 1.0) * shape) * (1.0 + depth * math.sin(TWO_PI * rate * i / SR))
        phase += f / SR
        phase -= math.floor(phase)
        src[i] = 2.0 * phase - 1.0 + 0.3 * rng.uniform(-1.0, 1.0)
    src = filt(src, "lp", 3500.0)
    vowel = rng.choice(VOWELS)
    tracks = [(lambda t, fb=fb: fb) for fb in vowel]
    voiced = resonators(src, tracks, block=256)
    return apply_env(voiced, ar_env(n, rng.uniform(0.04, 0.12), length * 0.45))


def clip_finish_cheer(rng):
    length = 2.0
    out = silence(length)
    for _ in range(22):
        at = rng.uniform(0.0, 0.35)
        mix_into(out, crowd_voice(rng, rng.uniform(1.0, length - at)), at, rng.uniform(0.3, 0.6))
    # The roar of the whole stand behind the nearer voices.
    n = len(out)
    roar = filt(filt(noise(n, rng), "bp", 900.0, 0.6), "lp", 3000.0)
    mix_into(out, apply_env(roar, ar_env(n, 0.25, 0.8)), 0.0, 0.35)
    breath = filt(noise(n, rng), "bp", 3200.0, 0.8)
    mix_into(out, apply_env(breath, ar_env(n, 0.2, 0.9)), 0.0, 0.08)
    # Claps scattered through the middle.
    for _ in range(60):
        at = rng.uniform(0.15, length - 0.5)
        m = samples(0.02)
        clap = filt(noise(m, rng), "bp", rng.uniform(1100.0, 2200.0), 1.5)
        mix_into(out, apply_env(clap, perc_env(m, 0.0008, 0.004)), at, rng.uniform(0.1, 0.35))
    # One whistle rising over the crowd.
    m = samples(0.55)
    whistle = additive(sweep_freqs(m, 1700.0, 2600.0), [(1, 1.0)], vibrato=(9.0, 0.01))
    mix_into(out, apply_env(whistle, ar_env(m, 0.05, 0.2)), 0.3, 0.12)
    out = out[:n]
    return apply_env(out, ar_env(n, 0.05, 0.7))


def clip_draw_correct(rng):
    out = silence(0.6)
    mix_into(out, bell(note_hz("A5"), 0.5, CHIME), 0.0, 0.5)
    mix_into(out, bell(note_hz("E6"), 0.52, CHIME), 0.075, 0.55)
    return out


def clip_draw_error(rng):
    # Two short low buzzes; detuned so they beat a little.
    out = silence(0.36)
    for at in (0.0, 0.17):
        n = samples(0.14)
        buzz = [a + b for a, b in zip(additive([110.0] * n, saw_partials(20)),
                                      additive([113.0] * n, saw_partials(20)))]
        buzz = filt(buzz, "lp", 1400.0)
        mix_into(out, apply_env(buzz, ar_env(n, 0.008, 0.03)), at, 0.5)
    return out


def clip_drawing_loop(rng):
    """A felt pen on paper: noise shaped into strokes, seamless at the seam.

    Every modulation completes whole cycles in the clip, and the filters are
    run twice around the buffer so their state at the end matches the start.
    """
    length = 1.0
    n = samples(length)

    def circular(x, kind, f0, q):
        y = Biquad(kind, f0, q)
        y.run(x)
        return y.run(x)

    grain = circular(noise(n, rng), "bp", 2600.0, 0.9)
    soft = circular(noise(n, rng), "bp", 900.0, 0.8)
    out = [0.0] * n
    for i in range(n):
        t = i / n
        # Four strokes a second, each swelling and easing off like a hand moving.
        strokes = 0.2 + 0.8 * (0.5 - 0.5 * math.cos(TWO_PI * 4.0 * t)) ** 1.5
        sway = 0.8 + 0.2 * math.sin(TWO_PI * 1.0 * t + 0.7)
        out[i] = (grain[i] * strokes + 0.45 * soft[i] * sway) * 0.5
    lowpass = Biquad("lp", 4200.0)
    lowpass.run(out)
    return lowpass.run(out)


def espeak_yes_sir():
    """'Yes sir!' from espeak-ng, or None when it is not installed."""
    tool = shutil.which("espeak-ng")
    if not tool:
        return None
    with tempfile.TemporaryDirectory() as tmp:
        path = os.path.join(tmp, "yes_sir.wav")
        result = subprocess.run([tool, "-v", "en-us+m3", "-p", "32", "-s", "150", "-w", path, "Yes sir!"],
                                capture_output=True)
        if result.returncode != 0 or not os.path.exists(path):
            return None
        x, rate = read_wav(path)
    if rate != SR:
        return None
    # Trim the silence espeak-ng pads around speech.
    threshold = 0.01 * max(abs(v) for v in x)
    first = next(i for i, v in enumerate(x) if abs(v) > threshold)
    last = len(x) - next(i for i, v in enumerate(reversed(x)) if abs(v) > threshold)
    x = x[max(0, first - samples(0.01)):last + samples(0.04)]
    # A touch of warmth and a little room, so it matches the other clips.
    x = filt(x, "lp", 6000.0)
    return reverb(x, wet=0.08, tail=0.12)


def formant_yes_sir(rng):
    """Two syllables from a glottal pulse train through moving formants."""
    length = 0.8
    n = samples(length)

    # (time, F1, F2, F3, voicing, hiss, F0); the two words share one /s/.
    keys = [
        (0.00, 280, 2250, 3000, 0.0, 0.0, 130),
        (0.03, 280, 2250, 3000, 0.9, 0.0, 132),   # /j/
        (0.10, 560, 1850, 2550, 1.0, 0.0, 128),   # /e/
        (0.20, 560, 1800, 2550, 1.0, 0.0, 122),
        (0.24, 500, 1700, 2500, 0.0, 0.7, 120),   # /s/
        (0.34, 500, 1500, 1900, 0.0, 0.7, 125),
        (0.39, 480, 1400, 1750, 1.0, 0.0, 134),   # /er/
        (0.60, 470, 1320, 1650, 0.9, 0.0, 112),
        (0.72, 470, 1300, 1650, 0.0, 0.0, 100),
        (length, 470, 1300, 1650, 0.0, 0.0, 100),
    ]

    def at(t, column):
        for (t0, *a), (t1, *b) in zip(keys, keys[1:]):
            if t <= t1:
                u = (t - t0) / (t1 - t0) if t1 > t0 else 0.0
                u = u * u * (3 - 2 * u)
                return a[column] + (b[column] - a[column]) * u
        return keys[-1][column + 1]

    # Rosenberg glottal pulses: open phase 40 %, closing 16 % of the period.
    voiced = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / SR
        f0 = at(t, 5) * (1.0 + 0.01 * math.sin(TWO_PI * 5.0 * t))
        phase += f0 / SR
        phase -= math.floor(phase)
        if phase < 0.4:
            g = 0.5 - 0.5 * math.cos(math.pi * phase / 0.4)
        elif phase < 0.56:
            g = math.cos(0.5 * math.pi * (phase - 0.4) / 0.16)
        else:
            g = 0.0
        voiced[i] = g * at(t, 3)
    voiced = dc_block(voiced, r=0.99)  # radiation: differentiate the flow
    tracks = [
        lambda t: (at(t, 0), 70.0),
        lambda t: (at(t, 1), 110.0),
        lambda t: (at(t, 2), 160.0),
        lambda t: (3500.0, 250.0),
    ]
    voice = resonators(voiced, tracks)
    # Lift the upper formants: the cascade leaves them too weak to carry the vowels.
    voice = [v - 0.85 * p for v, p in zip(voice, [0.0] + voice[:-1])]
    hiss = filt(filt(noise(n, rng), "hp", 4200.0, passes=2), "bp", 6000.0, 1.4)
    hiss = [h * at(i / SR, 4) for i, h in enumerate(hiss)]
    peak_voice = max(abs(v) for v in voice) or 1.0
    out = [v / peak_voice + 0.25 * h for v, h in zip(voice, hiss)]
    return reverb(out, wet=0.08, tail=0.08)


def clip_yes_sir(rng, use_espeak=True):
    spoken = espeak_yes_sir() if use_espeak else None
    if spoken is not None:
        return spoken, "espeak-ng"
    return formant_yes_sir(rng), "formant"


def clip_spawn(rng):
    # Merge: a rising shimmer with a soft whoosh.
    length = 0.55
    n = samples(length)
    out = [0.0] * n
    m = samples(0.4)
    rise = additive(sweep_freqs(m, 320.0, 960.0), [(1, 1.0), (2, 0.3), (3, 0.1)], vibrato=(14.0, 0.015))
    mix_into(out, apply_env(rise, ar_env(m, 0.03, 0.15)), 0.0, 0.5)
    cut = [400.0 + 2400.0 * min(1.0, i / m) for i in range(n)]
    whoosh = svf_lowpass(noise(n, rng), cut, q=1.2)
    mix_into(out, apply_env(whoosh, ar_env(n, 0.12, 0.3)), 0.0, 0.18)
    for i, name in enumerate(("C6", "E6", "G6", "C7")):
        mix_into(out, bell(note_hz(name), 0.25, GLOCK), 0.2 + 0.05 * i, 0.18)
    return out[:n]


# Clip names are the file names the game loads, spaces and case included.
CLIPS = [
    ("Accept", clip_accept),
    ("BuyButton", clip_buy),
    ("Coin", clip_coin),
    ("Decline", clip_decline),
    ("Win", clip_win),
    ("Lose", clip_lose),
    ("Gunshot_Pistol_Rifle_Sniper", clip_gunshot),
    ("Explode_01", clip_explode),
    ("Spawn", clip_spawn),  # the merge sound
    ("MinigunShot", clip_minigun),
    ("Tank Shot", clip_tank),
    ("Glass_Break", clip_glass),
    ("Base Destroyed win", clip_base_destroyed),
    ("Finish_Cheer", clip_finish_cheer),
    ("DrawCorrect", clip_draw_correct),
    ("Draw_Error", clip_draw_error),
    ("Drawing_Loop", clip_drawing_loop),
    ("Yes_Sir", clip_yes_sir),
]
LOOPING = {"Drawing_Loop"}


# ================================================================== music

def mix_wrap(dst, src, at_seconds, gain=1.0):
    """Adds src into a looping buffer: what rings past the end comes back in at the start."""
    n = len(dst)
    start = samples(at_seconds)
    for i, v in enumerate(src):
        dst[(start + i) % n] += v * gain


def pluck(freq, duration, partials, tau):
    """A plucked tone: harmonic partials under one decaying envelope, higher ones dying faster."""
    n = samples(duration)
    out = [0.0] * n
    for ratio, amp in partials:
        fp = freq * ratio
        if fp >= SR * 0.45:
            continue
        w = TWO_PI * fp / SR
        k = ratio ** 0.5 / (tau * SR)
        for i in range(n):
            out[i] += amp * math.exp(-i * k) * math.sin(w * i)
    return apply_env(out, ar_env(n, 0.003, min(0.04, duration * 0.3)))


def kick():
    n = samples(0.32)
    freqs = [45.0 + 110.0 * math.exp(-i / (0.035 * SR)) for i in range(n)]
    body = additive(freqs, [(1.0, 1.0)])
    return apply_env(body, [math.exp(-i / (0.12 * SR)) for i in range(n)])


def snare(rng):
    n = samples(0.22)
    hiss = filt(noise(n, rng), "bp", 2200.0, 0.7)
    tone = additive([190.0] * n, [(1.0, 0.6), (1.5, 0.2)])
    return [(0.9 * a + 0.5 * b) * math.exp(-i / (0.06 * SR)) for i, (a, b) in enumerate(zip(hiss, tone))]


def hat(rng, open_hat=False):
    n = samples(0.12 if open_hat else 0.05)
    tau = 0.04 if open_hat else 0.012
    return [v * math.exp(-i / (tau * SR)) for i, v in enumerate(filt(noise(n, rng), "hp", 7000.0))]


def music_march(rng):
    """A bright, light loop for the menus and the battles: four bars at 120 beats a minute.

    C - G - Am - F: a walking bass, off-beat chord stabs, a marimba tune and a small kit.
    Everything is mixed round the loop, so the seam is as smooth as any other moment.
    """
    beat = 0.5
    bars = [("C3", ["C4", "E4", "G4"]), ("G2", ["B3", "D4", "G4"]), ("A2", ["C4", "E4", "A4"]), ("F2", ["C4", "F4", "A4"])]
    tune = [
        "E5", "G5", "C6", "G5", "E5", "D5", "C5", "D5",
        "D5", "G5", "B5", "G5", "D5", "B4", "G4", "B4",
        "C5", "E5", "A5", "E5", "C5", "B4", "A4", "C5",
        "A4", "C5", "F5", "A5", "G5", "F5", "E5", "D5",
    ]
    length = len(bars) * 4 * beat
    out = [0.0] * samples(length)
    bass_partials = triangle_partials(6)
    stab_partials = square_partials(5)
    for bar, (root, chord) in enumerate(bars):
        start = bar * 4 * beat
        root_hz = note_hz(root)
        # Bass: root and fifth on the beats, an octave leap on the last eighth.
        for step, ratio in enumerate((1.0, 1.0, 1.5, 1.0, 1.0, 1.5, 1.0, 2.0)):
            mix_wrap(out, pluck(root_hz * ratio, 0.3, bass_partials, 0.18), start + step * beat / 2, 0.42)
        # Chord stabs on the off-beats, softened.
        for step in range(4):
            stab = [0.0] * samples(0.16)
            for name in chord:
                mix_into(stab, pluck(note_hz(name), 0.16, stab_partials, 0.07), 0.0, 1.0)
            mix_wrap(out, filt(stab, "lp", 2400.0), start + step * beat + beat / 2, 0.11)
        for step in range(8):
            mix_wrap(out, bell(note_hz(tune[bar * 8 + step]), 0.4, MARIMBA), start + step * beat / 2, 0.2)
        for step in range(4):
            at = start + step * beat
            if step % 2 == 0:
                mix_wrap(out, kick(), at, 0.55)
            else:
                mix_wrap(out, snare(rng), at, 0.22)
            mix_wrap(out, hat(rng), at + beat / 2, 0.08)
            mix_wrap(out, hat(rng, open_hat=step == 3), at, 0.05)
    return out


# Loops stay short, so the content stays small.
MUSIC_LONGEST = 10.0

MUSIC = [
    ("Music_March", music_march),
]




def seed_of(name):
    # Stable across runs and machines (str hash is salted per process).
    return sum((i + 1) * ord(c) for i, c in enumerate(name)) * 7919


def build_music(out_dir):
    os.makedirs(out_dir, exist_ok=True)
    report = []
    for name, make in MUSIC:
        x = finish(make(random.Random(seed_of(name))), loop=True)
        path = os.path.join(out_dir, name + ".wav")
        write_wav(path, x)
        report.append((name, path, "synth"))
    return report


def build(out_dir, use_espeak=True):
    os.makedirs(out_dir, exist_ok=True)
    report = []
    for name, make in CLIPS:
        rng = random.Random(seed_of(name))
        source = "synth"
        if make is clip_yes_sir:
            raw, source = make(rng, use_espeak)
        else:
            raw = make(rng)
        x = finish(raw, loop=name in LOOPING)
        path = os.path.join(out_dir, name + ".wav")
        write_wav(path, x)
        report.append((name, path, source))
    return report


def check(path, looping, longest=2.2):
    """Returns a list of problems with a written clip (empty when fine)."""
    x, rate = read_wav(path)
    problems = []
    peak = max(abs(v) for v in x)
    peak_db = 20 * math.log10(peak)
    mean = sum(x) / len(x)
    if rate != SR:
        problems.append("rate %d" % rate)
    if not -3.5 <= peak_db <= -2.5:
        problems.append("peak %.2f dBFS" % peak_db)
    if abs(mean) > 0.002:
        problems.append("DC %.4f" % mean)
    if len(x) / rate > longest:
        problems.append("too long %.2f s" % (len(x) / rate))
    if looping:
        # The jump across the seam should be no bigger than a typical step inside the clip.
        steps = sorted(abs(b - a) for a, b in zip(x, x[1:]))
        if abs(x[0] - x[-1]) > steps[int(len(steps) * 0.99)]:
            problems.append("loop seam jump %.3f" % abs(x[0] - x[-1]))
    else:
        if abs(x[0]) > 0.01 or abs(x[-1]) > 0.01:
            problems.append("hard edge")
    return problems, peak_db, len(x) / rate


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    default_out = os.path.normpath(os.path.join(here, "..", "..", "content", "Audio", "SFX"))
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--out", default=default_out, help="output folder (default: %(default)s)")
    parser.add_argument("--music-out", default=os.path.join(os.path.dirname(default_out), "BGM"),
                        help="output folder for the music (default: %(default)s)")
    parser.add_argument("--no-espeak", action="store_true", help="use the built-in formant voice for Yes_Sir")
    parser.add_argument("--check", action="store_true", help="verify every written clip")
    args = parser.parse_args()

    report = build(args.out, use_espeak=not args.no_espeak)
    music = build_music(args.music_out)
    failed = False
    total = 0
    for name, path, source in report + music:
        size = os.path.getsize(path)
        total += size
        line = "%-30s %7d bytes" % (name, size)
        if args.check:
            is_music = (name, path, source) in music
            problems, peak_db, seconds = check(path, is_music or name in LOOPING, longest=MUSIC_LONGEST if is_music else 2.2)
            line += "  %5.2f s  peak %6.2f dBFS" % (seconds, peak_db)
            if problems:
                failed = True
                line += "  PROBLEM: " + ", ".join(problems)
        if source != "synth":
            line += "  (" + source + ")"
        print(line)
    print("%d clips and %d music loops, %d bytes in %s and %s" % (len(report), len(music), total, args.out, args.music_out))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
