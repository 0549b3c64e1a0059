#!/usr/bin/env python3
"""Soak run: the real program under its own Xvfb, driven by an automation script through a loop of
features for N loops (or M minutes). After each loop the script's `memory` step logs the program's own
figures; this prints them per loop and, after the warm-up loops, the growth per loop.

    python3 tools/soak/soak.py --features selfie --loops 100
    python3 tools/soak/soak.py --features all --minutes 30
"""
import argparse
import json
import os
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import time

REPO = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
PROGRAM = os.path.join(REPO, "src", "host", "bin", "Release", "net10.0", "cancha.dll")
CONTENT = os.path.join(REPO, "src", "campaign-server", "content")

# one visit of each feature, from the home screen back to it
FEATURES = {
    "trivia": """
click menu-trivia
click trivia-KOV
{answers}
click trivia-back
click trivia-back
""",
    # a whole 30 s match: a shot up the middle every 1.5 s
    "penalty": """
click menu-penalty
click penalty-start
{shots}
click penalty-back
""",
    "videos": """
click menu-videos
click videos-1
wait 6
click videos-5
wait 6
click videos-exit
""",
    "selfie": """
click menu-selfie
click selfie-KOV
click selfie-player-0
try-click camera-allow
wait 2
click selfie-take
wait 4
click selfie-share
wait 1
click selfie-back
""",
}

MEMORY = re.compile(r"memory: rss ([\d.]+) MB, gen0 ([\d.?]+), gen1 ([\d.?]+), gen2 ([\d.?]+), loh ([\d.?]+), "
                    r"poh ([\d.?]+), heap ([\d.]+), committed ([\d.]+) MB, threads (\d+)")
COLUMNS = ["rss", "gen0", "gen1", "gen2", "loh", "poh", "heap", "committed", "threads"]


def trivia_answers():
    # two right answers, then a wrong one, which ends the game: of each question of the first club one
    # text is tried, and whichever question is shown takes the click
    with open(os.path.join(CONTENT, "content.json"), encoding="utf-8") as f:
        content = json.load(f)
    questions = [q for q in content["questions"] if q["category"] == "AR-EQ1"]
    right = [a["text"] for q in questions for a in q["answers"] if a.get("correct")]
    wrong = [next(a["text"] for a in q["answers"] if not a.get("correct")) for q in questions]

    def round_(texts):
        return "wait 2.5\n" + "\n".join(f'try-click "{t}"' for t in texts) + "\nwait 2.5"
    return "\n".join([round_(right), round_(right), round_(wrong)])


def script(features, loops):
    parts = {"answers": trivia_answers(), "shots": "\n".join(["swipe 640 690 640 380 0.25", "wait 1.2"] * 21) + "\nwait 2"}
    body = "".join(FEATURES[f].format(**parts) for f in features)
    # a first figure before any feature, then one per loop
    # the figure after a pause: players and cameras are released off the frame thread
    return "wait 3\nmemory\n" + (body + "wait 2\nmemory\n") * loops


def start_xvfb():
    r, w = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                            pass_fds=[w], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(r, 16)
        if not chunk:
            raise SystemExit("Xvfb did not start (is the xvfb package installed?)")
        number += chunk
    os.close(r)
    return xvfb, ":" + number.decode().strip()


def slope(ys):
    n = len(ys)
    if n < 2:
        return 0.0
    mx = (n - 1) / 2
    my = sum(ys) / n
    return sum((i - mx) * (y - my) for i, y in enumerate(ys)) / sum((i - mx) ** 2 for i in range(n))


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--features", default="all", help="comma-separated: " + ",".join(FEATURES) + " (default all)")
    ap.add_argument("--loops", type=int, default=10)
    ap.add_argument("--minutes", type=float, help="run loops until this much time has passed (instead of --loops)")
    ap.add_argument("--warmup", type=int, default=2, help="loops left out of the growth figures (default 2)")
    ap.add_argument("--no-build", action="store_true", help="run the program as built")
    ap.add_argument("--program", default=PROGRAM, help="the cancha.dll to run (default: this tree's Release build; implies --no-build)")
    ap.add_argument("--keep", action="store_true", help="keep the run's folder (log, script)")
    a = ap.parse_args()
    features = list(FEATURES) if a.features == "all" else a.features.split(",")
    for f in features:
        if f not in FEATURES:
            raise SystemExit(f"unknown feature '{f}'")
    if not a.no_build and a.program == PROGRAM:
        subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(REPO, "src", "host")], check=True,
                       stdout=subprocess.DEVNULL)

    work = tempfile.mkdtemp(prefix="cancha-soak-")
    # the sample content with rounds enough for every loop's trivia
    content_dir = os.path.join(work, "content")
    os.makedirs(content_dir)
    with open(os.path.join(CONTENT, "content.json"), encoding="utf-8") as f:
        content = json.load(f)
    content["roundsPerUser"] = 1_000_000
    with open(os.path.join(content_dir, "content.json"), "w", encoding="utf-8") as f:
        json.dump(content, f, ensure_ascii=False)
    os.symlink(os.path.join(CONTENT, "media"), os.path.join(content_dir, "media"))
    # a timed run: loops enough for the time (no loop takes under 5 s); the run is stopped when it is up
    loops = a.loops if a.minutes is None else int(a.minutes * 12) + 10
    with open(os.path.join(work, "soak.txt"), "w", encoding="utf-8") as f:
        f.write(script(features, loops))

    xvfb, display = start_xvfb()
    # the selfie keeps every photo in the pictures folder: here, the soak's own one
    env = dict(os.environ, DISPLAY=display, XDG_PICTURES_DIR=os.path.join(work, "pictures"))
    env.pop("WAYLAND_DISPLAY", None)
    cmd = ["dotnet", a.program, "--data-dir", os.path.join(work, "data"), "--cache-dir", os.path.join(work, "cache"),
           "--content", os.path.join(content_dir, "content.json"), "--token", "demo-token", "--name", "Soak",
           "--camera", "test-pattern", "--script", os.path.join(work, "soak.txt")]
    print(f"# {','.join(features)}: {'%g minutes' % a.minutes if a.minutes else '%d loops' % loops}, warm-up {a.warmup}, folder {work}")
    print("loop  seconds " + " ".join(f"{c:>9}" for c in COLUMNS))
    rows = []
    times = []
    started = time.monotonic()
    program = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, cwd=work)
    errors = []
    try:
        for line in program.stdout:
            m = MEMORY.search(line)
            if m:
                values = [float(v) if v != "?" else float("nan") for v in m.groups()]
                rows.append(values)
                t = time.monotonic() - started
                times.append(t)
                print(f"{len(rows) - 1:>4} {t:>8.0f} " + " ".join(f"{v:>9.1f}" if c != "threads" else f"{v:>9.0f}" for c, v in zip(COLUMNS, values)),
                      flush=True)
                if a.minutes is not None and t >= a.minutes * 60:
                    break
            elif line.startswith("error: script line"):
                errors.append(line.strip())
                print("# " + line.strip(), flush=True)
    finally:
        if program.poll() is None:
            program.send_signal(signal.SIGTERM)
            try:
                program.wait(10)
            except subprocess.TimeoutExpired:
                program.kill()
        xvfb.terminate()
        xvfb.wait()
    code = program.wait()

    # from the figure at the end of the warm-up to the last
    measured = rows[a.warmup:]
    print(f"# exit {code}; {len(rows) - 1} loops in {time.monotonic() - started:.0f} s")
    if len(measured) >= 2:
        span = len(measured) - 1
        minutes = (times[-1] - times[a.warmup]) / 60
        print(f"# after warm-up (end of loop {a.warmup} to loop {len(rows) - 1}, {minutes:.1f} minutes): growth per loop (least squares), and first -> last")
        for i, c in enumerate(COLUMNS):
            ys = [r[i] for r in measured]
            print(f"#   {c:>9}: {slope(ys):+8.3f} /loop   {ys[0]:.1f} -> {ys[-1]:.1f} ({ys[-1] - ys[0]:+.1f} over {span} loops)")
    if not a.keep:
        shutil.rmtree(work, ignore_errors=True)
    return 1 if errors or code not in (0, -signal.SIGTERM, 143) and a.minutes is None else 0


if __name__ == "__main__":
    sys.exit(main())
