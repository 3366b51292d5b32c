#!/usr/bin/env python3
"""How a whole headless game paces: the run at which each level is first finished, the game seconds to get there,
the cars driven, and how the best distance grows.

Reads the JSON lines of `Rampwreck --headless --autopilot ...` from a file or standard input, or plays a game itself:

    tools/pacing.py --play BINARY [--runs 110] [--seed 1] [--ads always] [--style steady]
    tools/pacing.py lines.txt
"""
import argparse
import json
import subprocess
import sys
import tempfile


def play(binary, runs, seed, ads, style):
    with tempfile.TemporaryDirectory() as data:
        cmd = [binary, "--headless", "--autopilot", "--autopilot-upgrades", "--runs", str(runs), "--seed", str(seed),
               "--ads", ads, "--autopilot-style", style, "--data-dir", data]
        out = subprocess.run(cmd, capture_output=True, text=True, check=False).stdout
    return [json.loads(line) for line in out.splitlines() if line.startswith("{")]


def summary(lines):
    firsts, seconds, cars = {}, 0.0, []
    best, best_at = 0.0, []
    for i, r in enumerate(lines, 1):
        seconds += r["gameSeconds"]
        if r["completed"] and r["level"] not in firsts:
            firsts[r["level"]] = (i, seconds)
        if not cars or cars[-1][1] != r["vehicle"]:
            cars.append((i, r["vehicle"]))
        best = max(best, r["distance"])
        best_at.append(best)
    print(f"{len(lines)} runs, {seconds:.0f} game seconds")
    for level in sorted(firsts):
        run, s = firsts[level]
        print(f"  level {level} first finished at run {run} ({s / 60:.1f} game minutes)")
    print("  cars: " + ", ".join(f"{car} from run {run}" for run, car in cars))
    if best_at:
        tenth = best_at[min(9, len(best_at) - 1)]
        print(f"  best distance: run 1 {best_at[0]:.0f} m, run 10 {tenth:.0f} m (x{tenth / max(best_at[0], 1):.2f})")
        print("  best by 10 runs: " + " ".join(f"{best_at[i]:.0f}" for i in range(9, len(best_at), 10)))
    if lines and "cash" in lines[-1]:
        print(f"  cash at the end: {lines[-1]['cash']}")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("lines", nargs="?")
    ap.add_argument("--play")
    ap.add_argument("--runs", type=int, default=110)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--ads", default="always")
    ap.add_argument("--style", default="steady")
    a = ap.parse_args()
    if a.play:
        lines = play(a.play, a.runs, a.seed, a.ads, a.style)
    else:
        src = open(a.lines, encoding="utf-8") if a.lines else sys.stdin
        lines = [json.loads(line) for line in src if line.startswith("{")]
    summary(lines)


if __name__ == "__main__":
    main()
