#!/usr/bin/env python3
"""Side-by-side figures of release builds: archive size, start-up, a headless level as a process, the cycle's worst frame.

Usage: release-figures.py --build NAME=DIR [--build NAME=DIR ...] [--dotnet-run] [--archive FILE ...]
                          [--runs 5] [--level 24] [--cycle]

Each --build is an unpacked release folder holding the Tally program (a native one, a ReadyToRun one, ...);
--dotnet-run adds `dotnet run -c Release --no-build` on this checkout (build it first). The builds take
turns in every round, in a rotating order, and each figure is the median of the rounds:

- start-up (--bench-start in a window on one Xvfb server started here): time from launching the command to
  the first frame and to the settled main screen, read against the program's own clock;
- the level played whole, headless, by its winning script (tests/Tally.Game.Tests/replays) as a process:
  wall time and how many times faster than game time;
- with --cycle: --bench-cycle (level 1 won, level 2 lost, the reload), about a minute each: its worst frame, its
  heaviest game work (the engine's frame without input and drawing) and how many of its slow frames compiled code.
"""
import argparse
import json
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), ".."))
REPLAYS = os.path.join(ROOT, "tests", "Tally.Game.Tests", "replays")


def commands(args):
    out = []
    for b in args.build:
        name, _, folder = b.partition("=")
        program = os.path.join(os.path.abspath(folder), "Tally")
        if not os.access(program, os.X_OK):
            sys.exit(f"release-figures: no program at {program}")
        out.append((name, [program], os.path.dirname(program)))
    if args.dotnet_run:
        project = os.path.join(ROOT, "src", "Tally.Desktop")
        out.append(("dotnet run", ["dotnet", "run", "--project", project, "-c", "Release", "--no-build", "--"], ROOT))
    if not out:
        sys.exit(__doc__)
    return out


def start_display():
    """One Xvfb for all runs, so its own start is timed by none of them."""
    read, write = os.pipe()
    server = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24", "-noreset", "-nolisten", "tcp"],
                              pass_fds=[write], stderr=subprocess.DEVNULL)
    os.close(write)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(read, 16)
        if not chunk:
            sys.exit("release-figures: Xvfb did not start")
        number += chunk
    os.close(read)
    return server, ":" + number.decode().strip()


def run(cmd, cwd, env=None, timeout=600):
    began = time.time()
    p = subprocess.run(cmd, cwd=cwd, env=env, capture_output=True, text=True, timeout=timeout)
    ended = time.time()
    if p.returncode != 0:
        sys.exit(f"release-figures: {' '.join(cmd)} exited {p.returncode}:\n{p.stdout[-2000:]}\n{p.stderr[-2000:]}")
    return began, ended, p.stdout


def start_up(cmd, cwd, display):
    with tempfile.TemporaryDirectory() as data:
        began, _, out = run(cmd + ["--bench-start", "--data-dir", data], cwd, dict(os.environ, DISPLAY=display))
    m = re.search(r"at unix time ([\d.]+) and ([\d.]+)", out)
    if not m:
        sys.exit(f"release-figures: no start line in:\n{out}")
    return float(m.group(1)) - began, float(m.group(2)) - began


def level_run(cmd, cwd, level):
    with tempfile.TemporaryDirectory() as scratch:
        summary = os.path.join(scratch, "summary.json")
        script = os.path.join(REPLAYS, f"level{level:02}.pass.txt")
        began, ended, _ = run(cmd + ["--headless", "--level", str(level), "--play", "--input", script, "--stop-at", "victory",
                                     "--frames", "12000", "--summary", summary], cwd)
        result = json.load(open(summary))
    if f"level_{level}_Passed" not in result["events"]:
        sys.exit(f"release-figures: level {level} was not passed: {result['events']}")
    return ended - began, result["frames"] / 60.0


def cycle(cmd, cwd, display):
    with tempfile.TemporaryDirectory() as data:
        _, _, out = run(cmd + ["--bench-cycle", os.path.join(REPLAYS, "level02.fail.txt"), "--level", "1",
                               "--input", os.path.join(REPLAYS, "level01.pass.txt"), "--data-dir", data],
                        cwd, dict(os.environ, DISPLAY=display), timeout=900)
    m = re.search(r"^cycle: \d+ frames, first [\d.]+ ms \(start-up\), then worst ([\d.]+) ms", out, re.M)
    if not m:
        sys.exit(f"release-figures: no cycle line in:\n{out[-2000:]}")
    work = re.search(r"^cycle: heaviest game work .*? ([\d.]+) ms in frame", out, re.M)
    # The frames over 16.7 ms only: the report also lists the first frame and those over 12 ms.
    compiled = sum(1 for j in re.findall(r"^slow frame .*JIT [\d.]+/(\d+)$", out, re.M) if int(j) > 0)
    return float(m.group(1)), float(work.group(1)) if work else float("nan"), compiled


def med(xs):
    return statistics.median(xs)


def main():
    ap = argparse.ArgumentParser(usage=__doc__)
    ap.add_argument("--build", action="append", default=[])
    ap.add_argument("--dotnet-run", action="store_true")
    ap.add_argument("--archive", action="append", default=[])
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--level", type=int, default=24)
    ap.add_argument("--cycle", action="store_true")
    args = ap.parse_args()
    builds = commands(args)

    for a in args.archive:
        print(f"archive {os.path.basename(a)}: {os.path.getsize(a) / 1e6:.1f} MB packed")

    def rounds():
        for r in range(args.runs):
            k = r % len(builds)
            yield r, builds[k:] + builds[:k]

    server, display = start_display()
    try:
        firsts = {n: [] for n, _, _ in builds}
        mains = {n: [] for n, _, _ in builds}
        for r, order in rounds():
            for name, cmd, cwd in order:
                f, m = start_up(cmd, cwd, display)
                firsts[name].append(f)
                mains[name].append(m)
        walls = {n: [] for n, _, _ in builds}
        game = 0.0
        for r, order in rounds():
            for name, cmd, cwd in order:
                wall, game = level_run(cmd, cwd, args.level)
                walls[name].append(wall)
        worst = {n: [] for n, _, _ in builds if n != "dotnet run"}
        heaviest = {n: [] for n in worst}
        compiled = {n: [] for n in worst}
        if args.cycle:
            for r, order in rounds():
                for name, cmd, cwd in order:
                    if name in worst:
                        w, h, c = cycle(cmd, cwd, display)
                        worst[name].append(w)
                        heaviest[name].append(h)
                        compiled[name].append(c)
    finally:
        server.terminate()
        server.wait()

    base = builds[0][0]
    print(f"\nmedian of {args.runs}, builds in turn; ratios against {base}\n")
    print("| build | first frame | settled main screen | level %d headless (%.1f s of game) | real-time factor |%s" % (
        args.level, game, " cycle worst frame | cycle heaviest game work | cycle slow frames with JIT |" if args.cycle else ""))
    print("|---|---|---|---|---|%s" % ("---|---|---|" if args.cycle else ""))
    for name, _, _ in builds:
        f, m, w = med(firsts[name]), med(mains[name]), med(walls[name])
        row = (f"| {name} | {f * 1000:.0f} ms ({f / med(firsts[base]):.2f}x) | {m * 1000:.0f} ms ({m / med(mains[base]):.2f}x) "
               f"| {w:.3f} s ({w / med(walls[base]):.2f}x) | {game / w:.0f}x |")
        if args.cycle:
            row += (f" {med(worst[name]):.1f} ms | {med(heaviest[name]):.1f} ms | {med(compiled[name]):.0f} |" if worst.get(name)
                    else " - | - | - |")
        print(row)
    print("\nruns (s): " + json.dumps({n: {"first": [round(x, 3) for x in firsts[n]], "main": [round(x, 3) for x in mains[n]],
                                         "level": [round(x, 3) for x in walls[n]], "cycle worst ms": worst.get(n, []),
                                         "cycle game work ms": heaviest.get(n, []), "cycle slow frames with JIT": compiled.get(n, [])}
                                     for n, _, _ in builds}))


if __name__ == "__main__":
    main()
