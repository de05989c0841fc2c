#!/usr/bin/env python3
"""Runs the game's rendering benchmark for every view and preset on two builds, alternated, and prints the table.

Each round runs every view at every preset on each build in turn (build A, build B, next view or preset, ...), so
a change in the machine's load falls on both builds alike; the figures are the medians over the rounds.

    python3 scripts/render-bench.py --before /tmp/old/src/Host/bin/Release/net10.0/TarnCheckpoint \
        --after src/Host/bin/Release/net10.0/TarnCheckpoint --rounds 3 --frames 200 > /tmp/render-table.md
    python3 scripts/render-bench.py --before X --after Y --from-raw   # the table again from the kept figures
"""
import argparse
import json
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

VIEWS = ["opening", "queue", "trunk", "door", "scanner", "jail", "stats", "console"]
PRESETS = ["Low", "Medium", "High"]

PATTERNS = {
    "ms": r"scene: median ([0-9.]+) ms",
    "draws": r"([0-9]+) draw calls",
    "triangles": r"([0-9]+) triangles per frame",
    "empty": r"empty window: median ([0-9.]+) ms",
    "bytes": r"bytes allocated per frame \(engine, render and UI\): ([0-9.]+)",
    "cpu": r"processor time per frame, all threads: scene ([0-9.]+) ms",
    "cpu_empty": r"processor time per frame, all threads: scene [0-9.]+ ms, empty window ([0-9.]+) ms",
    "shadow": r"shadow map drawn in ([0-9]+) of",
}


def run(binary, view, preset, frames, seed):
    data = tempfile.mkdtemp(prefix="render-bench-")
    args = [binary, "--bench", "--scene", "GamePlay", "--seed", str(seed), "--quality", preset,
            "--bench-frames", str(frames), "--data-dir", data]
    if view != "opening":
        args += ["--bench-view", view]
    try:
        out = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"] + args, capture_output=True, text=True,
                             timeout=600).stdout
    finally:
        shutil.rmtree(data, ignore_errors=True)
    result = {}
    for key, pattern in PATTERNS.items():
        m = re.search(pattern, out)
        if m:
            result[key] = float(m.group(1))
    if "ms" not in result:
        print(f"no figures from {binary} {view} {preset}:\n{out[-2000:]}", file=sys.stderr)
    return result


def load():
    with open("/proc/loadavg") as f:
        return float(f.read().split()[0])


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--before", required=True)
    ap.add_argument("--after", required=True)
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--frames", type=int, default=200)
    ap.add_argument("--seed", type=int, default=7)
    ap.add_argument("--raw", default="/tmp/render-bench-raw.jsonl", help="every run's figures, one JSON line each")
    ap.add_argument("--from-raw", action="store_true", help="print the table from the figures in --raw, running nothing")
    a = ap.parse_args()
    builds = {"before": a.before, "after": a.after}
    results = {}
    loads = []
    if a.from_raw:
        with open(a.raw) as raw:
            for line in raw:
                res = json.loads(line)
                loads.append(res["load"])
                results.setdefault((res["view"], res["preset"], res["build"]), []).append(res)
        table(results, loads)
        return
    with open(a.raw, "a") as raw:
        for r in range(a.rounds):
            order = list(builds) if r % 2 == 0 else list(reversed(list(builds)))
            for view in VIEWS:
                for preset in PRESETS:
                    for build in order:
                        loads.append(load())
                        res = run(builds[build], view, preset, a.frames, a.seed)
                        res.update(round=r, view=view, preset=preset, build=build, load=loads[-1], at=time.time())
                        raw.write(json.dumps(res) + "\n")
                        raw.flush()
                        results.setdefault((view, preset, build), []).append(res)
                        print(f"round {r + 1} {view} {preset} {build}: {res.get('ms')} ms, empty {res.get('empty')} ms, "
                              f"load {loads[-1]}", file=sys.stderr)

    table(results, loads)


def table(results, loads):
    def med(view, preset, build, key):
        vals = [x[key] for x in results.get((view, preset, build), []) if key in x]
        return statistics.median(vals) if vals else float("nan")

    def ratio(view, preset, build, key, base):
        vals = [x[key] / x[base] for x in results.get((view, preset, build), []) if key in x and x.get(base)]
        return statistics.median(vals) if vals else float("nan")

    print(f"Load average over the run: {min(loads):.0f} - {max(loads):.0f} (median {statistics.median(loads):.0f})")
    print()
    print("| view | preset | before: ms, × empty | processor ms, × empty | draws | triangles | bytes/frame "
          "| after: ms, × empty | processor ms, × empty | draws | triangles | bytes/frame |")
    print("|---|---|---|---|---|---|---|---|---|---|---|---|")
    for view in VIEWS:
        for i, preset in enumerate(PRESETS):
            cells = [view if i == 0 else "", preset]
            for build in ("before", "after"):
                cells.append(f"{med(view, preset, build, 'ms'):.1f} ms, ×{ratio(view, preset, build, 'ms', 'empty'):.1f}")
                cells.append(f"{med(view, preset, build, 'cpu'):.1f} ms, ×{ratio(view, preset, build, 'cpu', 'cpu_empty'):.1f}")
                cells.append(f"{med(view, preset, build, 'draws'):.0f}")
                cells.append(f"{med(view, preset, build, 'triangles'):,.0f}")
                cells.append(f"{med(view, preset, build, 'bytes'):,.0f}")
            print("| " + " | ".join(cells) + " |")


if __name__ == "__main__":
    main()
