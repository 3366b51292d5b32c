"""What the file fuzzers share: the special files, the mutations of a JSON document, one run of the game judged as
played, refused, crashed or hung, and the summary. tools/fuzz-replays.py and tools/fuzz-levels.py use it."""
import copy, os, shutil, subprocess, tempfile, time
from concurrent.futures import ThreadPoolExecutor

LIMIT = 10.0

HUGE = [2**31, 2**31 - 1, -2**31 - 1, 2**63, -2**63, 10**30, -1, 0, 123456789012, 4294967296, 1.5e300, -1.5e300, 3.4e39]
TYPES = [None, True, "x", "", [], {}, [1, 2, 3], {"a": 1}, "\n\u001b[2J", "A" * 5000]
KINDS = ["truncate", "flip", "type", "huge", "long", "drop"]


def leaves(node, path=()):
    if isinstance(node, dict):
        for k, v in node.items():
            yield from leaves(v, path + (k,))
    elif isinstance(node, list):
        for i, v in enumerate(node):
            yield from leaves(v, path + (i,))
    if path:
        yield path


def get(doc, path):
    node = doc
    for p in path:
        node = node[p]
    return node


def put(doc, path, value):
    node = doc
    for p in path[:-1]:
        node = node[p]
    node[path[-1]] = value


def write(tmp, name, data):
    p = os.path.join(tmp, name)
    with open(p, "wb") as f:
        f.write(data)
    return p


def specials(tmp, ext, large_bytes):
    """(kind, path) of files that are not files to read: devices, a pipe, a folder, a link to a device, empty, too large, missing."""
    paths = ["/dev/zero", "/dev/urandom", "/dev/null"]
    fifo = os.path.join(tmp, "fifo" + ext)
    os.mkfifo(fifo)
    folder = os.path.join(tmp, "folder" + ext)
    os.mkdir(folder)
    link = os.path.join(tmp, "link" + ext)
    os.symlink("/dev/zero", link)
    paths += [fifo, folder, link, write(tmp, "empty" + ext, b""), write(tmp, "large" + ext, b"{" + b" " * large_bytes + b"}"),
              os.path.join(tmp, "missing" + ext)]
    return [("special " + os.path.basename(p), p) for p in paths]


def mutate(kind, good_bytes, doc, rng, keep=(), types=TYPES, long_item=None):
    """The bytes of one mutation of a good file: the raw kinds on its bytes, the others on a copy of its document
    (whose fields named in `keep` stay as they are). Returns (bytes, None) or (None, the changed document)."""
    if kind == "truncate":
        return good_bytes[: rng.randrange(len(good_bytes))], None
    if kind == "flip":
        b = bytearray(good_bytes)
        for _ in range(rng.randint(1, 8)):
            b[rng.randrange(len(b))] ^= 1 << rng.randrange(8)
        return bytes(b), None
    d = copy.deepcopy(doc)
    paths = [p for p in leaves(d) if p[0] not in keep] or [next(iter(d))]
    target = rng.choice(paths)
    if kind == "type":
        put(d, target, copy.deepcopy(rng.choice(types)))
    elif kind == "huge":
        nums = [p for p in paths if isinstance(get(d, p), (int, float)) and not isinstance(get(d, p), bool)]
        put(d, rng.choice(nums), rng.choice(HUGE))
    elif kind == "long":
        lists = [p for p in paths if isinstance(get(d, p), list)]
        p = rng.choice(lists)
        items = get(d, p) or [long_item]
        put(d, p, (items * (rng.choice([100, 1000, 20000]) // max(1, len(items)) + 1)))
    elif kind == "drop" and len(target) > 1:
        parent = get(d, target[:-1])
        if isinstance(parent, dict):
            del parent[target[-1]]
        else:
            parent.pop(target[-1])
    return None, d


def run(binary, args, kind, path, played_codes, prepare=None):
    """One game on a fresh data folder (`prepare(data_dir, path)` may fill it first): a result tuple for `summary`."""
    data_dir = tempfile.mkdtemp(prefix="rampwreck-fuzz-data-")
    start = time.monotonic()
    try:
        if prepare:
            prepare(data_dir, path)
        p = subprocess.run([binary, "--headless", *args, "--data-dir", data_dir],
                           stdin=subprocess.DEVNULL, capture_output=True, timeout=LIMIT)
        took = time.monotonic() - start
        err = p.stderr.decode("utf-8", "replace")
        crashed = p.returncode not in played_codes or "Unhandled exception" in err or "\n   at " in err
        refusal = [l for l in err.splitlines() if l.startswith("Rampwreck: ")]
        return kind, path, p.returncode, took, crashed, False, refusal[0] if refusal else err.strip().splitlines()[-1:]
    except subprocess.TimeoutExpired:
        return kind, path, None, time.monotonic() - start, False, True, "hung"
    finally:
        shutil.rmtree(data_dir, ignore_errors=True)


def play_all(files, jobs, run_one):
    """Runs every (kind, path) on a pool, prints one line per crash or hang and a summary; 1 when any, else 0."""
    with ThreadPoolExecutor(jobs) as pool:
        results = list(pool.map(lambda f: run_one(*f), files))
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
    return 1 if crashes or hangs else 0
