#!/usr/bin/env python3
"""Runs the program and the bare raylib loop (bench/BareLoop) side by side under one Xvfb, alternating the
runs, and prints medians and ratios for the window figures: frame rate of a running penalty match, CPU per
frame at the 60 fps cap, start to the main scene's first frame, frames around selfie captures at 1920x1080
and resident memory after the home screen.

    dotnet build -c Release Cancha.slnx && python3 bench/compare.py [--rounds N] [--only ROW,...]

A build to compare with can be copied aside first (cp -r src/host/bin/Release/net10.0 /tmp/old) and named
with --cancha /tmp/old/cancha.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CANCHA = os.path.join(ROOT, "src/host/bin/Release/net10.0/cancha")
BARE = os.path.join(ROOT, "bench/BareLoop/bin/Release/net10.0/BareLoop")
SCRIPTS = os.path.join(ROOT, "bench/scripts")

STATS = re.compile(r"frame statistics: (\d+) frames in (\d+) ms \(([\d.]+) fps\), CPU ([\d.]+) ms a frame, "
                   r"longest frame ([\d.]+) ms, (\d+) over 50 ms, resident memory (\d+) MB")
BARE_STATS = re.compile(r"frame statistics: (\d+) frames in (\d+) ms \(([\d.]+) fps\), CPU ([\d.]+) ms a frame, resident memory (\d+) MB")
FIRST = re.compile(r"main scene first frame after (\d+) ms")
BARE_FIRST = re.compile(r"first frame after (\d+) ms")
SERVER = re.compile(r"^\[\s*(\d+) ms\] campaign server listening")


def start_xvfb():
    for n in range(140, 200):
        if not os.path.exists(f"/tmp/.X11-unix/X{n}") and not os.path.exists(f"/tmp/.X{n}-lock"):
            p = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            time.sleep(1.0)
            if p.poll() is None:
                return p, f":{n}"
    sys.exit("no free display for Xvfb")


def run_cancha(display, *args):
    data = tempfile.mkdtemp(prefix="cancha-bench-")
    try:
        env = dict(os.environ, DISPLAY=display)
        subprocess.run([CANCHA, "--data-dir", data, "--cache-dir", os.path.join(data, "cache"), "--camera", "none", *args],
                       env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300)
        with open(os.path.join(data, "cancha.log"), encoding="utf-8") as f:
            return f.read()
    finally:
        shutil.rmtree(data, ignore_errors=True)


def run_bare(display, *args):
    env = dict(os.environ, DISPLAY=display)
    return subprocess.run([BARE, *args], env=env, capture_output=True, text=True, timeout=300).stdout


def stats(log, pattern=STATS):
    m = pattern.search(log)
    if not m:
        raise RuntimeError("no statistics line in:\n" + log[-2000:])
    return m


def median(xs):
    return statistics.median(xs) if xs else float("nan")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=5)
    ap.add_argument("--only", default="fps,msaa4,cap,start,selfie,memory")
    ap.add_argument("--frames", type=int, default=900)
    ap.add_argument("--cancha", default=None, help="the program to measure (a copy of an older build, say)")
    a = ap.parse_args()
    global CANCHA
    CANCHA = a.cancha or CANCHA
    rows = a.only.split(",")
    xvfb, display = start_xvfb()
    results = {}

    def add(key, value):
        results.setdefault(key, []).append(value)

    match = os.path.join(SCRIPTS, "match.txt")
    selfie = os.path.join(SCRIPTS, "selfie.txt")
    frames = str(a.frames)
    try:
        for r in range(a.rounds):
            # alternate which side goes first, so a burst of load on the shared machine hits both
            order = [0, 1] if r % 2 == 0 else [1, 0]
            for side in order:
                if "fps" in rows:
                    if side == 0:
                        add("fps cancha", float(stats(run_cancha(display, "--screen", "penalty", "--script", match, "--fps", "0", "--msaa", "0", "--frames", frames)).group(3)))
                    else:
                        add("fps bare", float(stats(run_bare(display, "--fps", "0", "--msaa", "0", "--frames", frames), BARE_STATS).group(3)))
                if "msaa4" in rows:
                    if side == 0:
                        add("fps cancha msaa4", float(stats(run_cancha(display, "--screen", "penalty", "--script", match, "--fps", "0", "--msaa", "4", "--frames", frames)).group(3)))
                    else:
                        add("fps bare msaa4", float(stats(run_bare(display, "--fps", "0", "--msaa", "4", "--frames", frames), BARE_STATS).group(3)))
                if "cap" in rows:
                    if side == 0:
                        m = stats(run_cancha(display, "--screen", "penalty", "--script", match, "--frames", "300"))
                        add("cap cpu cancha", float(m.group(4)))
                        add("cap fps cancha", float(m.group(3)))
                    else:
                        m = stats(run_bare(display, "--frames", "300"), BARE_STATS)
                        add("cap cpu bare", float(m.group(4)))
                        add("cap fps bare", float(m.group(3)))
                if "start" in rows:
                    if side == 0:
                        log = run_cancha(display, "--frames", "5")
                        add("start cancha", float(FIRST.search(log).group(1)))
                        s = [l for l in log.splitlines() if "campaign server listening" in l]
                        if s and s[0].startswith("["):
                            add("start server ready", float(re.match(r"\[\s*(\d+) ms\]", s[0]).group(1)))
                    else:
                        add("start bare", float(BARE_FIRST.search(run_bare(display, "--frames", "5")).group(1)))
                if "memory" in rows:
                    if side == 0:
                        add("memory cancha", float(stats(run_cancha(display, "--frames", "180")).group(7)))
                    else:
                        add("memory bare", float(stats(run_bare(display, "--frames", "180"), BARE_STATS).group(5)))
            if "selfie" in rows:
                m = stats(run_cancha(display, "--width", "1920", "--height", "1080", "--screen", "selfie",
                                     "--camera", "test-pattern", "--script", selfie))
                add("selfie longest", float(m.group(5)))
                add("selfie over 50", float(m.group(6)))
    finally:
        xvfb.terminate()

    def line(name, key, base=None, unit=""):
        v = median(results.get(key, []))
        if base is None:
            print(f"{name:58} {v:9.1f} {unit}")
        else:
            b = median(results.get(base, []))
            print(f"{name:58} {v:9.1f} {unit:4} bare {b:9.1f}   ratio {v / b:5.2f}")

    print(f"medians of {a.rounds} alternating rounds")
    if "fps" in rows: line("uncapped penalty match, no MSAA (fps)", "fps cancha", "fps bare")
    if "msaa4" in rows: line("uncapped penalty match, 4x MSAA on both (fps)", "fps cancha msaa4", "fps bare msaa4")
    if "msaa4" in rows and "fps" in rows: line("uncapped penalty match, 4x MSAA against bare without (fps)", "fps cancha msaa4", "fps bare")
    if "cap" in rows:
        line("CPU per frame at the 60 fps cap, as shipped (ms)", "cap cpu cancha", "cap cpu bare")
        line("frame rate reached at the cap (fps)", "cap fps cancha", "cap fps bare")
    if "start" in rows:
        line("process start to the main scene's first frame (ms)", "start cancha", "start bare")
        if "start server ready" in results: line("  campaign server listening at (ms since start)", "start server ready")
    if "selfie" in rows:
        line("selfie run at 1920x1080, 12 captures: longest frame (ms)", "selfie longest")
        line("  frames over 50 ms", "selfie over 50")
    if "memory" in rows: line("resident memory after the home screen (MB)", "memory cancha", "memory bare")
    for k, v in sorted(results.items()):
        print(f"  {k}: {', '.join(f'{x:g}' for x in v)}")


if __name__ == "__main__":
    main()
