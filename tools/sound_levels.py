#!/usr/bin/env python3
"""Loudness of a recording of the game's output, in plain Python (no numpy).

    sound_levels.py MIX.wav [--music MUSIC.wav] [--effects EFFECTS.wav] [--plot levels.ppm]

Prints the mix's gated loudness (K-weighted, as broadcast meters), its loudest 400 ms, its highest
sample and how much of it survives a 250 Hz high-pass (small speakers). Given takes of the same run
with only the music and only the effects, it also prints how far the effects stand over the music:
each effect's loudest 100 ms against the music's loudness over the same stretch. --plot writes the
100 ms levels of the takes as a picture (PPM; convert it with ImageMagick).
"""
import argparse
import math
import struct
import sys
import wave


def read(path):
    with wave.open(path, "rb") as w:
        rate, channels, width, n = w.getframerate(), w.getnchannels(), w.getsampwidth(), w.getnframes()
        if width != 2:
            sys.exit(f"{path}: 16-bit samples expected, found {8 * width}-bit")
        raw = w.readframes(n)
    values = struct.unpack(f"<{len(raw) // 2}h", raw)
    return [[v / 32768.0 for v in values[c::channels]] for c in range(channels)], rate


def k_channels(chans, rate, hp=False):
    """The K-weighted signal's power, summed over the channels as loudness meters do."""
    ks = [k_weighted(high_passed(c, rate) if hp else c, rate) for c in chans]
    return [math.sqrt(sum(k[i] * k[i] for k in ks)) for i in range(len(ks[0]))]


def biquad(x, b0, b1, b2, a1, a2):
    y, x1, x2, y1, y2 = [0.0] * len(x), 0.0, 0.0, 0.0, 0.0
    for i, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, o
        y[i] = o
    return y


def k_weighted(x, rate):
    f0, g, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh, a0 = 10 ** (g / 20), 1 + k / q + k * k
    vb = vh ** 0.4996667741545416
    x = biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
               2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    return biquad(x, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)


def high_passed(x, rate, hz=250.0):
    w = 2 * math.pi * hz / rate
    alpha, c = math.sin(w) / (2 * math.sqrt(0.5)), math.cos(w)
    a0 = 1 + alpha
    coeffs = ((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0)
    return biquad(biquad(x, *coeffs), *coeffs)


def db(p):
    return 10 * math.log10(p) if p > 0 else -math.inf


def powers(k, rate, seconds, hop=None):
    """Mean squares of windows of `seconds`, `hop` samples apart (a window apart unless told)."""
    w = int(seconds * rate)
    hop = hop or w
    total, sums = 0.0, [0.0]
    for v in k:
        total += v * v
        sums.append(total)
    return [(sums[min(s + w, len(k))] - sums[s]) / w for s in range(0, max(1, len(k) - w + 1), hop)]


def integrated(k, rate):
    blocks = powers(k, rate, 0.4, int(0.1 * rate))

    def gated(floor):
        kept = [p for p in blocks if -0.691 + db(p) > floor]
        return -0.691 + db(sum(kept) / len(kept)) if kept else -math.inf

    return gated(max(-70, gated(-70) - 10))


def levels(k, rate):
    return [-0.691 + db(p) for p in powers(k, rate, 0.1)]


def plot(path, series, colours, height=240, floor=-60.0):
    width = max(len(s) for s in series)
    px = [[(255, 255, 255)] * width for _ in range(height)]
    for lvl in range(int(floor), 1, 10):
        y = int((lvl / floor) * (height - 1))
        for x in range(width):
            px[y][x] = (220, 220, 220)
    for s, colour in zip(series, colours):
        for x, v in enumerate(s):
            if v == -math.inf:
                continue
            y = min(height - 1, max(0, int((max(v, floor) / floor) * (height - 1))))
            px[y][x] = colour
    with open(path, "wb") as f:
        f.write(f"P6 {width} {height} 255\n".encode())
        for row in px:
            f.write(bytes(c for p in row for c in p))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("mix")
    ap.add_argument("--music")
    ap.add_argument("--effects")
    ap.add_argument("--plot")
    a = ap.parse_args()
    chans, rate = read(a.mix)
    x = chans[0]
    k = k_channels(chans, rate)
    peak = max(abs(v) for c in chans for v in c)
    loud = integrated(k, rate)
    hp = integrated(k_channels(chans, rate, hp=True), rate)
    momentary = max(-0.691 + db(p) for p in powers(k, rate, 0.4, int(0.1 * rate)))
    print(f"mix: {len(x) / rate:.1f} s, {loud:.1f} LUFS, loudest 400 ms {momentary:.1f} LUFS, "
          f"peak {20 * math.log10(max(peak, 1e-9)):.1f} dBFS, {hp - loud:+.1f} dB through a 250 Hz high-pass")
    series, colours = [levels(k, rate)], [(40, 40, 40)]
    if a.music:
        m, mrate = read(a.music)
        mk = k_channels(m, mrate)
        mloud = integrated(mk, mrate)
        mhp = integrated(k_channels(m, mrate, hp=True), mrate)
        print(f"music alone: {mloud:.1f} LUFS, {mhp - mloud:+.1f} dB through a 250 Hz high-pass")
        series.append(levels(mk, mrate))
        colours.append((30, 90, 220))
    if a.effects:
        e, erate = read(a.effects)
        ek = k_channels(e, erate)
        el = levels(ek, erate)
        # Each window's level taken at its loudest 100 ms, sliding by 10 ms: a short sound is not split in two.
        sliding = [-0.691 + db(p) for p in powers(ek, erate, 0.1, erate // 100)]
        el = [max(sliding[i * 10:i * 10 + 10] or [el[i]]) for i in range(len(el))]
        series.append(el)
        colours.append((220, 60, 40))
        # Events: runs of 100 ms windows within 20 dB of the loudest, each by its loudest window.
        top = max(el)
        events, i = [], 0
        while i < len(el):
            if el[i] > top - 20:
                j = i
                while j < len(el) and el[j] > top - 26:
                    j += 1
                events.append((i / 10, max(el[i:j])))
                i = j
            else:
                i += 1
        if a.music:
            print(f"effects: {len(events)} events, loudest 100 ms over the music: "
                  + ", ".join(f"{t:.1f}s {v - mloud:+.1f}" for t, v in events))
    if a.plot:
        plot(a.plot, series, colours)
        print(f"levels plotted to {a.plot} (black mix, blue music, red effects; a line every 10 dB down to -60)")


if __name__ == "__main__":
    main()
