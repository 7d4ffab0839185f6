#!/usr/bin/env python3
"""Starts the built game on hostile files and paths, one fixed case at a time, each with a time limit.

Usage: hostile.py GAME_DLL WORK_DIR
Each case sets up a copy of the assets (or a path), runs the game headless where it can, and
expects its exit code and one line on stderr, "zoo-ranger: ...", that names the file or the option.
A case that runs past its limit (a hang on a pipe, a build that multiplies) fails. Exits 1 when
any case fails.
"""
import json
import os
import shutil
import subprocess
import sys
import time

GAME, WORK = sys.argv[1], sys.argv[2]
ASSETS = os.path.join(WORK, "assets")
LIMIT = 10  # seconds; each case ends in well under one


def fresh():
    shutil.rmtree(WORK, ignore_errors=True)
    shutil.copytree("assets", ASSETS)


def replace(path, pattern, replacement):
    full = os.path.join(ASSETS, path)
    text = open(full, encoding="utf-8").read()
    assert pattern in text, f"{pattern!r} is no longer in {path}"
    open(full, "w", encoding="utf-8").write(text.replace(pattern, replacement, 1))


def special(path, kind):
    full = os.path.join(ASSETS, path)
    os.remove(full)
    if kind == "fifo":
        os.mkfifo(full)
    else:
        os.symlink(kind, full)


def place_in_startup(entry):
    replace("scenes/Startup.json", '"objects": [', '"objects": [\n    ' + json.dumps(entry) + ",")


def fan():
    # Nine levels of ten copies of the level below: 3.3 KB of files for a billion objects.
    for k in range(1, 10):
        child = (lambda i: {"name": f"c{i}"}) if k == 1 else (lambda i: {"name": f"c{i}", "template": f"Fan{k - 1}"})
        json.dump({"name": f"Fan{k}", "children": [child(i) for i in range(10)]}, open(os.path.join(ASSETS, "templates", f"Fan{k}.json"), "w"))
    place_in_startup({"name": "Boom", "template": "Fan9"})


def chain():
    # 3,000 templates, each holding the next.
    for i in range(3000):
        t = {"name": f"C{i}"}
        if i + 1 < 3000:
            t["children"] = [{"template": f"C{i + 1}"}]
        json.dump(t, open(os.path.join(ASSETS, "templates", f"C{i}.json"), "w"))
    place_in_startup({"name": "Chain", "template": "C0"})


def pipe(name):
    os.makedirs(WORK, exist_ok=True)
    path = os.path.join(WORK, name)
    os.mkfifo(path)
    return path


HEADLESS = ["--headless", "--frames", "5", "--assets", ASSETS]
PLAYER = '"name": "Player", "template": "Player",'

# name, set-up, arguments (made after the set-up), exit code, words the one line holds
CASES = [
    ("the start-up scene a link to /dev/zero", lambda: special("scenes/Startup.json", "/dev/zero"), lambda: HEADLESS, 3,
     "assets/scenes/Startup.json:1: a link to /dev/zero, which is empty or not a regular file"),
    ("the main level a link to /dev/urandom", lambda: special("scenes/Scene.json", "/dev/urandom"), lambda: HEADLESS, 3,
     "assets/scenes/Scene.json:1: a link to /dev/urandom"),
    ("a template a named pipe", lambda: special("templates/Animal_Sheep.json", "fifo"), lambda: HEADLESS, 3,
     "assets/templates/Animal_Sheep.json:1: the file is empty or not a regular file (a named pipe or a device)"),
    ("templates that multiply", fan, lambda: HEADLESS, 3,
     "assets/scenes/Startup.json:3: the level builds more than 200000 objects, here through the template `Fan9`"),
    ("a chain of 3000 nested templates", chain, lambda: HEADLESS, 3,
     "assets/scenes/Startup.json:3: the level nests objects and templates more than 1000 deep, here through the template `C0`"),
    ("the ranger scaled to nothing", lambda: replace("scenes/Scene.json", PLAYER, PLAYER + ' "scale": 0,'), lambda: HEADLESS, 3,
     "`Player` has a `Rigidbody`, which needs a scale from 0.01 to 10000 on every axis, parents included, not 0"),
    ("the ranger turned 1e38 degrees", lambda: replace("scenes/Scene.json", PLAYER, PLAYER + ' "rotation": [0, 1e38, 0],'), lambda: HEADLESS, 3,
     "`rotation` must be from -3600 to 3600, not 1e38"),
    ("a start-up scene going on to itself", lambda: replace("scenes/Startup.json", '"mainScene": "Scene"', '"mainScene": "Startup"'), lambda: HEADLESS, 3,
     "assets/scenes/Startup.json:6: `mainScene` of `ScenesLoader` on `ScenesLoader` names this scene itself"),
    ("--report at a named pipe", lambda: pipe("report.json"), lambda: HEADLESS + ["--report", os.path.join(WORK, "report.json")], 2,
     f"--report {WORK}/report.json: cannot write there: it is a named pipe"),
    ("--screenshot at a named pipe", lambda: pipe("shot.png"), lambda: ["--frames", "5", "--screenshot", os.path.join(WORK, "shot.png")], 2,
     f"--screenshot {WORK}/shot.png: cannot write there: it is a named pipe"),
    ("--milestone-shots blank", None, lambda: ["--frames", "5", "--milestone-shots", ""], 2, "--milestone-shots needs a folder name"),
    ("--milestone-shots where no folder can be made", None, lambda: ["--frames", "5", "--milestone-shots", "/proc/self/shots"], 2,
     "--milestone-shots /proc/self/shots: cannot make the folder"),
    ("--settings blank", None, lambda: HEADLESS + ["--settings", ""], 2, "--settings needs a file name"),
    ("--scene naming no scene", None, lambda: HEADLESS + ["--scene", "Nope"], 2,
     "--scene Nope: no scene named `Nope` (looked for assets/scenes/Nope.json)"),
]

# Never a real player's settings: a file of the runs' own, beside the work folder.
env = dict(os.environ, ZOO_RANGER_SETTINGS=WORK.rstrip("/") + "-settings.json")
failed = 0
for name, setup, args, code, words in CASES:
    fresh()
    if setup:
        setup()
    started = time.monotonic()
    try:
        run = subprocess.run(["dotnet", GAME] + args(), capture_output=True, text=True, timeout=LIMIT, stdin=subprocess.DEVNULL, env=env)
        got, err = run.returncode, run.stderr
    except subprocess.TimeoutExpired:
        got, err = "timeout", ""
    seconds = time.monotonic() - started
    lines = err.rstrip("\n").split("\n")
    ok = got == code and len(lines) == 1 and lines[0].startswith("zoo-ranger: ") and words in lines[0]
    print(f"{'ok  ' if ok else 'FAIL'} {name}: exit {got} in {seconds:.1f} s: {lines[0][:200]}")
    if not ok:
        failed += 1
        print(f"     expected exit {code} and one line with: {words}")
        if len(lines) > 1:
            print("     " + "\n     ".join(lines[:10]))
shutil.rmtree(WORK, ignore_errors=True)
if os.path.exists(env["ZOO_RANGER_SETTINGS"]):
    os.remove(env["ZOO_RANGER_SETTINGS"])
print(f"hostile inputs: {len(CASES) - failed} of {len(CASES)} refused as they should be")
sys.exit(1 if failed else 0)
