#!/usr/bin/env python3
"""Memory soak: runs the game as a child process, samples its resident memory, and prints it at the
start of every level, read from the analytics log the run writes into its own data folder.

    python3 bench/soak-memory.py --levels 1000 -- --headless --autoplay
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/soak-memory.py --minutes 30 -- --autoplay

Everything after `--` goes to the game. The figures, one per line as `soak.key: value`:
`rss_mib_at_level_N` at the start of every level of the first round and of every hundredth, then, over
the starts after every level has been seen once, `rss_mib_min`, `rss_mib_max` and `rss_spread_pct`
((max - min) / min, in per cent) and `rss_drift_pct`, the largest distance from the first of those
starts (`rss_mib_once_all_seen`), in per cent: a run that holds on to memory level after level
shows there.
"""
import argparse
import datetime
import json
import os
import subprocess
import sys
import tempfile
import time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(HERE)


def rss_kib(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except OSError:
        return None
    return None


def level_starts(data_dir):
    """(wall time, level name) of every level start, oldest first, from the log and its rolled copy."""
    starts = []
    for name in ("analytics.1.jsonl", "analytics.jsonl"):
        path = os.path.join(data_dir, name)
        if not os.path.isfile(path):
            continue
        with open(path, encoding="utf-8", errors="replace") as f:
            for line in f:
                try:
                    event = json.loads(line)
                except ValueError:
                    continue
                if isinstance(event, dict) and event.get("kind") == "start" and isinstance(event.get("name"), str):
                    stamp = datetime.datetime.fromisoformat(event["time"].replace("Z", "+00:00")).timestamp()
                    starts.append((stamp, event["name"]))
    starts.sort()
    return starts


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--levels", type=int, help="levels to win before the game quits")
    parser.add_argument("--minutes", type=float, help="minutes of game time before the game quits")
    parser.add_argument("--program", default=os.path.join(ROOT, "src/ReturnFire.Desktop/bin/Release/net10.0/ReturnFire.Desktop"))
    parser.add_argument("--catalogue-levels", type=int, default=24, help="levels in the catalogue (seen once before the spread is taken)")
    parser.add_argument("game_args", nargs="*")
    args = parser.parse_args()

    data_dir = tempfile.mkdtemp(prefix="rf-soak-")
    command = [args.program, "--data-dir", data_dir, "--reset-progress"] + args.game_args
    if args.levels:
        command += ["--levels", str(args.levels)]
    if args.minutes:
        command += ["--seconds", str(args.minutes * 60)]
    child = subprocess.Popen(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    samples = []
    while child.poll() is None:
        kib = rss_kib(child.pid)
        if kib is not None:
            samples.append((time.time(), kib))
        time.sleep(0.1)
    print(f"soak.exit_code: {child.returncode}")

    starts = level_starts(data_dir)
    print(f"soak.level_starts: {len(starts)}")

    def rss_after(stamp):
        for t, kib in samples:
            if t >= stamp:
                return kib / 1024.0
        return samples[-1][1] / 1024.0 if samples else None

    seen = set()
    after_all_seen = []
    for i, (stamp, name) in enumerate(starts):
        mib = rss_after(stamp)
        if mib is None:
            continue
        # Every level of the first round, then every hundredth start.
        if name not in seen and (i < args.catalogue_levels or (i + 1) % 100 == 0):
            seen.add(name)
            print(f"soak.rss_mib_at_{name.lower()}: {mib:.1f}")
        # The first start of the next round of levels is the first moment every level has been seen.
        if i >= args.catalogue_levels:
            after_all_seen.append(mib)
    if samples:
        print(f"soak.rss_mib_peak: {max(k for _, k in samples) / 1024.0:.1f}")
    if after_all_seen:
        low, high, base = min(after_all_seen), max(after_all_seen), after_all_seen[0]
        print(f"soak.rss_mib_once_all_seen: {base:.1f}")
        print(f"soak.rss_mib_min: {low:.1f}")
        print(f"soak.rss_mib_max: {high:.1f}")
        print(f"soak.rss_spread_pct: {100.0 * (high - low) / low:.1f}")
        print(f"soak.rss_drift_pct: {100.0 * max(high - base, base - low) / base:.1f}")
    return 0 if child.returncode == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
