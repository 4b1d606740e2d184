"""The game's sound effects, each a short recipe over synth.py.

    python3 sfx.py OUTDIR      render every effect dry to OUTDIR/NAME.wav
    python3 sfx.py --list      print "NAME PEAK_DB REVERB..." for make-sounds

PEAK_DB is the level tools/make-sounds normalises the finished file to;
the light ones (tap, tick) and the smoke-alarm chirp sit lower on purpose.
REVERB is a sox reverb argument list, or '-' for a dry effect.
"""
import math
import os
import random
import sys

import synth
from synth import (secs, hz, adsr, decay, glide, mix, mix_into, noise,
                   partials, scale, sine, svf, sweep_sine, times, bell_curve,
                   fade_edges, bell, mallet, brass)


def pad_to(sig, seconds):
    n = secs(seconds)
    return sig[:n] + [0.0] * max(0, n - len(sig))


def place(parts, total):
    """parts: (seconds, signal, gain) laid on one timeline."""
    out = [0.0] * secs(total)
    for at, sig, g in parts:
        mix_into(out, sig, secs(at), g)
    return out[:secs(total)]


# ------------------------------------------------------------ interface

def button():
    n = secs(0.10)
    body = times(sweep_sine(glide(n, 720.0, 340.0, tau=0.018)), decay(n, 0.022))
    click = times(svf(noise(secs(0.003), 101), 2500, 0.7, 'hp'), decay(secs(0.003), 0.0008))
    return fade_edges(mix(body, scale(click, 0.25)))


def tap():
    n = secs(0.05)
    body = times(sweep_sine(glide(n, 1500.0, 1050.0, tau=0.01)), decay(n, 0.010))
    return fade_edges(body)


def pop():
    # a bubble: the pitch rises as it bursts
    n = secs(0.12)
    body = times(sweep_sine(glide(n, 330.0, 1250.0, tau=0.03)), adsr(n, secs(0.05), 0.002, 0.03, 0.0, 0.06))
    tick = times(svf(noise(secs(0.004), 111), 3000, 0.8, 'bp'), decay(secs(0.004), 0.001))
    return fade_edges(mix(body, scale(tick, 0.3)))


def snap():
    def click(f, body_f, seed, body_gain):
        n = secs(0.06)
        ping = partials(f, n, [(1.0, 1.0, 0.006), (1.9, 0.4, 0.004)])
        thock = times(sweep_sine(glide(n, body_f * 1.6, body_f, tau=0.006)), decay(n, 0.018))
        hiss = times(svf(noise(secs(0.004), seed), 4000, 0.7, 'hp'), decay(secs(0.004), 0.001))
        return mix(scale(ping, 0.5), scale(thock, body_gain), scale(hiss, 0.4))
    return fade_edges(place([(0.0, click(2100, 300, 121, 0.3), 0.5),
                             (0.032, click(1700, 210, 122, 1.0), 1.0)], 0.12))


def whoosh():
    n = secs(0.42)
    k = [i / n for i in range(n)]
    fc = [350.0 + 2600.0 * math.sin(math.pi * min(1.0, x * 1.15)) ** 2 for x in k]
    air = svf(noise(n, 131), fc, 1.6, 'bp')
    return fade_edges(times(air, bell_curve(n, 0.45, 1.3)), 0.005, 0.02)


def dialog_in():
    n = secs(0.30)
    fc = glide(n, 500.0, 3200.0)
    air = times(svf(noise(n, 141), fc, 1.3, 'bp'), bell_curve(n, 0.72, 1.2))
    tone = times(sweep_sine(glide(n, 420.0, 840.0)), bell_curve(n, 0.72, 1.6))
    return fade_edges(mix(air, scale(tone, 0.12)), 0.004, 0.02)


def dialog_out():
    n = secs(0.30)
    fc = glide(n, 3200.0, 500.0)
    air = times(svf(noise(n, 151), fc, 1.3, 'bp'), bell_curve(n, 0.28, 1.2))
    tone = times(sweep_sine(glide(n, 840.0, 420.0)), bell_curve(n, 0.28, 1.6))
    return fade_edges(mix(air, scale(tone, 0.12)), 0.004, 0.02)


def page():
    # paper rustle whose loudness flutters, then the flap as it lands
    n = secs(0.38)
    rng = random.Random(161)
    flutter = synth.onepole_lp([rng.uniform(0.2, 1.0) for _ in range(n)], 40.0)
    rustle = svf(noise(n, 162), glide(n, 2200.0, 4200.0), 0.8, 'bp')
    rustle = times(times(rustle, flutter), bell_curve(n, 0.4, 1.0))
    m = secs(0.09)
    flap = times(svf(noise(m, 163), 900.0, 0.9, 'lp'), decay(m, 0.02))
    return fade_edges(place([(0.0, rustle, 1.0), (0.27, flap, 0.9)], 0.38), 0.004, 0.01)


# ------------------------------------------------------------ answers

def correct():
    return fade_edges(place([(0.0, bell(hz('C6'), 0.5, 0.30), 0.7),
                             (0.085, bell(hz('G6'), 0.6, 0.40), 0.8),
                             (0.085, bell(hz('E6'), 0.6, 0.35), 0.35)], 0.75), 0, 0.04)


def wrong():
    # soft "uh-oh": two round wooden tones, the second sagging
    def bonk(f, length, sag):
        n = secs(length)
        fr = glide(n, f, f * sag)
        tone = [a + 0.18 * b for a, b in zip(sweep_sine(fr), sweep_sine([2 * x for x in fr]))]
        knock = times(svf(noise(secs(0.01), 171), 900, 0.8, 'lp'), decay(secs(0.01), 0.003))
        body = times(tone, adsr(n, n - secs(0.06), 0.006, 0.12, 0.55, 0.06))
        return mix(body, scale(knock, 0.5))
    return fade_edges(place([(0.0, bonk(hz('G4'), 0.18, 0.985), 0.9),
                             (0.2, bonk(hz('Eb4'), 0.34, 0.95), 1.0)], 0.56))


def success():
    notes = [(0.00, 'G5'), (0.08, 'C6'), (0.16, 'E6'), (0.24, 'G6')]
    parts = [(t, mallet(hz(nm), 0.15), 0.6) for t, nm in notes]
    parts += [(t, bell(hz(nm), 0.2, 0.2), 0.18) for t, nm in notes]
    for nm, g in (('C5', 0.35), ('E5', 0.3), ('G5', 0.3), ('C6', 0.55)):
        parts.append((0.36, mallet(hz(nm), 0.7), g))
    parts.append((0.36, bell(hz('C7'), 0.8, 0.5), 0.25))
    parts.append((0.36, sparkle_bed(0.8, 181, 0.5), 0.25))
    return fade_edges(place(parts, 1.2), 0, 0.08)


def award_fanfare():
    beat = 0.15
    parts = []
    # ta-ta-ta taaa, ta-daaa!
    line = [(0, 'G4', 0.8), (1, 'G4', 0.8), (2, 'G4', 0.8), (3, 'C5', 2.6),
            (6, 'G4', 0.8), (7, 'C5', 0.9)]
    for step, nm, ln in line:
        for tr, g in ((0, 0.55), (-12, 0.25)):
            f = hz(nm) * 2 ** (tr / 12.0)
            parts.append((step * beat, brass(f, ln * beat), g))
    hit = 8 * beat
    for nm, g in (('C4', 0.3), ('E4', 0.28), ('G4', 0.3), ('C5', 0.45), ('E5', 0.25)):
        parts.append((hit, brass(hz(nm), 0.95), g))
    # timpani-ish booms under the long notes
    for at, f in ((3 * beat, 98.0), (hit, 65.4)):
        n = secs(0.8)
        boom = times(sweep_sine(glide(n, f * 1.5, f, tau=0.02)), decay(n, 0.3))
        parts.append((at, boom, 0.5))
    # cymbal swell and glitter on the final chord
    n = secs(1.4)
    cym = times(svf(noise(n, 191), 6000, 0.7, 'hp'), decay(n, 0.45))
    parts.append((hit, cym, 0.18))
    for k, nm in enumerate(('C6', 'E6', 'G6', 'C7', 'E7')):
        parts.append((hit + 0.05 + k * 0.055, bell(hz(nm), 0.5, 0.35), 0.16))
    parts.append((hit + 0.2, sparkle_bed(1.0, 192, 0.45), 0.2))
    return fade_edges(place(parts, 2.5), 0, 0.25)


def sparkle_bed(length, seed, density=1.0):
    """Random high chimes on a C major pentatonic, thinning out."""
    rng = random.Random(seed)
    scale_ = ['C7', 'D7', 'E7', 'G7', 'A7', 'C8', 'E6', 'G6', 'A6', 'D8']
    parts = []
    count = int(26 * density * length)
    for i in range(count):
        at = length * 0.75 * (i / count) ** 1.4
        f = hz(rng.choice(scale_)) * (1.0 + rng.uniform(-0.003, 0.003))
        g = (1.0 - i / count) * rng.uniform(0.4, 1.0)
        parts.append((at, bell(f, 0.15, rng.uniform(0.08, 0.18)), g))
    return place(parts, length)


def sparkle():
    n = secs(1.0)
    shimmer = times(svf(noise(n, 201), 9000, 1.2, 'bp'), bell_curve(n, 0.2, 2.0))
    return fade_edges(mix(sparkle_bed(1.0, 202), scale(shimmer, 0.05)), 0, 0.1)


# ------------------------------------------------------------ game world

def tick():
    n = secs(0.05)
    ping = partials(2300.0, n, [(1.0, 1.0, 0.006), (2.3, 0.5, 0.003)])
    hiss = times(svf(noise(secs(0.003), 211), 3500, 0.7, 'hp'), decay(secs(0.003), 0.001))
    return fade_edges(mix(scale(ping, 0.7), scale(hiss, 0.5)))


def timeup():
    # two detuned low reeds beat against each other: a buzz, but a soft one
    n = secs(0.62)
    out = [0.0] * n
    for f in (196.0, 207.0):
        for k in range(1, 8):
            out = mix(out, scale(sine(f * k, n), 1.0 / k ** 1.3))
    out = svf(out, 1400.0, 0.7, 'lp')
    return fade_edges(times(out, adsr(n, n - secs(0.1), 0.02, 0.3, 0.8, 0.1)))


def splash():
    n = secs(0.85)
    hit = times(svf(noise(n, 221), glide(n, 8000.0, 900.0, tau=0.18), 0.8, 'lp'),
                adsr(n, secs(0.015), 0.003, 0.09, 0.0, 0.3))
    spray = times(svf(noise(n, 223), 4200.0, 0.7, 'bp'),
                  times([min(1.0, i / secs(0.01)) for i in range(n)], decay(n, 0.2)))
    wash = times(svf(noise(n, 224), glide(n, 3000.0, 1200.0), 0.7, 'lp'),
                 times([min(1.0, i / secs(0.03)) for i in range(n)], decay(n, 0.22)))
    hit = mix(hit, scale(spray, 0.9), scale(wash, 0.8))
    m = secs(0.4)
    plunk = times(sweep_sine(glide(m, 220.0, 110.0, tau=0.05)), decay(m, 0.08))
    rng = random.Random(222)
    parts = [(0.0, hit, 1.0), (0.0, plunk, 0.35)]
    for i in range(12):
        at = 0.06 + rng.uniform(0.0, 0.55) * (i / 12.0) ** 0.7
        ln = rng.uniform(0.02, 0.045)
        k = secs(ln)
        f0 = rng.uniform(600.0, 1300.0)
        drop = times(sweep_sine(glide(k, f0, f0 * 2.1, tau=ln / 2)), synth.bell_curve(k, 0.15))
        parts.append((at, drop, rng.uniform(0.1, 0.3) * (1.0 - i / 14.0)))
    return fade_edges(place(parts, 0.85), 0, 0.1)


def alarm_beep():
    # the chirp of a smoke alarm asking for a new battery, kept small
    n = secs(0.11)
    tone = partials(3150.0, n, [(1.0, 1.0, None), (2.0, 0.12, None), (3.0, 0.05, None)])
    return fade_edges(times(tone, adsr(n, secs(0.075), 0.003, 0.05, 0.85, 0.02)))


# ------------------------------------------------------------ voice bed

def amazing_bed():
    """Bright, quiet jingle that sits under the spoken "Amazing!"."""
    notes = [(0.00, 'C6'), (0.07, 'E6'), (0.14, 'G6')]
    parts = [(t, mallet(hz(nm), 0.12), 0.5) for t, nm in notes]
    for nm, g in (('C5', 0.3), ('G5', 0.3), ('C6', 0.4), ('E6', 0.3)):
        parts.append((0.24, mallet(hz(nm), 1.0), g))
    parts.append((0.24, sparkle_bed(1.4, 231, 0.6), 0.35))
    return fade_edges(place(parts, 1.9), 0, 0.3)


# name: (recipe, peak dB of the finished file, sox reverb args or None)
EFFECTS = {
    'button': (button, -3, None),
    'tap': (tap, -6, None),
    'pop': (pop, -3, None),
    'whoosh': (whoosh, -3, None),
    'snap': (snap, -3, None),
    'wrong': (wrong, -3, '20 50 40 100 0 -8'),
    'correct': (correct, -3, '30 40 50 100 0 -6'),
    'success': (success, -3, '30 40 50 100 0 -6'),
    'award_fanfare': (award_fanfare, -3, '40 50 70 100 10 -4'),
    'sparkle': (sparkle, -3, '50 30 60 100 0 -4'),
    'tick': (tick, -6, None),
    'timeup': (timeup, -3, '15 60 30 100 0 -10'),
    'dialog_in': (dialog_in, -3, None),
    'dialog_out': (dialog_out, -3, None),
    'splash': (splash, -3, '20 50 40 100 0 -10'),
    'alarm_beep': (alarm_beep, -8, None),
    'page': (page, -3, None),
}

BEDS = {'amazing_bed': amazing_bed}


def main(argv):
    if len(argv) == 2 and argv[1] == '--list':
        for name, (_, pk, rev) in EFFECTS.items():
            print(name, pk, rev or '-')
        return 0
    if len(argv) != 2:
        sys.stderr.write('usage: sfx.py OUTDIR | --list\n')
        return 2
    out = argv[1]
    os.makedirs(out, exist_ok=True)
    for name, fn in [(k, v[0]) for k, v in EFFECTS.items()] + list(BEDS.items()):
        synth.write_wav(os.path.join(out, name + '.wav'), synth.normalize([fn()], -6.0))
    return 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
