#!/usr/bin/env python3
"""Runs the program and the bare raylib loop (bench/BareLoop) side by side under one Xvfb, alternating the
runs, and prints medians and ratios for the window figures: frame rate of a running penalty match, CPU per
frame at the 60 fps cap, start to the main scene's first frame, frames around selfie captures at 1920x1080
and resident memory after the home screen; and the match against the bare loop drawing the same stadium
(BareLoop --scene stadium), uncapped and at the cap.

    dotnet build -c Release Cancha.slnx && python3 bench/compare.py [--rounds N] [--only ROW,...] [--cpus LIST]

Each round runs every row on every side back to back, the order of the sides turning from round to round, so a
side and its baseline meet the same load. A ratio is given two ways: the ratio of the medians, and the median
of the rounds' own ratios (each round's figure against the bare loop's of the same round), with those ratios.
--cpus pins Xvfb and every run to those processors (taskset), as a shared machine wants.

An older build measured in the same rounds: copy its bin folder aside first
(cp -r src/host/bin/Release/net10.0 /tmp/old) and name it with --before /tmp/old/cancha.
"""
import argparse, os, re, shutil, signal, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CANCHA = os.path.join(ROOT, "src/host/bin/Release/net10.0/cancha")
BARE = os.path.join(ROOT, "bench/BareLoop/bin/Release/net10.0/BareLoop")
SCRIPTS = os.path.join(ROOT, "bench/scripts")

STATS = re.compile(r"frame statistics: (\d+) frames in (\d+) ms \(([\d.]+) fps\), CPU ([\d.]+) ms a frame, "
                   r"longest frame ([\d.]+) ms, (\d+) over 50 ms, resident memory (\d+) MB")
BARE_STATS = re.compile(r"frame statistics: (\d+) frames in (\d+) ms \(([\d.]+) fps\), CPU ([\d.]+) ms a frame, resident memory (\d+) MB")
CAPTURES = re.compile(r"frames around captures (\d+): longest ([\d.]+) ms, (\d+) over 50 ms")
FIRST = re.compile(r"main scene first frame after (\d+) ms")
BARE_FIRST = re.compile(r"first frame after (\d+) ms")


PIN = []


def start_xvfb():
    for n in range(140, 200):
        if not os.path.exists(f"/tmp/.X11-unix/X{n}") and not os.path.exists(f"/tmp/.X{n}-lock"):
            p = subprocess.Popen([*PIN, "Xvfb", f":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            time.sleep(1.0)
            if p.poll() is None:
                return p, f":{n}"
    sys.exit("no free display for Xvfb")


def run_cancha(display, *args):
    data = tempfile.mkdtemp(prefix="cancha-bench-")
    try:
        # the selfie keeps every photo in the pictures folder: here, the throwaway one (older builds ignore it)
        env = dict(os.environ, DISPLAY=display, XDG_PICTURES_DIR=os.path.join(data, "pictures"))
        subprocess.run([*PIN, CANCHA, "--data-dir", data, "--cache-dir", os.path.join(data, "cache"), "--camera", "none", *args],
                       env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300)
        with open(os.path.join(data, "cancha.log"), encoding="utf-8") as f:
            return f.read()
    finally:
        shutil.rmtree(data, ignore_errors=True)


def run_bare(display, *args):
    env = dict(os.environ, DISPLAY=display)
    return subprocess.run([*PIN, BARE, *args], env=env, capture_output=True, text=True, timeout=300).stdout


def stats(log, pattern=STATS):
    m = pattern.search(log)
    if not m:
        raise RuntimeError("no statistics line in:\n" + log[-2000:])
    return m


def median(xs):
    return statistics.median(xs) if xs else float("nan")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=7)
    ap.add_argument("--only", default="fps,stadium,msaa4,cap,start,selfie,memory")
    ap.add_argument("--frames", type=int, default=900)
    ap.add_argument("--cancha", default=None, help="the program to measure (default: this tree's Release build)")
    ap.add_argument("--before", default=None, help="an older build to measure in the same rounds (a copy of its bin folder)")
    ap.add_argument("--cpus", default=None, help="processors to pin Xvfb and every run to, as taskset -c takes them (0-4)")
    a = ap.parse_args()
    if a.cpus:
        PIN[:] = ["taskset", "-c", a.cpus]
    rows = a.only.split(",")
    programs = {"after": a.cancha or CANCHA}
    if a.before:
        programs["before"] = a.before
    xvfb, display = start_xvfb()
    # a stopped run still stops its Xvfb
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
    results = {}
    # each figure by the round it was taken in, for the rounds' own ratios
    by_round = {}
    current = [0]

    def add(key, value):
        results.setdefault(key, []).append(value)
        by_round.setdefault(key, {})[current[0]] = value

    match = os.path.join(SCRIPTS, "match.txt")
    selfie = os.path.join(SCRIPTS, "selfie.txt")
    frames = str(a.frames)

    def cancha(side, *args):
        global CANCHA
        CANCHA = programs[side]
        return run_cancha(display, *args)

    def measure(side, row):
        bare = side == "bare"
        if row == "fps":
            if bare:
                add("fps bare", float(stats(run_bare(display, "--fps", "0", "--msaa", "0", "--frames", frames), BARE_STATS).group(3)))
            else:
                add(f"fps {side}", float(stats(cancha(side, "--screen", "penalty", "--script", match, "--fps", "0", "--msaa", "0", "--frames", frames)).group(3)))
        if row == "stadium":
            # the same match day drawn by raylib alone: fps uncapped and CPU at the cap
            if bare:
                add("stadium fps bare", float(stats(run_bare(display, "--fps", "0", "--msaa", "0", "--frames", frames, "--scene", "stadium"), BARE_STATS).group(3)))
                add("stadium cap bare", float(stats(run_bare(display, "--frames", "300", "--scene", "stadium"), BARE_STATS).group(4)))
            else:
                add(f"stadium fps {side}", float(stats(cancha(side, "--screen", "penalty", "--script", match, "--fps", "0", "--msaa", "0", "--frames", frames)).group(3)))
                add(f"stadium cap {side}", float(stats(cancha(side, "--screen", "penalty", "--script", match, "--frames", "300")).group(4)))
        if row == "msaa4":
            if bare:
                add("msaa4 bare", float(stats(run_bare(display, "--fps", "0", "--msaa", "4", "--frames", frames), BARE_STATS).group(3)))
            else:
                add(f"msaa4 {side}", float(stats(cancha(side, "--screen", "penalty", "--script", match, "--fps", "0", "--msaa", "4", "--frames", frames)).group(3)))
        if row == "cap":
            if bare:
                m = stats(run_bare(display, "--frames", "300"), BARE_STATS)
            else:
                # as shipped: no --msaa, the default cap
                m = stats(cancha(side, "--screen", "penalty", "--script", match, "--frames", "300"))
            add(f"cap cpu {side}", float(m.group(4)))
            add(f"cap fps {side}", float(m.group(3)))
        if row == "start":
            if bare:
                add("start bare", float(BARE_FIRST.search(run_bare(display, "--frames", "120")).group(1)))
            else:
                log = cancha(side, "--frames", "120")
                add(f"start {side}", float(FIRST.search(log).group(1)))
                # what the main scene waits for of the server: its first half (content, store, port), or in
                # older builds, which started it whole first, its listening
                s = [l for l in log.splitlines() if "campaign server open on" in l] \
                    or [l for l in log.splitlines() if "campaign server listening" in l]
                if s and s[0].startswith("["):
                    add(f"server {side}", float(re.match(r"\[\s*(\d+) ms\]", s[0]).group(1)))
        if row == "memory":
            if bare:
                add("memory bare", float(stats(run_bare(display, "--frames", "180"), BARE_STATS).group(5)))
            else:
                add(f"memory {side}", float(stats(cancha(side, "--frames", "180")).group(7)))
        if row == "selfie" and not bare:
            m = stats(cancha(side, "--width", "1920", "--height", "1080", "--screen", "selfie",
                             "--camera", "test-pattern", "--script", selfie))
            add(f"selfie longest {side}", float(m.group(5)))
            add(f"selfie over50 {side}", float(m.group(6)))
            add(f"selfie fps {side}", float(m.group(3)))
            c = CAPTURES.search(m.string)
            if c:
                add(f"capture longest {side}", float(c.group(2)))
                add(f"capture over50 {side}", float(c.group(3)))

    try:
        for r in range(a.rounds):
            current[0] = r
            # rotate which side goes first, so a burst of load on the shared machine hits all of them; the sides
            # take their turns row by row, so those compared run close together
            sides = list(programs) + ["bare"]
            sides = sides[r % len(sides):] + sides[:r % len(sides)]
            for row in rows:
                for side in sides:
                    try:
                        measure(side, row)
                    except (RuntimeError, AttributeError, OSError, subprocess.TimeoutExpired) as e:
                        # a run that failed (or timed out on a loaded machine) counts for nothing; said at the end
                        add("failed runs", 1)
                        print(f"round {r}, {side}, {row}: {str(e)[:300]}", file=sys.stderr)
            # the figures so far, in case the run is cut short
            print(f"after round {r}: {results}", file=sys.stderr, flush=True)
    finally:
        xvfb.terminate()

    def med(key):
        return median(results.get(key, []))

    names = [n for n in ("before", "after") if n in programs]
    def round_ratios(key, bare_key):
        mine, base = by_round.get(key, {}), by_round.get(bare_key, {})
        return [mine[r] / base[r] for r in sorted(mine) if r in base and base[r]]

    print(f"medians of {a.rounds} rounds, the sides taking turns; ratio: of the medians / median of the rounds' own")
    print(f"{'':58} " + " ".join(f"{n:>9}" for n in names) + f" {'bare':>9} " + " ".join(f"{'ratio ' + n:>15}" for n in names))
    per_round = []

    def line(title, key, bare_key=None):
        vals = [med(f"{key} {n}") for n in names]
        b = med(bare_key) if bare_key else float("nan")
        cells = []
        for n, v in zip(names, vals):
            if not bare_key:
                cells.append(f"{'':15}")
                continue
            rr = round_ratios(f"{key} {n}", bare_key)
            cells.append(f"{v / b:7.2f} / {median(rr):5.2f}")
            per_round.append(f"  {title.strip()}, {n} against bare, by round: {', '.join(f'{x:.2f}' for x in rr)}")
        if "before" in names:
            rr = round_ratios(f"{key} after", f"{key} before")
            per_round.append(f"  {title.strip()}, after against before, by round: {', '.join(f'{x:.2f}' for x in rr)} (median {median(rr):.2f})")
        print(f"{title:58} " + " ".join(f"{v:9.1f}" for v in vals) + (f" {b:9.1f} " if bare_key else f" {'':9} ") + " ".join(cells))

    if "fps" in rows: line("uncapped penalty match, no MSAA on either side (fps)", "fps", "fps bare")
    if "stadium" in rows:
        line("uncapped penalty match against bare --scene stadium (fps)", "stadium fps", "stadium fps bare")
        line("CPU per frame at the cap against bare --scene stadium (ms)", "stadium cap", "stadium cap bare")
    if "msaa4" in rows:
        line("uncapped penalty match, --msaa 4, against bare 4x (fps)", "msaa4", "msaa4 bare")
        if "fps" in rows: line("uncapped penalty match, --msaa 4, against bare without (fps)", "msaa4", "fps bare")
    if "cap" in rows:
        line("CPU per frame at the 60 fps cap, as shipped (ms)", "cap cpu", "cap cpu bare")
        line("frame rate reached at the cap (fps)", "cap fps", "cap fps bare")
    if "start" in rows:
        line("process start to the main scene's first frame (ms)", "start", "start bare")
        line("  campaign server ready for the main scene at (ms after start)", "server")
    if "selfie" in rows:
        line("selfie at 1920x1080, 12 captures: longest frame (ms)", "selfie longest")
        line("  frames over 50 ms in the whole run", "selfie over50")
        line("  frame rate of the run (fps)", "selfie fps")
        line("  frames taking a capture and the next: longest (ms)", "capture longest")
        line("  of those, over 50 ms (of 24)", "capture over50")
    if "memory" in rows: line("resident memory after the home screen (MB)", "memory", "memory bare")
    for p in per_round:
        print(p)
    for k, v in sorted(results.items()):
        print(f"  {k}: {', '.join(f'{x:g}' for x in v)}")


if __name__ == "__main__":
    main()
