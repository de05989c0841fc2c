#!/usr/bin/env python3
"""Kills a headless autoplay run of the game at random moments, over and over, on one kept data folder, and checks
after every kill that the save file is whole, passes its digest, and holds every shift the run completed.

    python3 scripts/kill-during-save.py [--runs 320] [--folder DIR] [--seed 1] [--host TarnCheckpoint.dll]

Half the kills fall at a random moment; the other half wait a random time and then strike the moment a save's
temporary file appears, so that many kills land in the middle of a save. Prints one line per run and, at the end,
the counts: runs, kills, kills during a save, corrupt files, lost shifts, leftover temporary files, and shifts
paid twice (cash beyond the salary of the days reached).
Build first: dotnet build Checkpoint.slnx -c Release (or give --host a copy of the build, so that building again
while the loop runs does not change the game under it).
"""
import argparse
import json
import os
import random
import re
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
HOST = os.path.join(ROOT, "src", "Host", "bin", "Release", "net10.0", "TarnCheckpoint.dll")
SAVE = "SavedGame.json"
LOG = "TarnCheckpoint.log"
SALARY = 200
RUNNING = []
CORRUPT_LINES = ("Save file modification detected", "is not a save record", "could not be read", "brought into range")


def read(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def save_temps(folder):
    return {n for n in os.listdir(folder) if n.startswith(SAVE) and n.endswith(".tmp")}


def all_temps(folder):
    return {n for n in os.listdir(folder) if n.endswith(".tmp")}


def saved(folder):
    """Day and cash of the save file; None when it is not whole; (None, None) before the first save."""
    path = os.path.join(folder, SAVE)
    if not os.path.exists(path):
        return (None, None)
    text = read(path)
    try:
        record = json.loads(text)
    except ValueError:
        return None
    digest = record.get("hashOfSaveData", "")
    if not isinstance(digest, str) or not re.fullmatch(r"[0-9a-f]{64}", digest):
        return None
    return record.get("Day"), record.get("Cash")


def inode(path):
    try:
        return os.stat(path).st_ino
    except OSError:
        return None


def wait_for_log(folder, text, proc, limit, old_inode):
    """Waits until this run's own log (not the one before, which it renames) holds the text."""
    path = os.path.join(folder, LOG)
    end = time.monotonic() + limit
    while time.monotonic() < end and proc.poll() is None:
        if inode(path) not in (None, old_inode) and text in read(path):
            return True
        time.sleep(0.002)
    return inode(path) not in (None, old_inode) and text in read(path)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=320)
    ap.add_argument("--folder", default=None)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--host", default=HOST)
    ap.add_argument("--longest", type=float, default=12.0, help="longest wait in seconds before a kill")
    args = ap.parse_args()
    host = args.host
    if not os.path.exists(host):
        sys.exit("build the game first: dotnet build Checkpoint.slnx -c Release")
    rng = random.Random(args.seed)
    folder = args.folder or tempfile.mkdtemp(prefix="tarn-kill-")
    os.makedirs(folder, exist_ok=True)
    env = dict(os.environ, DOTNET_CLI_TELEMETRY_OPTOUT="1")

    kills = during_save = corrupt = lost = leftovers = runs = 0
    before = None  # (day, cash) the file held when the run started
    for run in range(args.runs):
        temps_before = all_temps(folder)
        old_log = inode(os.path.join(folder, LOG))
        proc = subprocess.Popen(
            ["dotnet", host, "--headless", "--fast", "--autoplay", "perfect", "--shifts", "100000",
             "--seed", str(rng.randrange(1 << 30)), "--data-dir", folder],
            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env)
        RUNNING[:] = [proc]
        runs += 1
        started = wait_for_log(folder, "Data folder:", proc, 30, old_log)
        # What an interrupted run left must be gone once the next one has taken the folder.
        left = len(temps_before & all_temps(folder)) if started else 0
        leftovers += left
        log_at_start = read(os.path.join(folder, LOG))
        if any(line in log_at_start for line in CORRUPT_LINES):
            corrupt += 1
            print(f"run {run}: the file left by the last kill did not load cleanly", file=sys.stderr)

        aim = "save" if run % 2 else "random"
        time.sleep(rng.uniform(0.05, args.longest))
        if aim == "save":
            end = time.monotonic() + 10
            while time.monotonic() < end and proc.poll() is None and not save_temps(folder):
                pass
        if proc.poll() is None:
            proc.send_signal(signal.SIGKILL)
            kills += 1
        proc.wait()
        err = proc.stderr.read().decode(errors="replace")
        hit = bool(save_temps(folder))
        during_save += hit

        log = read(os.path.join(folder, LOG))
        completed = log.count("Inspector bot: shift ended: completed")
        now = saved(folder)
        if now is None:
            corrupt += 1
            print(f"run {run}: the save file is not whole after the kill", file=sys.stderr)
        elif completed and (now[0] or 1) < ((before or (1, 0))[0] or 1) + completed:
            lost += ((before or (1, 0))[0] or 1) + completed - (now[0] or 1)
            print(f"run {run}: day {now[0]} after {completed} completed shift(s) from day {before[0]}", file=sys.stderr)
        if now is not None:
            before = now
        if proc.returncode not in (-signal.SIGKILL, 0):
            print(f"run {run}: exit code {proc.returncode}: {err.strip()[:300]}", file=sys.stderr)
        print(f"run {run:3}: {aim:6} kill {'during a save' if hit else 'outside a save':15} "
              f"shifts completed {completed}, file day {now[0] if now else '?'}, leftovers at start {left}")

    # One last clean start takes whatever the final kill left.
    proc = subprocess.Popen(["dotnet", host, "--headless", "--fast", "--autoplay", "perfect", "--shifts", "1",
                             "--data-dir", folder], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)
    proc.wait()
    leftovers += len(all_temps(folder))
    if saved(folder) in (None, (None, None)) or any(line in read(os.path.join(folder, LOG)) for line in CORRUPT_LINES):
        corrupt += 1
    # Every shift pays the same salary and nothing else changes the cash of an autoplayed game: cash beyond the
    # pay of the days reached is a shift paid twice (its pay saved, then the shift played again).
    final = saved(folder)
    paid_twice = (final[1] - SALARY * (final[0] - 1)) // SALARY if final and final[0] else 0
    print()
    print(f"runs {runs + 1}, kills {kills}, kills during a save {during_save}, corrupt files {corrupt}, "
          f"lost shifts {lost}, leftover temporary files {leftovers}, shifts paid twice {paid_twice}")
    print(f"folder kept: {folder}")
    return 0 if corrupt == 0 and lost == 0 and leftovers == 0 and paid_twice == 0 else 1


if __name__ == "__main__":
    # Stopped from outside: take the running game down too, so that no copy is left playing on the folder.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(130))
    try:
        sys.exit(main())
    finally:
        for child in RUNNING:
            if child.poll() is None:
                child.kill()
