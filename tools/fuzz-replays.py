#!/usr/bin/env python3
"""Feeds mutated replay files to `Rampwreck --headless --replay` and counts crashes and hangs.

usage: tools/fuzz-replays.py BINARY [--count 300] [--seed 1] [--jobs 8] [--keep DIR]

BINARY is the built game (src/Rampwreck.Desktop/bin/Release/net10.0/Rampwreck). It first plays one autopilot run to
get a good replay of this very build, then writes COUNT files from it: truncations, bit flips, values of the wrong
type, huge numbers, long lists, and special files (devices, a named pipe, a folder, a link to a device, an empty and an
oversized file). Files changed inside the JSON get their check recomputed, so they reach the game's checks past the
check line, as a file written on purpose would. Each runs with a 10 s limit.

A crash is an exit code other than 0 (played), 1 (refused: the replay's own code) or 2, a signal, or an unhandled
exception's text on standard error; a hang is a run past the limit. Prints one line per problem and a summary.
"""
import argparse, copy, glob, hashlib, json, os, random, shutil, subprocess, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fuzzkit  # noqa: E402


def with_check(doc):
    doc = copy.deepcopy(doc)
    doc.pop("check", None)
    compact = json.dumps(doc, separators=(",", ":"), ensure_ascii=False)
    doc["check"] = "sha256:" + hashlib.sha256(compact.encode()).hexdigest()
    return json.dumps(doc, separators=(",", ":"), ensure_ascii=False).encode()


def mutants(good_bytes, doc, rng, count, tmp):
    """(kind, path) pairs of files to feed the game."""
    out = fuzzkit.specials(tmp, ".rwreplay", 17 * 1024 * 1024)
    i = 0
    while len(out) < count:
        kind = fuzzkit.KINDS[i % len(fuzzkit.KINDS)]
        i += 1
        data, changed = fuzzkit.mutate(kind, good_bytes, doc, rng, keep=("check",), long_item=[0, "panel", 0])
        # A changed document gets its check again, so it reaches the game's checks past the check line.
        out.append((kind, fuzzkit.write(tmp, f"{i:03d}-{kind}.rwreplay", data if changed is None else with_check(changed))))
    return out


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
    saved = os.path.join(tmp, "saved")
    subprocess.run([binary, "--headless", "--autopilot", "--runs", "1", "--seed", "7", "--ads", "never",
                    "--save-replays", saved, "--data-dir", os.path.join(tmp, "play")], capture_output=True, check=True)
    good = glob.glob(os.path.join(saved, "*.rwreplay"))[0]
    good_bytes = open(good, "rb").read()
    files = mutants(good_bytes, json.loads(good_bytes), random.Random(a.seed), a.count, tmp)
    # Exit code 1 is the replay's own refusal.
    status = fuzzkit.play_all(files, a.jobs, lambda kind, path: fuzzkit.run(binary, ["--replay", path], kind, path, (0, 1, 2)))
    if not a.keep:
        shutil.rmtree(tmp, ignore_errors=True)
    return status


if __name__ == "__main__":
    sys.exit(main())
