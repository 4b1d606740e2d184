"""The game's three music loops, written out as scores and rendered dry.

    python3 music.py NAME OUT.wav      (NAME: menu, activity, quiz)

Each song is data: a chord chart (one bar per '|', a bar may hold several
chords that share it evenly), a melody (NOTE:BEATS tokens, 'r' is a rest),
and parts that play the melody or turn the chart into bass lines, strums,
arpeggios, pads and drum grooves. The render is circular: anything ringing
past the last bar is folded back onto the first, so the file loops with no
seam. tools/make-sounds adds the room (reverb) and encodes to OGG.
"""
import math
import random
import sys

import synth
from synth import secs, note_midi, midi_hz

# ------------------------------------------------------------------ scores

MENU = {
    # Bouncy C major tune at 110 bpm: A (1-8), B (9-16), A again with a
    # higher ending (17-24). Bar 24 is C like bar 1, with a pickup into it.
    'bpm': 110, 'beats': 4, 'swing': 0.07, 'seed': 11,
    'chords': """
        C  | G  | Am | F  | C  | F  | G   | C  |
        F  | G  | Em | Am | Dm | G  | F G | C  |
        C  | G  | Am | F  | C  | F  | G   | C
    """,
    'melody': """
        E5:.5 G5:.5 C6:1 G5:.5 E5:.5 G5:1 | D5:.5 G5:.5 B5:1 A5:.5 G5:.5 D5:1 |
        C5:.5 E5:.5 A5:1 G5:.5 E5:.5 C5:1 | F5:1 A5:.5 G5:.5 F5:1 C5:1 |
        E5:.5 G5:.5 C6:1 D6:.5 C6:.5 G5:1 | A5:.5 C6:.5 A5:.5 F5:.5 G5:1 A5:1 |
        B5:.5 A5:.5 G5:.5 F5:.5 D5:1 B4:1 | C5:1.5 r:.5 G5:.5 A5:.5 B5:1 |

        C6:1.5 A5:.5 F5:1 A5:1 | B5:1.5 G5:.5 D5:1 G5:1 |
        G5:.5 E5:.5 B5:1 G5:1 E5:1 | A5:.5 B5:.5 C6:1 B5:.5 A5:.5 E5:1 |
        F5:.5 E5:.5 D5:.5 F5:.5 A5:1 F5:1 | G5:.5 A5:.5 B5:.5 G5:.5 D6:2 |
        C6:1 A5:1 B5:1 D6:1 | C6:2 r:1 G5:1 |

        E5:.5 G5:.5 C6:1 G5:.5 E5:.5 G5:1 | D5:.5 G5:.5 B5:1 A5:.5 G5:.5 D5:1 |
        C5:.5 E5:.5 A5:1 G5:.5 E5:.5 C5:1 | F5:1 A5:.5 G5:.5 F5:1 C5:1 |
        E5:.5 G5:.5 C6:1 D6:.5 C6:.5 G5:1 | A5:.5 C6:.5 A5:.5 F5:.5 G5:1 A5:1 |
        D6:.5 C6:.5 B5:.5 A5:.5 G5:1 B5:1 | C6:1 G5:.5 E5:.5 C5:1 G4:1
    """,
    'parts': [
        {'kind': 'melody', 'inst': 'mallet', 'gain': 0.50, 'pan': 0.15, 'legato': 0.9},
        {'kind': 'melody', 'inst': 'flute', 'gain': 0.10, 'pan': -0.1, 'legato': 0.85,
         'bars': '1-8,17-24'},
        {'kind': 'melody', 'inst': 'flute', 'gain': 0.26, 'pan': -0.1, 'legato': 0.95,
         'bars': '9-16'},
        {'kind': 'melody', 'inst': 'bell', 'gain': 0.07, 'pan': 0.35, 'transpose': 12,
         'bars': '17-24'},
        {'kind': 'strum', 'inst': 'pluck', 'low': 'G3', 'gain': 0.14, 'pan': -0.35,
         'pattern': [(0, 'D', .45, 1.0), (1, 'D', .45, .8), (1.5, 'U', .4, .55),
                     (2.5, 'U', .4, .55), (3, 'D', .45, .8), (3.5, 'U', .4, .55)]},
        {'kind': 'bass', 'inst': 'bass', 'low': 'E2', 'gain': 0.36, 'pan': 0.0,
         'pattern': [(0, 'R', 1.3, 1.0), (1.5, 'R', .45, .65), (2, '5', .9, .9),
                     (3, '8', .45, .7), (3.5, '5', .45, .65)]},
        {'kind': 'pad', 'inst': 'pad', 'low': 'E3', 'gain': 0.09, 'pan': 0.2,
         'bars': '9-16'},
        {'kind': 'drums', 'gain': 1.0, 'pan': 0.0,
         'kit': {'kick': ('x.......x.......', 0.45),
                 'clap': ('....o.......o...', 0.14),
                 'shaker': ('X.o.x.o.X.o.x.o.', 0.10)},
         'fills': {8: {'wood': ('........x.x.x.xx', 0.16)},
                   16: {'wood': ('........x.x.x.xx', 0.16)},
                   24: {'wood': ('x.x.x.x.x.x.xxxx', 0.14)}}},
    ],
}

ACTIVITY = {
    # Calm F major at 96 bpm: soft flute over a rippling electric piano.
    'bpm': 96, 'beats': 4, 'swing': 0.0, 'seed': 23,
    'chords': """
        F  | Am | Bb | C  | F  | Dm | Gm | C  |
        Bb | F  | Gm | Dm | Bb | C  | Gm C | F
    """,
    'melody': """
        A4:2 C5:1 F5:1 | E5:3 C5:1 | D5:2 F5:1 D5:1 | C5:3 r:1 |
        A4:1 C5:1 F5:1 A5:1 | G5:2 F5:1 D5:1 | Bb4:1 D5:1 G5:1.5 F5:.5 | E5:3 r:1 |
        F5:2 D5:1 Bb4:1 | C5:2 A4:1 C5:1 | D5:1.5 C5:.5 Bb4:2 | A4:3 r:1 |
        D5:1 F5:1 Bb5:2 | A5:1 G5:1 E5:2 | D5:1 G5:1 E5:1 C5:1 | F5:3 r:1
    """,
    'parts': [
        {'kind': 'melody', 'inst': 'flute', 'gain': 0.34, 'pan': 0.1, 'legato': 0.97},
        {'kind': 'melody', 'inst': 'bell', 'gain': 0.12, 'pan': 0.4, 'transpose': 12,
         'bars': '9-12'},
        {'kind': 'arp', 'inst': 'epiano', 'low': 'C3', 'gain': 0.17, 'pan': -0.3,
         'step': 0.5, 'legato': 1.8, 'degrees': 'R 5 8 10 12 10 8 5'},
        {'kind': 'pad', 'inst': 'pad', 'low': 'A3', 'gain': 0.08, 'pan': 0.25},
        {'kind': 'bass', 'inst': 'bass', 'low': 'E2', 'gain': 0.30, 'pan': 0.0,
         'pattern': [(0, 'R', 2.8, 1.0), (3, '5', .9, .7)]},
        {'kind': 'drums', 'gain': 1.0, 'pan': 0.0,
         'kit': {'kick': ('x.......x.......', 0.25),
                 'shaker': ('o.x.o.x.o.x.o.x.', 0.06)}},
    ],
}

QUIZ = {
    # Peppy G major game-show loop at 128 bpm with a drum fill into bar 1.
    'bpm': 128, 'beats': 4, 'swing': 0.0, 'seed': 37,
    'chords': """
        G  | Em | C  | D  | G  | Em | Am D | G  |
        C  | D  | Bm | Em | C  | D  | Am D | G
    """,
    'melody': """
        G5:.5 G5:.5 B5:.5 D6:.5 r:.5 B5:.5 D6:1 | E6:.5 D6:.5 B5:.5 G5:.5 r:.5 E5:.5 G5:1 |
        C6:.5 C6:.5 E6:.5 C6:.5 r:.5 G5:.5 E5:1 | D6:.5 C6:.5 B5:.5 A5:.5 F#5:1 D5:1 |
        G5:.5 G5:.5 B5:.5 D6:.5 r:.5 B5:.5 D6:1 | E6:.5 D6:.5 B5:.5 G5:.5 r:.5 E5:.5 G5:1 |
        A5:.5 C6:.5 E6:1 D6:.5 C6:.5 A5:.5 F#5:.5 | G5:1 B5:.5 D6:.5 G6:1 r:1 |
        E6:1 D6:.5 C6:.5 G5:1 E5:1 | F#5:.5 G5:.5 A5:.5 B5:.5 A5:1 D5:1 |
        F#6:1 D6:.5 B5:.5 F#5:1 B5:1 | G6:1 E6:.5 B5:.5 G5:1 E5:1 |
        E6:.5 D6:.5 C6:.5 B5:.5 C6:.5 E6:.5 G6:1 | F#6:.5 E6:.5 D6:.5 C6:.5 A5:1 D6:1 |
        C6:.5 B5:.5 A5:.5 E5:.5 F#5:.5 A5:.5 D6:.5 C6:.5 | B5:1 G5:.5 D5:.5 G5:1 r:.5 D5:.5
    """,
    'parts': [
        {'kind': 'melody', 'inst': 'whistle', 'gain': 0.36, 'pan': 0.1, 'legato': 0.85,
         'transpose': -12},
        {'kind': 'melody', 'inst': 'mallet', 'gain': 0.22, 'pan': 0.25, 'legato': 0.8,
         'transpose': -12},
        {'kind': 'stab', 'inst': 'brass', 'low': 'G3', 'gain': 0.13, 'pan': -0.25,
         'pattern': [(0, .35, 1.0), (1.5, .35, .8), (2.5, .3, .65), (3, .45, .9)]},
        {'kind': 'strum', 'inst': 'pluck', 'low': 'D4', 'gain': 0.20, 'pan': 0.4,
         'pattern': [(.5, 'D', .22, .8), (1.5, 'D', .22, .8), (2.5, 'D', .22, .8),
                     (3.5, 'D', .22, .8)]},
        {'kind': 'bass', 'inst': 'bass', 'low': 'E2', 'gain': 0.33, 'pan': 0.0,
         'pattern': [(0, 'R', .42, 1.0), (.5, 'R', .42, .7), (1, '8', .42, .9),
                     (1.5, 'R', .42, .7), (2, '5', .42, .95), (2.5, '5', .42, .7),
                     (3, '8', .42, .9), (3.5, '5', .42, .7)]},
        {'kind': 'drums', 'gain': 1.0, 'pan': 0.0,
         'kit': {'kick': ('x...x...x...x...', 0.45),
                 'clap': ('....X.......X...', 0.22),
                 'hat': ('o.x.o.x.o.x.o.x.', 0.12),
                 'wood': ('x.......x.......', 0.07),
                 'woodlo': ('....x.......x...', 0.07)},
         'fills': {8: {'snare': ('............xxXX', 0.22)},
                   16: {'snare': ('........x.x.xxXX', 0.24)}}},
    ],
}

SONGS = {'menu': MENU, 'activity': ACTIVITY, 'quiz': QUIZ}

# ----------------------------------------------------------- score reading

CHORD_TYPES = {
    '': (0, 4, 7), 'm': (0, 3, 7), '7': (0, 4, 7, 10), 'm7': (0, 3, 7, 10),
    'maj7': (0, 4, 7, 11), 'sus4': (0, 5, 7), 'sus2': (0, 2, 7),
    'dim': (0, 3, 6), '6': (0, 4, 7, 9),
}


def parse_chord(sym):
    i = 1
    while i < len(sym) and sym[i] in '#b':
        i += 1
    root = note_midi(sym[:i] + '0') % 12
    kind = sym[i:]
    if kind not in CHORD_TYPES:
        raise ValueError('unknown chord %r' % sym)
    return root, CHORD_TYPES[kind]


def parse_chart(text, beats):
    """-> list of bars, each a list of (start_beat, length, (root, ivs))."""
    bars = []
    for cell in text.split('|'):
        syms = cell.split()
        if not syms:
            raise ValueError('empty bar %d in chord chart' % (len(bars) + 1))
        share = beats / len(syms)
        bars.append([(k * share, share, parse_chord(s)) for k, s in enumerate(syms)])
    return bars


def parse_melody(text, beats):
    """-> list of bars, each a list of (start_beat, length, midi or None)."""
    bars = []
    for cell in text.split('|'):
        notes, at = [], 0.0
        for tok in cell.split():
            name, _, length = tok.partition(':')
            length = float(length)
            notes.append((at, length, None if name == 'r' else note_midi(name)))
            at += length
        if abs(at - beats) > 1e-6:
            raise ValueError('melody bar %d has %g beats, wants %d'
                             % (len(bars) + 1, at, beats))
        bars.append(notes)
    return bars


def bar_set(bars, nbars):
    if not bars:
        return set(range(1, nbars + 1))
    out = set()
    for piece in bars.split(','):
        a, _, b = piece.partition('-')
        out.update(range(int(a), int(b or a) + 1))
    return out


def chord_at(bar, beat):
    for start, length, chord in bar:
        if start <= beat < start + length:
            return chord
    return bar[-1][2]


def root_in(root_pc, low):
    """Lowest midi note of that pitch class at or above `low`."""
    return low + (root_pc - low) % 12


def voicing(chord, low):
    root, ivs = chord
    tones = sorted(low + ((root + iv) - low) % 12 for iv in ivs)
    return tones


def degree(chord, name, low):
    root, ivs = chord
    r = root_in(root, low)
    third = ivs[1]
    fifth = ivs[2]
    table = {'R': 0, '3': third, '5': fifth, '8': 12, '10': 12 + third,
             '12': 12 + fifth, '15': 24, '-5': fifth - 12}
    if name not in table:
        raise ValueError('unknown degree %r' % name)
    return r + table[name]


DRUM_VEL = {'X': 1.0, 'x': 0.75, 'o': 0.45}

# -------------------------------------------------------------- rendering


def part_events(song, part, chart, melody):
    """Yield (beat, length, what, velocity) in song beats, where `what` is
    a midi number for pitched parts or a (drum, variant) pair."""
    beats = song['beats']
    active = bar_set(part.get('bars'), len(chart))
    kind = part['kind']
    low = note_midi(part['low']) if 'low' in part else None
    for b, bar in enumerate(chart):
        if b + 1 not in active:
            continue
        at = b * beats
        if kind == 'melody':
            tr = part.get('transpose', 0)
            for start, length, m in melody[b]:
                if m is not None:
                    yield at + start, length, m + tr, 1.0
        elif kind == 'pad':
            for start, length, chord in bar:
                for m in voicing(chord, low):
                    yield at + start, length, m, 0.8
        elif kind == 'strum':
            for beat, way, length, vel in part['pattern']:
                tones = voicing(chord_at(bar, beat), low)
                tones = tones + [tones[0] + 12]
                if way == 'U':
                    tones = tones[::-1][:3]
                for k, m in enumerate(tones):
                    # a strum rolls across the strings, ~12 ms apart
                    yield at + beat + k * 0.012 * song['bpm'] / 60.0, length, m, vel
        elif kind == 'stab':
            for beat, length, vel in part['pattern']:
                for m in voicing(chord_at(bar, beat), low):
                    yield at + beat, length, m, vel
        elif kind == 'bass':
            for beat, deg, length, vel in part['pattern']:
                yield at + beat, length, degree(chord_at(bar, beat), deg, low), vel
        elif kind == 'arp':
            step = part['step']
            degs = part['degrees'].split()
            for k in range(int(round(beats / step))):
                beat = k * step
                m = degree(chord_at(bar, beat), degs[k % len(degs)], low)
                yield at + beat, step * part.get('legato', 1.0), m, 1.0 if k % 4 == 0 else 0.8
        elif kind == 'drums':
            kit = dict(part['kit'])
            kit.update(part.get('fills', {}).get(b + 1, {}))
            for drum, (grid, gain) in kit.items():
                step = beats / len(grid)
                for k, ch in enumerate(grid):
                    if ch in DRUM_VEL:
                        yield at + k * step, step, (drum, k % 2), DRUM_VEL[ch] * gain
        else:
            raise ValueError('unknown part kind %r' % kind)


def swing_warp(beat, amount):
    """Delay the off-beat eighth by `amount` beats (a light shuffle)."""
    if not amount:
        return beat
    whole = int(beat // 1)
    f = beat - whole
    if f <= 0.5:
        f = f * (0.5 + amount) / 0.5
    else:
        f = 0.5 + amount + (f - 0.5) * (0.5 - amount) / 0.5
    return whole + f


def render(song):
    beats, bpm = song['beats'], song['bpm']
    chart = parse_chart(song['chords'], beats)
    melody = parse_melody(song['melody'], beats)
    if len(melody) != len(chart):
        raise ValueError('melody has %d bars, chords %d' % (len(melody), len(chart)))
    spb = 60.0 / bpm
    length = secs(len(chart) * beats * spb)

    def when(beat):
        return swing_warp(beat, song['swing']) * spb

    cache = {}
    left = [0.0] * length
    right = [0.0] * length
    for idx, part in enumerate(song['parts']):
        rng = random.Random(song['seed'] * 100 + idx)
        buf = [0.0] * length
        pitched = part['kind'] != 'drums'
        legato = part.get('legato', 0.92) if part['kind'] in ('melody',) else 1.0
        for beat, blen, what, vel in part_events(song, part, chart, melody):
            t0 = when(beat)
            if pitched:
                gate = max(0.03, (when(beat + blen) - t0) * legato)
                key = (part['inst'], what, int(gate * 1000))
                if key not in cache:
                    cache[key] = synth.INSTRUMENTS[part['inst']](midi_hz(what), key[2] / 1000.0)
                t0 += rng.uniform(-0.003, 0.003)
                vel *= 1.0 + rng.uniform(-0.06, 0.06)
            else:
                key = what
                if key not in cache:
                    cache[key] = synth.DRUMS[what[0]](what[1])
                vel *= 1.0 + rng.uniform(-0.05, 0.05)
            synth.mix_into(buf, cache[key], secs(t0) % length, vel * part['gain'])
        # fold the ring-out past the end back onto the start: seamless loop
        while len(buf) > length:
            tail = buf[length:]
            del buf[length:]
            synth.mix_into(buf, tail[:length], 0)
            if len(tail) > length:
                buf.extend(tail[length:])
        ang = (part['pan'] + 1.0) * math.pi / 4.0
        gl, gr = math.cos(ang), math.sin(ang)
        synth.mix_into(left, buf, 0, gl)
        synth.mix_into(right, buf, 0, gr)
    return synth.normalize([left, right], -6.0)


def main(argv):
    if len(argv) != 3 or argv[1] not in SONGS:
        sys.stderr.write('usage: music.py {%s} OUT.wav\n' % ','.join(SONGS))
        return 2
    synth.write_wav(argv[2], render(SONGS[argv[1]]))
    return 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
