#!/usr/bin/env python3
"""Synthesizes the game's five sound effects as 16-bit mono WAV files.

Rerun from the repository root (standard library only, output is deterministic):

    python3 tools/sfx/make_sfx.py            # writes assets/AudioClip/*.wav
    python3 tools/sfx/make_sfx.py OUT_DIR    # writes somewhere else
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 44100


def env(t, attack, decay):
    """A quick attack, then an exponential fall."""
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(freq, t, shape="sine"):
    ph = (freq * t) % 1.0
    if shape == "sine":
        return math.sin(2 * math.pi * ph)
    if shape == "triangle":
        return 4 * abs(ph - 0.5) - 1
    if shape == "soft_square":
        # A square with its edges rounded, brighter than a sine without the harsh buzz.
        return math.tanh(4 * math.sin(2 * math.pi * ph))
    raise ValueError(shape)


def render(seconds, fn):
    n = int(seconds * RATE)
    return [fn(i / RATE) for i in range(n)]


def click():
    rng = random.Random(1)
    def f(t):
        body = tone(1750, t, "sine") * env(t, 0.0008, 0.012)
        tick = (rng.random() * 2 - 1) * env(t, 0.0002, 0.002) * 0.5
        return 0.55 * body + tick
    return render(0.06, f)


def eat_feed():
    # A small upward "bloop": the pitch rises quickly while it fades.
    # Frequency 520 + 900 * (1 - exp(-t / 0.03)) Hz, integrated into the phase.
    def f(t):
        phase = 2 * math.pi * (520 * t + 900 * (t + 0.03 * (math.exp(-t / 0.03) - 1)))
        return 0.6 * math.sin(phase) * env(t, 0.003, 0.045) + 0.15 * math.sin(2 * phase) * env(t, 0.002, 0.02)
    return render(0.14, f)


def eat_head():
    # A heavier chomp: a falling tone with a noise crunch, then a short second bite.
    rng = random.Random(7)
    def bite(t, base):
        phase = 2 * math.pi * (base * t - 0.5 * base * 0.6 * t * t / 0.12)
        body = math.tanh(2.5 * math.sin(phase)) * env(t, 0.002, 0.05)
        crunch = (rng.random() * 2 - 1) * env(t, 0.001, 0.018)
        return 0.5 * body + 0.35 * crunch
    def f(t):
        v = bite(t, 330)
        if t > 0.11:
            v += 0.8 * bite(t - 0.11, 260)
        return v * 0.8
    return render(0.3, f)


def level_up():
    # A bright rising arpeggio (C5 E5 G5 C6) with a held last note and a little shimmer.
    notes = [523.25, 659.25, 783.99, 1046.5]
    step = 0.085
    def f(t):
        v = 0.0
        for k, fr in enumerate(notes):
            start = k * step
            if t < start:
                continue
            lt = t - start
            decay = 0.09 if k < len(notes) - 1 else 0.28
            vib = 1 + (0.006 * math.sin(2 * math.pi * 6 * lt) if k == len(notes) - 1 else 0)
            v += (0.45 * tone(fr * vib, lt, "triangle") + 0.18 * tone(fr * 2 * vib, lt, "sine")) * env(lt, 0.004, decay)
        return 0.7 * v
    return render(0.75, f)


def coin():
    # Two quick notes, the second higher and ringing (B5 then E6).
    def f(t):
        v = 0.0
        if t < 0.07:
            v += 0.5 * tone(987.77, t, "soft_square") * env(t, 0.002, 0.05)
        if t >= 0.06:
            lt = t - 0.06
            v += 0.5 * tone(1318.5, lt, "soft_square") * env(lt, 0.002, 0.16)
        return 0.6 * v
    return render(0.42, f)


def write(path, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = 0.85 / peak  # the same loudness for every clip, with headroom
    fade = int(0.004 * RATE)
    frames = bytearray()
    for i, s in enumerate(samples):
        if i >= len(samples) - fade:  # no click at the end
            s *= (len(samples) - i) / fade
        frames += struct.pack("<h", max(-32767, min(32767, int(round(s * gain * 32767)))))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "assets", "AudioClip")
    os.makedirs(out, exist_ok=True)
    clips = {"Click": click, "EatFeed": eat_feed, "EatHead": eat_head, "LevelUp": level_up, "Coin": coin}
    for name, make in clips.items():
        path = os.path.join(out, name + ".wav")
        write(path, make())
        print(path)


if __name__ == "__main__":
    main()
