#!/usr/bin/env python3
"""Feeds mutated level files to `Rampwreck --headless --level-file` and counts crashes and hangs.

usage: tools/fuzz-levels.py BINARY [--count 300] [--seed 1] [--jobs 8] [--keep DIR]

BINARY is the built game (src/Rampwreck.Desktop/bin/Release/net10.0/Rampwreck). It first writes the built-in levels
with --export-levels, then COUNT files from them: truncations, bit flips, values of the wrong type, huge numbers, long
lists (thousands of obstacles), unknown kinds, dropped fields, and special files (devices, a named pipe, a folder, a
link to a device, an empty and an oversized file). Each file also lies in the data folder's levels/, so the level
select's reading meets it too. A file the game takes is built and played for 300 frames. Each runs with a 10 s limit.

A crash is an exit code other than 0 (played) or 2 (refused), a signal, or an unhandled exception's text on standard
error; a hang is a run past the limit. Prints one line per problem and a summary.
"""
import argparse, glob, json, os, random, shutil, subprocess, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fuzzkit  # noqa: E402

TYPES = fuzzkit.TYPES + ["castle", "wall", "towers"]


def mutants(goods, rng, count, tmp):
    """(kind, path) pairs of files to feed the game."""
    out = fuzzkit.specials(tmp, ".rwlevel", 300 * 1024)
    kinds = fuzzkit.KINDS + ["kind"]
    i = 0
    while len(out) < count:
        kind = kinds[i % len(kinds)]
        i += 1
        good_bytes = rng.choice(goods)
        doc = json.loads(good_bytes)
        if kind == "kind":
            obstacles = doc.get("obstacles") or [{"kind": "pins", "along": 50}]
            rng.choice(obstacles)["kind"] = rng.choice(["castle", "", "WALL", "tower ", 3, None, "pins"])
            doc["obstacles"] = obstacles
            data = json.dumps(doc, ensure_ascii=False).encode()
        else:
            data, changed = fuzzkit.mutate(kind, good_bytes, doc, rng, keep=("format", "version"), types=TYPES,
                                           long_item={"kind": "pins", "along": 50, "width": 3})
            if changed is not None:
                data = json.dumps(changed, ensure_ascii=False).encode()
        out.append((kind, fuzzkit.write(tmp, f"{i:03d}-{kind}.rwlevel", data)))
    return out


def into_levels(data_dir, path):
    """The file in the data folder's levels/ too, so the level select's reading meets it."""
    levels = os.path.join(data_dir, "levels")
    os.makedirs(levels)
    if os.path.isfile(path) and not os.path.islink(path):
        shutil.copy(path, levels)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("binary")
    ap.add_argument("--count", type=int, default=300)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--jobs", type=int, default=8)
    ap.add_argument("--keep")
    a = ap.parse_args()
    binary = os.path.abspath(a.binary)
    tmp = a.keep or tempfile.mkdtemp(prefix="rampwreck-fuzz-")
    os.makedirs(tmp, exist_ok=True)
    exported = os.path.join(tmp, "exported")
    subprocess.run([binary, "--export-levels", exported], capture_output=True, check=True)
    goods = [open(f, "rb").read() for f in sorted(glob.glob(os.path.join(exported, "*.rwlevel")))]
    files = mutants(goods, random.Random(a.seed), a.count, tmp)
    status = fuzzkit.play_all(files, a.jobs, lambda kind, path: fuzzkit.run(
        binary, ["--level-file", path, "--frames", "300"], kind, path, (0, 2), into_levels))
    if not a.keep:
        shutil.rmtree(tmp, ignore_errors=True)
    return status


if __name__ == "__main__":
    sys.exit(main())
