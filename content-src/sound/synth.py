"""Small synthesis kit for the game's music and effects.

Standard library only, so the sounds rebuild on any machine with python3.
Signals are plain lists of floats at SR; everything random is seeded so a
rebuild gives the same samples every time.
"""
import math
import random
import struct
import wave
from itertools import accumulate, repeat
from operator import add, mul

SR = 44100
TAU = 2.0 * math.pi
_sin = math.sin


def secs(t):
    return int(round(t * SR))


# ---------------------------------------------------------------- pitches

_NOTE = {'C': 0, 'D': 2, 'E': 4, 'F': 5, 'G': 7, 'A': 9, 'B': 11}


def note_midi(name):
    """'C4' -> 60, 'F#5' -> 78, 'Bb3' -> 58."""
    letter = name[0].upper()
    if letter not in _NOTE:
        raise ValueError('bad note name %r' % name)
    i, acc = 1, 0
    while i < len(name) and name[i] in '#b':
        acc += 1 if name[i] == '#' else -1
        i += 1
    try:
        octave = int(name[i:])
    except ValueError:
        raise ValueError('bad note name %r' % name) from None
    return 12 * (octave + 1) + _NOTE[letter] + acc


def midi_hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


def hz(name):
    return midi_hz(note_midi(name))


# ------------------------------------------------------------ basic shapes

def silence(n):
    return [0.0] * n


def decay(n, tau, start=1.0):
    """start * exp(-t/tau) for n samples; tau None means flat."""
    if n <= 0:
        return []
    if not tau:
        return [start] * n
    g = math.exp(-1.0 / (tau * SR))
    return list(accumulate(repeat(g, n - 1), mul, initial=start))


def adsr(n, gate, a=0.005, d=0.1, s=0.7, r=0.1):
    """Envelope: linear attack, exponential decay to s while the key is
    held (gate samples), then a release that lands exactly on zero."""
    gate = max(0, min(gate, n))
    na = max(1, secs(a))
    env = [(i + 1) / na for i in range(min(na, gate))]
    rest = gate - len(env)
    if rest > 0:
        env += [s + (1.0 - s) * x for x in decay(rest, d)]
    last = env[-1] if env else 0.0
    nrel = n - gate
    if nrel > 0:
        nr = max(1, secs(r))
        dc = decay(nrel, r / 3.0, last)
        env += [x * max(0.0, 1.0 - i / nr) for i, x in enumerate(dc)]
    return env


def bell_curve(n, peak=0.5, sharp=1.0):
    """Smooth 0 -> 1 -> 0 hump with its top at fraction `peak`."""
    out = []
    pk = max(1, int(n * peak))
    for i in range(n):
        if i < pk:
            x = i / pk
        else:
            x = 1.0 - (i - pk) / max(1, n - pk)
        out.append((0.5 - 0.5 * math.cos(math.pi * x)) ** sharp)
    return out


def times(a, b):
    return list(map(mul, a, b))


def scale(a, g):
    return [x * g for x in a]


def mix_into(buf, sig, at, gain=1.0):
    """Add sig into buf starting at sample `at`, growing buf if needed."""
    if at < 0:
        sig = sig[-at:]
        at = 0
    end = at + len(sig)
    if end > len(buf):
        buf.extend([0.0] * (end - len(buf)))
    if gain != 1.0:
        sig = [x * gain for x in sig]
    buf[at:end] = map(add, buf[at:end], sig)
    return buf


def mix(*sigs):
    out = []
    for s in sigs:
        mix_into(out, s, 0)
    return out


def fade_edges(sig, fin=0.0, fout=0.005):
    n = len(sig)
    a, b = secs(fin), secs(fout)
    for i in range(min(a, n)):
        sig[i] *= i / a
    for i in range(min(b, n)):
        sig[n - 1 - i] *= i / b
    return sig


# ------------------------------------------------------------ oscillators

def sine(freq, n, phase=0.0):
    w = TAU * freq / SR
    return [_sin(w * i + phase) for i in range(n)]


def partials(freq, n, harmonics, detune=1.0):
    """Sum of sines. harmonics: (ratio, amp, tau) with tau the decay time of
    that partial in seconds (None = steady). Partials past 19 kHz are
    skipped so high notes never alias."""
    out = [0.0] * n
    for ratio, amp, tau in harmonics:
        f = freq * ratio * detune
        if f > 19000.0 or amp == 0.0:
            continue
        w = TAU * f / SR
        osc = [_sin(w * i) for i in range(n)]
        out = list(map(add, out, map(mul, osc, decay(n, tau, amp))))
    return out


def sweep_phase(freqs):
    """Running phase for a per-sample frequency list."""
    k = TAU / SR
    return list(accumulate(f * k for f in freqs))


def sweep_sine(freqs):
    return [_sin(p) for p in sweep_phase(freqs)]


def glide(n, f0, f1, tau=None):
    """Frequency curve from f0 to f1: exponential approach with time
    constant tau, or a straight log-glide across n samples."""
    if tau:
        dc = decay(n, tau)
        return [f1 + (f0 - f1) * x for x in dc]
    if n <= 1:
        return [f1] * n
    r = math.log(f1 / f0) / (n - 1)
    return [f0 * math.exp(r * i) for i in range(n)]


def noise(n, seed):
    rng = random.Random(seed)
    u = rng.uniform
    return [u(-1.0, 1.0) for _ in range(n)]


# ---------------------------------------------------------------- filters

def svf(x, fc, q=0.707, mode='lp'):
    """State-variable filter (trapezoidal, stable at any cutoff).
    fc may be a number or a per-sample list."""
    n = len(x)
    k = 1.0 / q
    ic1 = ic2 = 0.0
    out = [0.0] * n
    varying = isinstance(fc, (list, tuple))
    tan = math.tan
    lim = SR * 0.49

    def coef(f):
        g = tan(math.pi * min(max(f, 10.0), lim) / SR)
        a1 = 1.0 / (1.0 + g * (g + k))
        return a1, g * a1, g * g * a1

    a1, a2, a3 = coef(fc[0] if varying else fc)
    for i in range(n):
        if varying and (i & 15) == 0:
            a1, a2, a3 = coef(fc[i])
        v0 = x[i]
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2.0 * v1 - ic1
        ic2 = 2.0 * v2 - ic2
        if mode == 'lp':
            out[i] = v2
        elif mode == 'bp':
            out[i] = v1
        else:
            out[i] = v0 - k * v1 - v2
    return out


def onepole_lp(x, fc):
    a = math.exp(-TAU * fc / SR)
    b = 1.0 - a
    y = 0.0
    out = []
    ap = out.append
    for v in x:
        y = b * v + a * y
        ap(y)
    return out


# ------------------------------------------------------------ instruments
# Each takes (freq, gate seconds) and returns the note including its tail.

def mallet(f, gate):
    """Soft marimba-like bar: round fundamental, a quick bright knock."""
    tau = 0.55 * (440.0 / f) ** 0.35
    n = secs(min(gate, 1.6) + 0.25)
    tone = partials(f, n, [(1.0, 1.0, tau), (4.0, 0.10, tau * 0.12),
                           (2.0, 0.06, tau * 0.4), (9.9, 0.025, 0.01)])
    return times(tone, adsr(n, secs(gate), a=0.002, d=0, s=1.0, r=0.15))


def bell(f, gate, tau=0.45):
    """Glockenspiel-ish: slightly inharmonic partials, long ring."""
    n = secs(max(gate, tau * 2.5))
    tone = partials(f, n, [(1.0, 1.0, tau), (2.76, 0.35, tau * 0.35),
                           (5.40, 0.15, tau * 0.15), (8.93, 0.06, tau * 0.08)])
    return times(tone, adsr(n, n - secs(0.05), a=0.001, d=0, s=1.0, r=0.05))


def flute(f, gate):
    """Soft ocarina/flute: near-sine with a late, gentle vibrato."""
    n = secs(gate + 0.2)
    vr, depth = 4.8, 0.004
    ramp_in = secs(0.25)
    fr = [f * (1.0 + depth * min(1.0, i / ramp_in) * _sin(TAU * vr * i / SR))
          for i in range(n)]
    ph = sweep_phase(fr)
    tone = [_sin(p) + 0.16 * _sin(2 * p) + 0.05 * _sin(3 * p) for p in ph]
    return times(tone, adsr(n, secs(gate), a=0.045, d=0.35, s=0.8, r=0.16))


def pluck(f, gate):
    """Nylon/ukulele pluck: partials shaped by the plucking point, the
    upper ones dying away first."""
    n = secs(min(gate, 1.2) + 0.08)
    base = 0.9 * (300.0 / f) ** 0.3
    harmonics = []
    for k in range(1, 9):
        amp = abs(math.sin(k * math.pi * 0.18)) / k
        harmonics.append((k * (1.0 + 0.0004 * k * k), amp, base / (1.0 + 0.55 * (k - 1))))
    tone = partials(f, n, harmonics)
    return times(tone, adsr(n, secs(gate), a=0.0015, d=0, s=1.0, r=0.07))


def pad(f, gate):
    """Warm sustained chord voice: two slightly detuned soft tones."""
    n = secs(gate + 0.6)
    harmonics = [(1.0, 1.0, None), (2.0, 0.30, None), (3.0, 0.10, None), (4.0, 0.04, None)]
    tone = mix(partials(f, n, harmonics, 1.0025), partials(f, n, harmonics, 0.9975))
    return times(tone, adsr(n, secs(gate), a=0.28, d=0.6, s=0.75, r=0.55))


def bass(f, gate):
    n = secs(gate + 0.08)
    tone = partials(f, n, [(1.0, 1.0, None), (2.0, 0.45, 0.25), (3.0, 0.18, 0.12),
                           (4.0, 0.06, 0.06)])
    return times(tone, adsr(n, secs(gate), a=0.006, d=0.35, s=0.55, r=0.07))


def epiano(f, gate):
    """Mellow electric piano from two-operator FM; the bark fades fast."""
    n = secs(min(gate, 2.5) + 0.25)
    w = TAU * f / SR
    index = [0.25 + x for x in decay(n, 0.22, 1.6)]
    tone = [_sin(w * i + ix * _sin(w * i)) for i, ix in enumerate(index)]
    tine = partials(f, n, [(7.0, 0.04, 0.025)])
    env = times(adsr(n, secs(gate), a=0.003, d=0, s=1.0, r=0.2), decay(n, 1.4))
    return times(mix(tone, tine), env)


def brass(f, gate):
    """Soft section brass: harmonics open up with the envelope, capped
    well before it turns buzzy."""
    n = secs(gate + 0.1)
    env = adsr(n, secs(gate), a=0.018, d=0.18, s=0.65, r=0.09)
    bright = [0.28 + 0.32 * e for e in env]
    out = [0.0] * n
    for k in range(1, 9):
        fk = f * k
        if fk > 12000:
            break
        w = TAU * fk / SR
        amp = 1.0 / k
        out = list(map(add, out, (amp * _sin(w * i) * (b ** (k - 1))
                                  for i, b in enumerate(bright))))
    return times(out, env)


def whistle(f, gate):
    """Perky lead: a small scoop up into each note, light vibrato."""
    n = secs(gate + 0.12)
    scoop = glide(n, f * 0.97, f, tau=0.018)
    vr, depth = 6.0, 0.005
    start = secs(0.12)
    fr = [s * (1.0 + (depth * _sin(TAU * vr * i / SR) if i > start else 0.0))
          for i, s in enumerate(scoop)]
    ph = sweep_phase(fr)
    tone = [_sin(p) + 0.28 * _sin(2 * p) + 0.10 * _sin(3 * p) + 0.03 * _sin(4 * p)
            for p in ph]
    return times(tone, adsr(n, secs(gate), a=0.01, d=0.22, s=0.72, r=0.09))


INSTRUMENTS = {
    'mallet': mallet, 'bell': bell, 'flute': flute, 'pluck': pluck,
    'pad': pad, 'bass': bass, 'epiano': epiano, 'brass': brass,
    'whistle': whistle,
}


# ----------------------------------------------------------------- drums

def kick(seed=0):
    n = secs(0.32)
    fr = glide(n, 160.0, 48.0, tau=0.035)
    body = times(sweep_sine(fr), decay(n, 0.12))
    click = times(svf(noise(secs(0.004), 11 + seed), 1800, 0.7), decay(secs(0.004), 0.001))
    return fade_edges(mix(body, scale(click, 0.15)))


def snare(seed=0):
    n = secs(0.22)
    rattle = times(svf(noise(n, 21 + seed), 3200, 0.6, 'bp'), decay(n, 0.06))
    tone = times(sine(185.0, n), decay(n, 0.04))
    return fade_edges(mix(scale(rattle, 1.2), scale(tone, 0.5)))


def clap(seed=0):
    n = secs(0.25)
    src = svf(noise(n, 31 + seed), 1250, 1.4, 'bp')
    env = [0.0] * n
    for k, at in enumerate((0.0, 0.011, 0.022)):
        a = secs(at)
        dc = decay(n - a, 0.008 if k < 2 else 0.07)
        env[a:] = [max(e, d) for e, d in zip(env[a:], dc)]
    return fade_edges(times(src, env))


def hat(seed=0):
    n = secs(0.08)
    return fade_edges(times(svf(noise(n, 41 + seed), 7500, 0.8, 'hp'), decay(n, 0.018)))


def shaker(seed=0):
    n = secs(0.12)
    src = svf(noise(n, 51 + seed), 6500, 0.9, 'bp')
    env = times([min(1.0, i / secs(0.012)) for i in range(n)], decay(n, 0.035))
    return fade_edges(times(src, env))


def woodblock(seed=0, f=950.0):
    n = secs(0.12)
    tone = partials(f, n, [(1.0, 1.0, 0.03), (2.71, 0.35, 0.012)])
    return fade_edges(tone)


DRUMS = {'kick': kick, 'snare': snare, 'clap': clap, 'hat': hat,
         'shaker': shaker, 'wood': woodblock,
         'woodlo': lambda seed=0: woodblock(seed, 700.0)}


# -------------------------------------------------------------------- files

def peak(sig):
    return max((abs(v) for v in sig), default=0.0)


def normalize(chans, db=-3.0):
    pk = max(peak(c) for c in chans)
    if pk <= 0.0:
        return chans
    g = 10.0 ** (db / 20.0) / pk
    return [scale(c, g) for c in chans]


def write_wav(path, chans, sr=SR):
    """16-bit WAV from one or two channel lists (values in -1..1)."""
    if isinstance(chans[0], (int, float)):
        chans = [chans]
    n = min(len(c) for c in chans)
    nch = len(chans)
    if nch == 1:
        inter = chans[0][:n]
    else:
        inter = [0.0] * (n * nch)
        for c in range(nch):
            inter[c::nch] = chans[c][:n]
    ints = [max(-32767, min(32767, int(round(v * 32767.0)))) for v in inter]
    with wave.open(path, 'wb') as w:
        w.setnchannels(nch)
        w.setsampwidth(2)
        w.setframerate(sr)
        w.writeframes(struct.pack('<%dh' % len(ints), *ints))
