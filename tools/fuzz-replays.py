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
import argparse, copy, glob, hashlib, json, os, random, shutil, stat, subprocess, sys, tempfile, time
from concurrent.futures import ThreadPoolExecutor

LIMIT = 10.0


def with_check(doc):
    doc = copy.deepcopy(doc)
    doc.pop("check", None)
    compact = json.dumps(doc, separators=(",", ":"), ensure_ascii=False)
    doc["check"] = "sha256:" + hashlib.sha256(compact.encode()).hexdigest()
    return json.dumps(doc, separators=(",", ":"), ensure_ascii=False).encode()


def leaves(node, path=()):
    if isinstance(node, dict):
        for k, v in node.items():
            yield from leaves(v, path + (k,))
    elif isinstance(node, list):
        for i, v in enumerate(node):
            yield from leaves(v, path + (i,))
    if path:
        yield path


def put(doc, path, value):
    node = doc
    for p in path[:-1]:
        node = node[p]
    node[path[-1]] = value


HUGE = [2**31, 2**31 - 1, -2**31 - 1, 2**63, -2**63, 10**30, -1, 0, 123456789012, 4294967296, 1.5e300, -1.5e300, 3.4e39]
TYPES = [None, True, "x", "", [], {}, [1, 2, 3], {"a": 1}, "\n\u001b[2J", "A" * 5000]


def mutants(good_bytes, doc, rng, count, tmp):
    """(name, path) pairs of files to feed the game."""
    out = []
    def write(name, data):
        p = os.path.join(tmp, name)
        with open(p, "wb") as f:
            f.write(data)
        return p

    specials = ["/dev/zero", "/dev/urandom", "/dev/null"]
    fifo = os.path.join(tmp, "fifo.rwreplay")
    os.mkfifo(fifo)
    specials.append(fifo)
    folder = os.path.join(tmp, "folder.rwreplay")
    os.mkdir(folder)
    specials.append(folder)
    link = os.path.join(tmp, "link.rwreplay")
    os.symlink("/dev/zero", link)
    specials.append(link)
    specials.append(write("empty.rwreplay", b""))
    specials.append(write("large.rwreplay", b"{" + b" " * (17 * 1024 * 1024) + b"}"))
    specials.append(os.path.join(tmp, "missing.rwreplay"))
    for s in specials:
        out.append(("special " + os.path.basename(s), s))

    kinds = ["truncate", "flip", "type", "huge", "long", "drop"]
    i = 0
    while len(out) < count:
        kind = kinds[i % len(kinds)]
        i += 1
        name = f"{i:03d}-{kind}.rwreplay"
        if kind == "truncate":
            data = good_bytes[: rng.randrange(len(good_bytes))]
        elif kind == "flip":
            b = bytearray(good_bytes)
            for _ in range(rng.randint(1, 8)):
                b[rng.randrange(len(b))] ^= 1 << rng.randrange(8)
            data = bytes(b)
        else:
            d = copy.deepcopy(doc)
            paths = [p for p in leaves(d) if p[0] not in ("check",)]
            target = rng.choice(paths)
            if kind == "type":
                put(d, target, copy.deepcopy(rng.choice(TYPES)))
            elif kind == "huge":
                nums = [p for p in paths if isinstance(get(d, p), (int, float)) and not isinstance(get(d, p), bool)]
                put(d, rng.choice(nums), rng.choice(HUGE))
            elif kind == "long":
                lists = [p for p in paths if isinstance(get(d, p), list)]
                p = rng.choice(lists)
                items = get(d, p) or [[0, "panel", 0]]
                put(d, p, (items * (rng.choice([100, 1000, 20000]) // max(1, len(items)) + 1)))
            elif kind == "drop":
                if len(target) > 1:
                    parent = get(d, target[:-1])
                    if isinstance(parent, dict):
                        del parent[target[-1]]
                    else:
                        parent.pop(target[-1])
            data = with_check(d)
        out.append((kind, write(name, data)))
    return out


def get(doc, path):
    node = doc
    for p in path:
        node = node[p]
    return node


def run(binary, kind, path):
    data_dir = tempfile.mkdtemp(prefix="rampwreck-fuzz-data-")
    start = time.monotonic()
    try:
        p = subprocess.run([binary, "--headless", "--replay", path, "--data-dir", data_dir],
                           stdin=subprocess.DEVNULL, capture_output=True, timeout=LIMIT)
        took = time.monotonic() - start
        err = p.stderr.decode("utf-8", "replace")
        crashed = p.returncode not in (0, 1, 2) or "Unhandled exception" in err or "\n   at " in err
        refusal = [l for l in err.splitlines() if l.startswith("Rampwreck: ")]
        return kind, path, p.returncode, took, crashed, False, refusal[0] if refusal else err.strip().splitlines()[-1:] 
    except subprocess.TimeoutExpired:
        return kind, path, None, time.monotonic() - start, False, True, "hung"
    finally:
        shutil.rmtree(data_dir, ignore_errors=True)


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
    doc = json.loads(good_bytes)
    rng = random.Random(a.seed)
    files = mutants(good_bytes, doc, rng, a.count, tmp)
    with ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(lambda f: run(binary, *f), files))
    codes, crashes, hangs, slowest = {}, 0, 0, (0.0, "")
    for kind, path, code, took, crashed, hung, said in results:
        codes[code] = codes.get(code, 0) + 1
        if took > slowest[0]:
            slowest = (took, f"{kind} {os.path.basename(path)}")
        if crashed or hung:
            crashes += crashed
            hangs += hung
            print(f"{'HANG' if hung else 'CRASH'} {kind} {path} exit {code} after {took:.1f} s: {said}")
    print(f"{len(results)} files: {crashes} crashes, {hangs} hangs over {LIMIT:.0f} s; exit codes "
          + ", ".join(f"{k}: {v}" for k, v in sorted(codes.items(), key=lambda kv: str(kv[0])))
          + f"; slowest {slowest[0]:.2f} s ({slowest[1]})")
    if not a.keep:
        shutil.rmtree(tmp, ignore_errors=True)
    return 1 if crashes or hangs else 0


if __name__ == "__main__":
    sys.exit(main())
