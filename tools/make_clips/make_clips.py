#!/usr/bin/env python3
"""Makes every clip the three sound tables name, under resources/Sound/.

Run from the repository root:  python3 tools/make_clips/make_clips.py
  --tables DIR   where CommonSound.txt, UnitSound.txt and WeaponSound.txt are (default resources/ClientDB)
  --out DIR      where the clips go (default resources/Sound); clips there that no table names are removed

The clip for a name is decided by the column that names it: common sound ids 1 to 11 are music loops (Ogg Vorbis
through oggenc), other common ids are short effects, unit sound columns give each hero a voice set (spawn, combat,
dead, move) and weapon columns an attack and a hit per weapon kind; all short clips are 16-bit mono WAV. Every
random choice is seeded from the clip's name, so a rerun writes the same bytes. The outputs are committed.
"""
import argparse
import math
import pathlib
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave
import zlib

ROOT = pathlib.Path(__file__).resolve().parent.parent.parent
RATE = 22050
MUSIC_IDS = range(1, 12)
MIN_LOOP_SECONDS = 20.0
SIZE_LIMIT = 8 * 1024 * 1024
TAU = 2 * math.pi


# ---------------------------------------------------------------- tables

def read_table(path):
    """Rows of a TAB table after its header; "Null" reads as empty; rows whose id is not a number are left out."""
    rows = []
    lines = path.read_text(encoding="utf-8-sig").splitlines()
    for line in lines[1:]:
        if not line.strip() or line.startswith("//"):
            continue
        fields = ["" if f == "Null" else f.strip() for f in line.split("\t")]
        if not fields[0].lstrip("-").isdigit():
            continue
        rows.append(fields)
    return rows


def clip_roles(tables):
    """(name, role, number) for every clip name, each name once, in table order."""
    roles = {}

    def add(name, role, number):
        if name and name not in roles:
            roles[name] = (role, number)

    for f in read_table(tables / "CommonSound.txt"):
        sid = int(f[0])
        add(f[1], "music" if sid in MUSIC_IDS else "effect", sid)
    for f in read_table(tables / "UnitSound.txt"):
        unit = int(f[1])
        for role, name in zip(("spawn", "combat", "dead", "move"), f[2:6]):
            add(name, role, unit)
    for f in read_table(tables / "WeaponSound.txt"):
        weapon = int(f[0])
        add(f[1], "attack", weapon)
        add(f[2], "hit", weapon)
    return [(name, role, number) for name, (role, number) in roles.items()]


# ---------------------------------------------------------------- synthesis

def seeded(name):
    return random.Random(zlib.crc32(name.encode("utf-8")))


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def envelope(i, n, attack, release):
    """Linear attack, exponential-ish release to exactly 0 at the end, so a clip never ends on a step."""
    t = i / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    left = (n - i) / RATE
    r = min(1.0, left / release) if release > 0 else 1.0
    return a * r * r


def tone(out, start, seconds, f0, f1=None, amp=0.5, shape="sine", attack=0.005, release=0.05, vibrato=0.0, wrap=False):
    """Adds a tone sweeping from f0 to f1 (exponentially) into out; wraps around the end when asked (loops)."""
    n = int(seconds * RATE)
    f1 = f0 if f1 is None else f1
    phase = 0.0
    size = len(out)
    for i in range(n):
        k = i / max(1, n - 1)
        f = f0 * (f1 / f0) ** k
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * 6.0 * i / RATE)
        phase += f / RATE
        p = phase - math.floor(phase)
        if shape == "sine":
            v = math.sin(TAU * p)
        elif shape == "square":
            v = 1.0 if p < 0.5 else -1.0
        elif shape == "saw":
            v = 2.0 * p - 1.0
        else:  # triangle
            v = 4.0 * abs(p - 0.5) - 1.0
        j = start + i
        if wrap:
            j %= size
        elif j >= size:
            break
        out[j] += amp * envelope(i, n, attack, release) * v


def noise(out, start, seconds, rng, amp=0.5, cutoff=0.3, cutoff_end=None, attack=0.002, release=0.05, wrap=False):
    """Adds low-passed noise (one-pole, cutoff as a 0..1 coefficient that may sweep)."""
    n = int(seconds * RATE)
    cutoff_end = cutoff if cutoff_end is None else cutoff_end
    y = 0.0
    size = len(out)
    for i in range(n):
        c = cutoff + (cutoff_end - cutoff) * i / max(1, n - 1)
        y += c * (rng.uniform(-1.0, 1.0) - y)
        j = start + i
        if wrap:
            j %= size
        elif j >= size:
            break
        out[j] += amp * envelope(i, n, attack, release) * y


def normalise(samples, peak=0.8):
    top = max((abs(s) for s in samples), default=0.0)
    if top <= 0:
        return samples
    g = peak / top
    return [math.tanh(s * g * 1.2) / math.tanh(1.2) for s in samples]


def effect(name, role, number):
    rng = seeded(name)
    if role == "music":
        raise ValueError(role)
    if role in ("spawn", "combat", "dead", "move"):
        # A hero's voice: its pitch comes from its unit id, so heroes sound apart.
        base = 180.0 * 2 ** (((number % 12) * 5 % 12) / 12.0)
        if role == "spawn":
            out = silence(0.45)
            tone(out, 0, 0.4, base, base * 2.5, 0.5, "triangle", release=0.1)
            tone(out, int(0.12 * RATE), 0.3, base * 1.5, base * 3.0, 0.3, "sine", release=0.1)
        elif role == "combat":
            out = silence(0.3)
            tone(out, 0, 0.28, base * 1.2, base * 0.9, 0.5, "saw", attack=0.01, release=0.08, vibrato=0.04)
            noise(out, 0, 0.08, rng, 0.2, 0.5)
        elif role == "dead":
            out = silence(0.75)
            tone(out, 0, 0.7, base * 2.0, base * 0.4, 0.5, "square", release=0.25, vibrato=0.02)
        else:
            out = silence(0.25)
            for k in range(2):
                noise(out, int(k * 0.11 * RATE), 0.07, rng, 0.5, 0.12, 0.04, release=0.05)
        return out
    if role == "attack":
        kind = min(max(number, 1), 5)
        if kind == 1:  # gun
            out = silence(0.25)
            noise(out, 0, 0.22, rng, 0.9, 0.7, 0.08, release=0.15)
            tone(out, 0, 0.1, 220, 80, 0.4)
        elif kind == 2:  # arrow
            out = silence(0.35)
            noise(out, 0, 0.32, rng, 0.5, 0.05, 0.4, attack=0.08, release=0.12)
        elif kind == 3:  # sword
            out = silence(0.4)
            noise(out, 0, 0.2, rng, 0.5, 0.1, 0.5, attack=0.05, release=0.08)
            tone(out, int(0.08 * RATE), 0.3, 1800, 1750, 0.2, "sine", release=0.25)
        elif kind == 4:  # shock
            out = silence(0.4)
            tone(out, 0, 0.38, 90, 140, 0.4, "saw", vibrato=0.3, release=0.1)
            noise(out, 0, 0.38, rng, 0.25, 0.9, release=0.1)
        else:  # bomb
            out = silence(0.9)
            noise(out, 0, 0.85, rng, 1.0, 0.25, 0.01, release=0.6)
            tone(out, 0, 0.5, 90, 35, 0.6, release=0.3)
        return out
    if role == "hit":
        kind = min(max(number, 1), 5)
        out = silence(0.22 if kind != 5 else 0.5)
        noise(out, 0, len(out) / RATE - 0.01, rng, 0.6, 0.35 - 0.05 * kind, 0.03, release=0.1)
        tone(out, 0, 0.12, 160 + 40 * kind, 70, 0.5)
        return out
    # A common effect: a family told by a word of its name, else picked by its seed; varied by the seed.
    family = next((f for words, f in EFFECT_WORDS if any(w in name for w in words)), None)
    if family is None:
        family = rng.randrange(6)
    pitch = rng.uniform(0.8, 1.4)
    if family == 0:  # blip up
        out = silence(0.2)
        tone(out, 0, 0.18, 500 * pitch, 1200 * pitch, 0.5, "square", release=0.06)
    elif family == 1:  # two-note chime
        out = silence(0.5)
        tone(out, 0, 0.2, 880 * pitch, None, 0.4, "sine", release=0.1)
        tone(out, int(0.1 * RATE), 0.38, 1320 * pitch, None, 0.4, "sine", release=0.3)
    elif family == 2:  # click
        out = silence(0.08)
        tone(out, 0, 0.06, 1500 * pitch, 600 * pitch, 0.5, "triangle", attack=0.001, release=0.04)
    elif family == 3:  # rising fanfare
        out = silence(0.8)
        for k, step in enumerate((0, 4, 7, 12)):
            tone(out, int(k * 0.12 * RATE), 0.32, 440 * pitch * 2 ** (step / 12), None, 0.3, "triangle", release=0.15)
    elif family == 4:  # thump
        out = silence(0.35)
        noise(out, 0, 0.3, rng, 0.6, 0.2, 0.02, release=0.2)
        tone(out, 0, 0.25, 120 * pitch, 45, 0.5, release=0.15)
    else:  # falling
        out = silence(0.7)
        for k, step in enumerate((7, 4, 0, -5)):
            tone(out, int(k * 0.15 * RATE), 0.3, 330 * pitch * 2 ** (step / 12), None, 0.3, "square", release=0.15)
    return out


EFFECT_WORDS = (
    (("button", "click"), 2),
    (("fail", "empty", "dead"), 5),
    (("clear", "go", "next", "free", "replay"), 3),
    (("blast", "bomb", "boss"), 4),
    (("heal", "pickup", "power", "speed", "rapid"), 1),
    (("spawn", "appear", "support"), 0),
)


SCALES = ((0, 2, 4, 5, 7, 9, 11), (0, 2, 3, 5, 7, 8, 10), (0, 2, 4, 7, 9), (0, 3, 5, 7, 10))
PROGRESSIONS = ((0, 5, 3, 4), (0, 3, 4, 0), (0, 4, 5, 3), (5, 3, 0, 4))


def music(name, number):
    """A loop of whole bars, every note added with wrap-around, so its end runs straight into its start."""
    rng = seeded(name)
    bpm = rng.choice((84, 92, 100, 108, 116, 124))
    bars = max(8, math.ceil(MIN_LOOP_SECONDS * bpm / 240.0))
    bars += bars % 4 and 4 - bars % 4
    beat = 60.0 / bpm
    total = int(round(bars * 4 * beat * RATE))
    out = [0.0] * total
    scale = SCALES[number % len(SCALES)]
    progression = PROGRESSIONS[rng.randrange(len(PROGRESSIONS))]
    root = 110.0 * 2 ** (rng.randrange(7) / 12.0)

    def note(degree, octave=0):
        steps = scale[degree % len(scale)] + 12 * (octave + degree // len(scale))
        return root * 2 ** (steps / 12.0)

    def at(beats):
        return int(round(beats * beat * RATE))

    lead_shape = ("triangle", "square", "sine")[number % 3]
    for bar in range(bars):
        chord = progression[bar % 4]
        b0 = bar * 4
        # Pad: the chord held for the bar, overlapping into the next so the joins are smooth.
        for voice in (0, 2, 4):
            tone(out, at(b0), 4 * beat + 0.2, note(chord + voice, 1), None, 0.06, "sine", attack=0.3, release=0.5, wrap=True)
        # Bass on each beat.
        for k in range(4):
            tone(out, at(b0 + k), beat * 0.9, note(chord, -1), None, 0.22, "triangle", attack=0.01, release=0.2, wrap=True)
        # Arpeggio in eighths, a few notes left out at random.
        for k in range(8):
            if rng.random() < 0.2:
                continue
            degree = chord + (0, 2, 4, 7, 4, 2, 0, 4)[k] + (7 if rng.random() < 0.15 else 0)
            tone(out, at(b0 + k * 0.5), beat * 0.6, note(degree, 2), None, 0.1, lead_shape, attack=0.005, release=0.2, wrap=True)
        # Drums: kick on 1 and 3, hat on the off-beats.
        for k in (0, 2):
            tone(out, at(b0 + k), 0.18, 120, 45, 0.35, "sine", attack=0.001, release=0.12, wrap=True)
        for k in range(4):
            noise(out, at(b0 + k + 0.5), 0.05, rng, 0.08, 0.9, release=0.04, wrap=True)
    return normalise(out, 0.7)


# ---------------------------------------------------------------- output

def write_wav(path, samples):
    path.parent.mkdir(parents=True, exist_ok=True)
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def write_ogg(path, samples, serial):
    if shutil.which("oggenc") is None:
        sys.exit("oggenc (vorbis-tools) is needed for the music loops")
    with tempfile.TemporaryDirectory() as tmp:
        source = pathlib.Path(tmp) / "loop.wav"
        write_wav(source, samples)
        path.parent.mkdir(parents=True, exist_ok=True)
        subprocess.run(["oggenc", "-Q", "-q", "2", "--serial", str(serial), "-o", str(path), str(source)], check=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--tables", type=pathlib.Path, default=ROOT / "resources" / "ClientDB")
    parser.add_argument("--out", type=pathlib.Path, default=ROOT / "resources" / "Sound")
    args = parser.parse_args()

    made = set()
    for name, role, number in clip_roles(args.tables):
        if role == "music":
            target = args.out / (name + ".ogg")
            write_ogg(target, music(name, number), 1000 + number)
        else:
            target = args.out / (name + ".wav")
            write_wav(target, normalise(effect(name, role, number)))
        made.add(target.resolve())
        print(target.relative_to(args.out), role, number)

    for stale in sorted(args.out.rglob("*")):
        if stale.is_file() and stale.suffix in (".wav", ".ogg") and stale.resolve() not in made:
            print("removed", stale.relative_to(args.out))
            stale.unlink()

    size = sum(p.stat().st_size for p in args.out.rglob("*") if p.is_file())
    print(f"{len(made)} clips, {size / 1024 / 1024:.2f} MiB")
    if size > SIZE_LIMIT:
        sys.exit(f"the clips take {size} bytes, more than {SIZE_LIMIT}")


if __name__ == "__main__":
    main()
