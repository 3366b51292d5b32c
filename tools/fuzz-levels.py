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
import argparse, copy, glob, json, os, random, shutil, subprocess, sys, tempfile, time
from concurrent.futures import ThreadPoolExecutor

LIMIT = 10.0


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
TYPES = [None, True, "x", "", [], {}, [1, 2, 3], {"a": 1}, "\n\u001b[2J", "A" * 5000, "castle", "wall", "towers"]


def mutants(goods, rng, count, tmp):
    """(name, path) pairs of files to feed the game."""
    out = []
    def write(name, data):
        p = os.path.join(tmp, name)
        with open(p, "wb") as f:
            f.write(data)
        return p

    specials = ["/dev/zero", "/dev/urandom", "/dev/null"]
    fifo = os.path.join(tmp, "fifo.rwlevel")
    os.mkfifo(fifo)
    specials.append(fifo)
    folder = os.path.join(tmp, "folder.rwlevel")
    os.mkdir(folder)
    specials.append(folder)
    link = os.path.join(tmp, "link.rwlevel")
    os.symlink("/dev/zero", link)
    specials.append(link)
    specials.append(write("empty.rwlevel", b""))
    specials.append(write("large.rwlevel", b"{" + b" " * (300 * 1024) + b"}"))
    specials.append(os.path.join(tmp, "missing.rwlevel"))
    for s in specials:
        out.append(("special " + os.path.basename(s), s))

    kinds = ["truncate", "flip", "type", "huge", "long", "drop", "kind"]
    i = 0
    while len(out) < count:
        kind = kinds[i % len(kinds)]
        i += 1
        name = f"{i:03d}-{kind}.rwlevel"
        good_bytes = rng.choice(goods)
        doc = json.loads(good_bytes)
        if kind == "truncate":
            data = good_bytes[: rng.randrange(len(good_bytes))]
        elif kind == "flip":
            b = bytearray(good_bytes)
            for _ in range(rng.randint(1, 8)):
                b[rng.randrange(len(b))] ^= 1 << rng.randrange(8)
            data = bytes(b)
        else:
            d = copy.deepcopy(doc)
            paths = [p for p in leaves(d) if p[0] not in ("format", "version")] or [("name",)]
            target = rng.choice(paths)
            if kind == "type":
                put(d, target, copy.deepcopy(rng.choice(TYPES)))
            elif kind == "huge":
                nums = [p for p in paths if isinstance(get(d, p), (int, float)) and not isinstance(get(d, p), bool)]
                put(d, rng.choice(nums), rng.choice(HUGE))
            elif kind == "long":
                lists = [p for p in paths if isinstance(get(d, p), list)]
                p = rng.choice(lists)
                items = get(d, p) or [{"kind": "pins", "along": 50, "width": 3}]
                put(d, p, (items * (rng.choice([100, 1000, 20000]) // max(1, len(items)) + 1)))
            elif kind == "drop":
                if len(target) > 1:
                    parent = get(d, target[:-1])
                    if isinstance(parent, dict):
                        del parent[target[-1]]
                    else:
                        parent.pop(target[-1])
            elif kind == "kind":
                obstacles = d.get("obstacles") or [{"kind": "pins", "along": 50}]
                rng.choice(obstacles)["kind"] = rng.choice(["castle", "", "WALL", "tower ", 3, None, "pins"])
                d["obstacles"] = obstacles
            data = json.dumps(d, ensure_ascii=False).encode()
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
        levels = os.path.join(data_dir, "levels")
        os.makedirs(levels)
        if os.path.isfile(path) and not os.path.islink(path):
            shutil.copy(path, levels)
        p = subprocess.run([binary, "--headless", "--level-file", path, "--frames", "300", "--data-dir", data_dir],
                           stdin=subprocess.DEVNULL, capture_output=True, timeout=LIMIT)
        took = time.monotonic() - start
        err = p.stderr.decode("utf-8", "replace")
        crashed = p.returncode not in (0, 2) or "Unhandled exception" in err or "\n   at " in err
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
    exported = os.path.join(tmp, "exported")
    subprocess.run([binary, "--export-levels", exported], capture_output=True, check=True)
    goods = [open(f, "rb").read() for f in sorted(glob.glob(os.path.join(exported, "*.rwlevel")))]
    rng = random.Random(a.seed)
    files = mutants(goods, rng, a.count, tmp)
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
