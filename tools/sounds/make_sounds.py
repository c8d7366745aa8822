#!/usr/bin/env python3
"""Synthesises the game's sound effects as 16-bit mono 44.1 kHz WAV files.

Only the standard library is used, and the random source is seeded, so a re-run writes the same
files. Every effect is normalised to one loudness (RMS over its loudest 100 ms) with a common peak
ceiling, and gets short fades at both ends so it starts and stops without a click.
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 44100
TARGET_RMS = 0.20        # loudness of the loudest 100 ms window, full scale = 1
PEAK_CEILING = 0.89      # about -1 dBFS
FADE_IN_S = 0.002
FADE_OUT_S = 0.012
LOUDNESS_WINDOW_S = 0.1

OUT_DIR = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Marlow.Game", "Assets", "Audios")

rng = random.Random(20240611)


def n_samples(seconds):
    return int(round(seconds * RATE))


def noise(count):
    return [rng.uniform(-1.0, 1.0) for _ in range(count)]


def env_exp(count, decay_s, attack_s=0.0):
    """Exponential decay with an optional linear attack."""
    attack = n_samples(attack_s)
    out = []
    for i in range(count):
        t = i / RATE
        a = min(1.0, i / attack) if attack > 0 else 1.0
        out.append(a * math.exp(-t / decay_s))
    return out


def lowpass(signal, cutoff_hz):
    """One-pole low-pass; cutoff may be a number or a per-sample list."""
    out, y = [], 0.0
    for i, x in enumerate(signal):
        fc = cutoff_hz[i] if isinstance(cutoff_hz, list) else cutoff_hz
        a = 1.0 - math.exp(-2.0 * math.pi * fc / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def bandpass(signal, centre_hz, q):
    """State-variable band-pass; the centre may move per sample."""
    out, low, band = [], 0.0, 0.0
    damp = 1.0 / q
    for i, x in enumerate(signal):
        fc = centre_hz[i] if isinstance(centre_hz, list) else centre_hz
        f = 2.0 * math.sin(math.pi * min(fc, RATE / 6.0) / RATE)
        high = x - low - damp * band
        band += f * high
        low += f * band
        out.append(band)
    return out


def tone(count, freq, phase=0.0, glide_to=None, shape="sine"):
    """An oscillator whose frequency may glide exponentially to glide_to over the whole length."""
    out, ph = [], phase
    for i in range(count):
        f = freq if glide_to is None else freq * (glide_to / freq) ** (i / max(1, count - 1))
        ph += 2.0 * math.pi * f / RATE
        if shape == "sine":
            out.append(math.sin(ph))
        elif shape == "soft_square":
            out.append(math.tanh(3.0 * math.sin(ph)))
        elif shape == "saw":
            # A few harmonics only, so the tone is bright without aliasing harshly.
            out.append(sum(math.sin(k * ph) / k for k in range(1, 7)) * 0.6)
    return out


def mix(*parts):
    length = max(len(p) for p in parts)
    out = [0.0] * length
    for p in parts:
        for i, x in enumerate(p):
            out[i] += x
    return out


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def gain(signal, k):
    return [x * k for x in signal]


def pad(signal, start_s):
    return [0.0] * n_samples(start_s) + signal


# ---- the effects ----

def box():
    """A punchy woody knock: inharmonic wood partials with a tiny pitch drop and a noise transient."""
    count = n_samples(0.22)
    partials = [(310.0, 1.0, 0.060), (687.0, 0.55, 0.035), (1130.0, 0.3, 0.020)]
    body = mix(*[gain(mul(tone(count, f, glide_to=f * 0.93), env_exp(count, d, 0.001)), a) for f, a, d in partials])
    click = gain(mul(bandpass(noise(count), 2500.0, 1.5), env_exp(count, 0.006)), 0.8)
    return mix(body, click)


def bomb():
    """A deep boom: a falling sub tone, a rumbling noise tail and a little saturation."""
    count = n_samples(1.1)
    sub = gain(mul(tone(count, 110.0, glide_to=38.0), env_exp(count, 0.35, 0.004)), 1.0)
    rumble_cut = [900.0 * math.exp(-i / RATE / 0.25) + 120.0 for i in range(count)]
    rumble = gain(mul(lowpass(noise(count), rumble_cut), env_exp(count, 0.3, 0.002)), 1.6)
    crack = gain(mul(noise(count), env_exp(count, 0.012)), 0.5)
    return [math.tanh(1.8 * x) for x in mix(sub, rumble, crack)]


def chili():
    """A rising fiery whoosh: band-passed noise sweeping up with crackles on top."""
    count = n_samples(0.65)
    centre = [350.0 * (3200.0 / 350.0) ** (i / count) for i in range(count)]
    swell = [math.sin(math.pi * min(1.0, i / count * 1.15)) ** 1.5 for i in range(count)]
    whoosh = mul(bandpass(noise(count), centre, 2.2), swell)
    crackle = [0.0] * count
    for _ in range(40):
        at = rng.randrange(count // 6, count - 400)
        amp = rng.uniform(0.3, 0.8)
        for k in range(220):
            crackle[at + k] += amp * rng.uniform(-1, 1) * math.exp(-k / 40.0)
    crackle = bandpass(crackle, 3500.0, 1.2)
    sizzle = gain(mul(tone(count, 220.0, glide_to=880.0, shape="saw"), swell), 0.12)
    return mix(gain(whoosh, 2.5), gain(crackle, 0.8), sizzle)


def huge():
    """A big power-up swell: a rising major chord with a shimmer, ending on a bright held top."""
    count = n_samples(0.95)
    env = [min(1.0, (i / count) / 0.7) ** 2 * (1.0 if i < count * 0.8 else (count - i) / (count * 0.2)) for i in range(count)]
    tremolo = [0.8 + 0.2 * math.sin(2 * math.pi * (6.0 + 10.0 * i / count) * i / RATE) for i in range(count)]
    chord = mix(*[gain(tone(count, f, glide_to=f * 2.0, shape="saw"), a)
                  for f, a in [(130.8, 0.5), (164.8, 0.35), (196.0, 0.35), (261.6, 0.25)]])
    bright = lowpass(chord, [400.0 + 5000.0 * (i / count) for i in range(count)])
    return mul(mul(bright, env), tremolo)


def bell(freq, seconds, decay):
    count = n_samples(seconds)
    parts = [(1.0, 1.0), (2.0, 0.35), (3.0, 0.15), (4.2, 0.08)]
    return mix(*[gain(mul(tone(count, freq * m), env_exp(count, decay / m ** 0.5, 0.003)), a) for m, a in parts])


def perfect():
    """A bright short fanfare: a quick major arpeggio ending on a held chord."""
    notes = [(523.25, 0.00), (659.25, 0.09), (783.99, 0.18), (1046.5, 0.27)]
    voices = [pad(bell(f, 1.1 - at, 0.22 if i < 3 else 0.35), at) for i, (f, at) in enumerate(notes)]
    shine = pad(gain(bell(1318.5, 0.8, 0.25), 0.4), 0.27)
    return mix(*voices, shine)


def click():
    """A soft UI click."""
    count = n_samples(0.05)
    tick = mul(tone(count, 1800.0, glide_to=1200.0), env_exp(count, 0.008, 0.0005))
    snap = gain(mul(bandpass(noise(count), 4000.0, 2.0), env_exp(count, 0.003)), 0.6)
    return mix(tick, snap)


def coin():
    """The classic two-note coin chime."""
    first = mul(tone(n_samples(0.07), 987.77, shape="soft_square"), env_exp(n_samples(0.07), 0.2, 0.002))
    second_len = n_samples(0.35)
    second = mul(tone(second_len, 1318.5, shape="soft_square"), env_exp(second_len, 0.12, 0.002))
    return lowpass(first + second, 6000.0)


def reel_stop():
    """A reel locking into place: a low thunk with a short mechanical click."""
    count = n_samples(0.18)
    thunk = mul(tone(count, 160.0, glide_to=90.0), env_exp(count, 0.045, 0.001))
    latch = gain(mul(bandpass(noise(count), 1800.0, 3.0), env_exp(count, 0.01)), 1.2)
    return mix(thunk, latch)


def wheel_tick():
    """One peg of the prize wheel passing the pointer."""
    count = n_samples(0.045)
    knock = mul(tone(count, 1250.0, glide_to=1000.0), env_exp(count, 0.007, 0.0005))
    wood = gain(mul(bandpass(noise(count), 2600.0, 4.0), env_exp(count, 0.004)), 0.7)
    return mix(knock, wood)


def denied():
    """Not yet: two short, soft low buzzes falling a little in pitch."""
    part_len = n_samples(0.07)
    gap = n_samples(0.05)

    def buzz(freq):
        body = mul(tone(part_len, freq, glide_to=freq * 0.85, shape="soft_square"), env_exp(part_len, 0.05, 0.003))
        return lowpass(body, 1400.0)

    return buzz(220.0) + [0.0] * gap + buzz(185.0)


EFFECTS = {
    "box": box,
    "bomb": bomb,
    "chili": chili,
    "huge": huge,
    "perfect": perfect,
    "click": click,
    "coin": coin,
    "reel_stop": reel_stop,
    "wheel_tick": wheel_tick,
    "denied": denied,
}


# ---- finishing ----

def remove_dc(signal):
    mean = sum(signal) / len(signal)
    return [x - mean for x in signal]


def fades(signal):
    fin, fout = n_samples(FADE_IN_S), n_samples(FADE_OUT_S)
    out = list(signal)
    for i in range(min(fin, len(out))):
        out[i] *= i / fin
    for i in range(min(fout, len(out))):
        out[-1 - i] *= i / fout
    return out


def loudest_window_rms(signal):
    w = min(len(signal), n_samples(LOUDNESS_WINDOW_S))
    acc = sum(x * x for x in signal[:w])
    best = acc
    for i in range(w, len(signal)):
        acc += signal[i] * signal[i] - signal[i - w] * signal[i - w]
        best = max(best, acc)
    return math.sqrt(max(best, 0.0) / w)


def normalise(signal):
    rms = loudest_window_rms(signal)
    peak = max(abs(x) for x in signal)
    k = min(TARGET_RMS / rms, PEAK_CEILING / peak)
    return [x * k for x in signal], k


def write_wav(path, signal):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(x * 32767))))) for x in signal)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    for name, make in EFFECTS.items():
        signal = fades(remove_dc(make()))
        signal, k = normalise(signal)
        signal = fades(signal)
        path = os.path.join(OUT_DIR, name + ".wav")
        write_wav(path, signal)
        print(f"{name:11s} {len(signal) / RATE:5.2f} s  peak {max(abs(x) for x in signal):.2f}  "
              f"rms(100ms) {loudest_window_rms(signal):.3f}  gain {k:.2f}  -> {os.path.relpath(path)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
