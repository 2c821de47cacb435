#!/usr/bin/env python3
"""Fault runs against the built game: kills mid-save, hostile settings files, failing disks, two copies,
fuzzed command lines, and the frame-thread save probe. Run by hand (see docs/developing.md); prints counts.

    python3 bench/faults/faults.py [--only kills,files,disks,copies,fuzz,hostile,probe] [--kills 100] [--fuzz 500]
                                   [--binary PATH] [--no-build]

The disk cases mount small tmpfs folders and need root; without root they are reported as skipped.
Standard library only.
"""
import argparse
import hashlib
import json
import os
import random
import shutil
import signal
import stat
import subprocess
import sys
import tempfile
import threading
import time
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DEFAULT_BINARY = os.path.join(ROOT, "src", "Rolliko.Desktop", "bin", "Release", "net10.0", "Rolliko.Desktop")
NO_DISPLAY = {k: v for k, v in os.environ.items() if k not in ("DISPLAY", "WAYLAND_DISPLAY")}
INT_MAX = 2**31 - 1
failures = []


def say(*parts):
    print(*parts, flush=True)


def check(ok, what):
    if not ok:
        failures.append(what)
        say("    FAIL:", what)
    return ok


def run(binary, args, timeout=60, env=None):
    """Runs the game; returns (exit code or 'hang', stdout, stderr)."""
    try:
        p = subprocess.run([binary, *args], capture_output=True, text=True, errors="replace",
                           timeout=timeout, env=env or NO_DISPLAY)
        return p.returncode, p.stdout, p.stderr
    except subprocess.TimeoutExpired as e:
        return "hang", (e.stdout or b"").decode(errors="replace") if isinstance(e.stdout, bytes) else (e.stdout or ""), \
            (e.stderr or b"").decode(errors="replace") if isinstance(e.stderr, bytes) else (e.stderr or "")


def read_settings(folder):
    path = os.path.join(folder, "settings.json")
    with open(path, "rb") as f:
        return json.loads(f.read())


def write_settings(folder, values):
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, "settings.json")
    with open(path, "w") as f:
        json.dump(values, f)


def report(path):
    with open(path) as f:
        return json.load(f)


def events(rep):
    return [e["event"] + ":" + e.get("status", e.get("id", "")) for e in rep["analytics"]]


# ---------------------------------------------------------------- kills

def kills(binary, rounds, rng):
    say(f"== kills: {rounds} SIGKILLs of a headless autoplay run that keeps setting a new best")
    folder = tempfile.mkdtemp(prefix="rolliko-kills-")
    lost = unparsable = lower = rose = leftovers = 0
    write_settings(folder, {"levels": 1, "levels1": 2, "highscore": 0, "playerName": "Ana"})
    for i in range(rounds):
        before = read_settings(folder)
        # The best is capped at 50 before each run, so the bot passes it within a moment and then stores a new best
        # with every point, while the check below still has a real value on disk to hold to.
        before["highscore"] = min(before["highscore"], 50)
        write_settings(folder, before)
        p = subprocess.Popen([binary, "--headless", "--autoplay", "--start", "--seconds", "100000", "--seed", str(i),
                              "--data-dir", folder], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=NO_DISPLAY)
        time.sleep(rng.uniform(0.25, 2.5))
        p.send_signal(signal.SIGKILL)
        p.wait()
        try:
            after = read_settings(folder)
        except (OSError, ValueError):
            unparsable += 1
            lost += 1
            continue
        ok = (isinstance(after, dict) and after.get("playerName") == "Ana"
              and all(isinstance(after.get(k), int) for k in ("levels", "levels1", "highscore")))
        if not ok:
            lost += 1
            continue
        if after["levels"] < before["levels"] or after["highscore"] < before["highscore"]:
            lower += 1
        if after["highscore"] > before["highscore"]:
            rose += 1
    # The next start cleans up what the killed copies left.
    run(binary, ["--headless", "--frames", "1", "--data-dir", folder])
    leftovers = len([n for n in os.listdir(folder) if ".tmp-" in n or ".corrupt" in n])
    final = read_settings(folder)
    say(f"   kills: {rounds}, saves lost: {lost}, unparsable files: {unparsable}, stored values below the file before: {lower},"
        f" runs that stored a new best: {rose}, temp/corrupt files left after the next start: {leftovers},"
        f" final level {final['levels']}")
    check(lost == 0 and unparsable == 0 and lower == 0 and leftovers == 0, "kills lost or damaged a save")
    check(rose >= rounds * 0.9, "too few runs stored a new best before the kill")
    shutil.rmtree(folder, ignore_errors=True)


# ---------------------------------------------------------------- hostile files

def digest(path):
    h = hashlib.sha256()
    with open(path, "rb") as f:
        h.update(f.read())
    return h.hexdigest()


FILES = [
    # name, how to plant it, expected outcome: "aside" (moved away), "kept" (read, file as given), "read"
    ("empty", lambda p: open(p, "w").close(), "aside"),
    ("truncated", lambda p: open(p, "w").write('{"levels": 7, "highsc'), "aside"),
    ("garbage", lambda p: open(p, "w").write("this is not a settings file"), "aside"),
    ("binary", lambda p: open(p, "wb").write(bytes(range(256)) * 4), "aside"),
    ("1.2 GB sparse", lambda p: os.truncate(open(p, "w").name, 1_200_000_000), "aside"),
    ("link to /dev/zero", lambda p: os.symlink("/dev/zero", p), "aside"),
    ("FIFO", lambda p: os.mkfifo(p), "aside"),
    ("folder", lambda p: (os.mkdir(p), open(os.path.join(p, "inside.txt"), "w").write("mine")), "aside"),
    ("read-only", lambda p: (open(p, "w").write('{"levels": 7, "levels1": 8, "highscore": 50}'), os.chmod(p, 0o444)), "readonly"),
    ("unknown key", lambda p: open(p, "w").write('{"levels": 7, "levels1": 8, "highscore": 50, "playerName": "Ana"}'), "unknown"),
    ("float", lambda p: open(p, "w").write('{"levels": 7.0, "levels1": 8, "highscore": 50.0}'), "float"),
    ("0", lambda p: open(p, "w").write('{"levels": 0, "levels1": 1, "highscore": 50}'), "zero"),
    ("negative", lambda p: open(p, "w").write('{"levels": -3, "levels1": -2, "highscore": 50}'), "zero"),
    ("int.MaxValue", lambda p: open(p, "w").write('{"levels": %d, "levels1": %d, "highscore": 50}' % (INT_MAX, INT_MAX)), "max"),
]


def entry_fingerprint(path):
    st = os.lstat(path)
    if stat.S_ISLNK(st.st_mode):
        return ("link", os.readlink(path))
    if stat.S_ISDIR(st.st_mode):
        return ("dir", tuple(sorted(os.listdir(path))))
    if stat.S_ISFIFO(st.st_mode):
        return ("fifo",)
    if st.st_size > 1_000_000:
        return ("big", st.st_size)
    return ("file", digest(path))


def files(binary):
    say(f"== bad settings files: {len(FILES)} kinds, each started headless with the bot for 90 s of game time")
    good = 0
    for name, plant, expect in FILES:
        folder = tempfile.mkdtemp(prefix="rolliko-file-")
        path = os.path.join(folder, "settings.json")
        plant(path)
        print_before = entry_fingerprint(path)
        start = time.monotonic()
        code, _, err = run(binary, ["--headless", "--autoplay", "--start", "--seconds", "90", "--seed", "1",
                                    "--report", os.path.join(folder, "r.json"), "--data-dir", folder], timeout=60)
        took = time.monotonic() - start
        lines = [l for l in err.splitlines() if "settings" in l.lower() or "level" in l.lower() and "[warn]" in l]
        message = next((l for l in err.splitlines() if "[warn]" in l or "[error]" in l), "")
        aside = [n for n in os.listdir(folder) if n.startswith("settings.json.corrupt-")]
        ok = code == 0 and bool(message)
        rep = report(os.path.join(folder, "r.json")) if code == 0 else {}
        if expect == "aside":
            ok &= len(aside) == 1 and entry_fingerprint(os.path.join(folder, aside[0])) == print_before
            ok &= read_settings(folder).get("levels", 1) >= 1  # a fresh file from defaults
        elif expect == "readonly":
            ok &= not aside and entry_fingerprint(path) == print_before and rep.get("saveProblem") is not None
        elif expect == "unknown":
            ok &= not aside and read_settings(folder).get("playerName") == "Ana" and rep["level"] >= 7
        elif expect == "float":
            ok &= not aside and rep["level"] >= 7 and rep["best"] >= 50
        elif expect == "zero":
            ok &= not aside and rep["level"] >= 1
        elif expect == "max":
            ok &= not aside and rep["level"] == INT_MAX and read_settings(folder)["levels"] == INT_MAX
        good += ok
        say(f"   {'ok  ' if ok else 'FAIL'} {name:18} exit {code}, {took:4.1f} s, aside: {len(aside)}; first message: {message[:150]}")
        check(ok, f"bad file '{name}'")
        try:
            os.chmod(path, 0o644)
        except OSError:
            pass
        shutil.rmtree(folder, ignore_errors=True)
    say(f"   bad files handled: {good} of {len(FILES)}")


# ---------------------------------------------------------------- failing disks

def mount_tmpfs(folder, size):
    subprocess.run(["mount", "-t", "tmpfs", "-o", f"size={size}", "tmpfs", folder], check=True)


def fill(folder):
    for name, chunk in (("filler", 65536), ("filler2", 512), ("filler3", 1)):
        try:
            with open(os.path.join(folder, name), "wb", buffering=0) as f:
                while True:
                    f.write(b"\0" * chunk)
        except OSError:
            pass


def disks(binary):
    say("== failing disks: a run that dies, as with a working disk (from defaults, the first run waits at its \"Tap to jump!\")")
    if os.geteuid() != 0:
        say("   skipped: needs root to mount small and read-only folders")
        return
    args = ["--headless", "--start", "--seconds", "8", "--seed", "4"]
    # Level 3 without the tutorial, whose prompt would hold the first board until a tap.
    STORED = {"levels": 3, "levels1": 4, "highscore": 2, "tutorialEveryRun": 0}
    base = tempfile.mkdtemp(prefix="rolliko-disk-")
    refs = {}
    for stored in ("level 3", "defaults"):
        ref_dir = os.path.join(base, "working-" + stored.replace(" ", ""))
        os.makedirs(ref_dir)
        if stored == "level 3":
            write_settings(ref_dir, STORED)
        ref_path = os.path.join(base, "ref-" + stored.replace(" ", "") + ".json")
        code, _, _ = run(binary, args + ["--report", ref_path, "--data-dir", ref_dir])
        refs[stored] = report(ref_path)
        say(f"   working disk, {stored}: exit {code}, screens {refs[stored]['screens']}, events {events(refs[stored])}")

    cases = {}
    mounts = []
    try:
        # Full disk: a tiny tmpfs, settings written before it filled up.
        full = os.path.join(base, "full")
        os.makedirs(full)
        mount_tmpfs(full, "256k")
        mounts.append(full)
        write_settings(full, STORED)
        fill(full)
        cases["full disk"] = full
        # Read-only folder: a tmpfs remounted read-only after the settings were put in.
        ro = os.path.join(base, "readonly")
        os.makedirs(ro)
        mount_tmpfs(ro, "1m")
        mounts.append(ro)
        write_settings(ro, STORED)
        subprocess.run(["mount", "-o", "remount,ro", ro], check=True)
        cases["read-only folder"] = ro
        # settings.json is a folder: moved aside at start, the run saves to a new file.
        fold = os.path.join(base, "folder")
        os.makedirs(os.path.join(fold, "settings.json"))
        cases["settings.json folder"] = fold

        for name, folder in cases.items():
            rep_path = os.path.join(base, name.replace(" ", "-") + ".json")
            code, _, err = run(binary, args + ["--report", rep_path, "--data-dir", folder])
            rep = report(rep_path) if code == 0 else {"screens": [], "analytics": [], "errors": -1}
            errors = [l for l in err.splitlines() if "[error]" in l]
            ref = refs["defaults" if name == "settings.json folder" else "level 3"]
            same = rep["screens"] == ref["screens"] and events(rep) == events(ref)
            # From defaults the tutorial's prompt holds the first board until a tap, however long: nobody taps here.
            if name == "settings.json folder":
                ended = "TutorialTapPrompt" in rep["screens"] and events(rep)[-1] == "progression:start"
            else:
                ended = "gameoverr" in rep["screens"] and events(rep)[-1] == "progression:fail"
            ok = code == 0 and same and ended
            if name != "settings.json folder":
                ok &= len(errors) == 1 and rep.get("saveProblem") is not None
                ok &= read_settings(folder) == STORED
            say(f"   {'ok  ' if ok else 'FAIL'} {name:20} exit {code}, screens {rep['screens']}, last event {events(rep)[-1:]},"
                f" errors logged {len(errors)}, problem: {rep.get('saveProblem')}")
            if errors:
                say(f"        {errors[0][:200]}")
            check(ok, f"failing disk '{name}'")
    finally:
        for folder in mounts:
            subprocess.run(["umount", folder])
        shutil.rmtree(base, ignore_errors=True)


# ---------------------------------------------------------------- two copies

def copies(binary):
    say("== two copies on one folder")
    folder = tempfile.mkdtemp(prefix="rolliko-copies-")
    first = subprocess.Popen([binary, "--headless", "--autoplay", "--start", "--seconds", "100000", "--seed", "2",
                              "--report", os.path.join(folder, "first.json"), "--data-dir", folder],
                             stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, env=NO_DISPLAY)
    for line in first.stderr:
        if "prx_lvl" in line:
            break
    # Its first level end is being written; the writer is off the game's thread, so wait for the file.
    deadline = time.monotonic() + 10
    while not os.path.exists(os.path.join(folder, "settings.json")) and time.monotonic() < deadline:
        time.sleep(0.01)
    # Keep its stderr drained so it never blocks on a full pipe.
    threading.Thread(target=lambda: first.stderr.read(), daemon=True).start()
    refused = 0
    overwritten = 0
    for _ in range(5):
        seen = read_settings(folder)["levels"]
        code, _, err = run(binary, ["--headless", "--start", "--seconds", "5", "--data-dir", folder])
        now = read_settings(folder)["levels"]
        refused += code == 1 and "in use by another copy" in err and folder in err
        overwritten += now < seen
    first.send_signal(signal.SIGTERM)
    first.wait(timeout=60)
    final = read_settings(folder)
    rep = report(os.path.join(folder, "first.json"))
    temps = [n for n in os.listdir(folder) if ".tmp-" in n]
    say(f"   second copies refused: {refused} of 5 (exit 1, naming the folder), level went back: {overwritten},"
        f" first copy's SIGTERM exit {first.returncode}, its level {rep['level']} and the file's {final['levels']}, temp files left {len(temps)}")
    check(refused == 5 and overwritten == 0 and first.returncode == 0 and final["levels"] == rep["level"] and not temps,
          "two copies")
    shutil.rmtree(folder, ignore_errors=True)


# ---------------------------------------------------------------- fuzzed command lines

def fuzz(binary, count, rng):
    say(f"== {count} fuzzed command lines (no display)")
    scratch = tempfile.mkdtemp(prefix="rolliko-fuzz-")
    unwritable = "/proc/rolliko/r.json"
    flags = ["--headless", "--start", "--autoplay", "--mute", "--help", "--version", "-h", "-?", "/?", "--",
             "-headless", "-seed", "--headles", "--HEADLESS", "-", "--=", "--seed=3", "-xyz", "@args.txt", "@",
             "--data-dir", "--seed", "--fps", "--seconds", "--frames", "--report", "--screenshot"]
    values = {
        "--data-dir": [scratch + "/d{n}", "/dev/null", "/proc/none", "", "-", "\u00e9\u00e8/\u2603", "x" * 300, scratch + "/f"],
        "--seed": ["0", "-1", "2147483647", "2147483648", "-2147483649", "1e3", "abc", "", "0x10"],
        "--fps": ["1", "2", "3", "60", "1000", "1001", "0", "-5", "60.5", "NaN"],
        "--seconds": ["0.1", "0.5", "1", "2.5", "0", "-1", "NaN", "Infinity", "1e400", "1,5", ""],
        "--frames": ["1", "10", "200", "0", "-5", "ten", "99999999999", ""],
        "--report": [scratch + "/r{n}.json", unwritable, scratch, "", "-"],
        "--screenshot": [scratch + "/s{n}.png", "a.jpg", "/proc/x.png", ""],
    }
    open(scratch + "/f", "w").close()
    lines = []
    for n in range(count):
        args = []
        for _ in range(rng.randint(0, 7)):
            f = rng.choice(flags)
            args.append(f)
            if f in values and rng.random() < 0.85:
                args.append(rng.choice(values[f]).replace("{n}", str(n)))
        if rng.random() < 0.5 and "--headless" not in args:
            args = ["--headless", "--frames", str(rng.choice([1, 5, 30]))] + args
        lines.append(args)

    def one(args):
        return args, run(binary, args, timeout=30)

    codes = {}
    traces = hangs = bad_codes = 0
    examples = []
    with ThreadPoolExecutor(max_workers=8) as pool:
        for args, (code, out, err) in pool.map(one, lines):
            codes[code] = codes.get(code, 0) + 1
            text = out + err
            if "   at " in text or "Unhandled exception" in text or "Exception:" in text:
                traces += 1
                examples.append(("trace", args, err[:300]))
            if code == "hang":
                hangs += 1
                examples.append(("hang", args, ""))
            elif code not in (0, 1, 2):
                bad_codes += 1
                examples.append((f"exit {code}", args, err[:300]))
    say(f"   command lines: {count}, stack traces: {traces}, hangs: {hangs}, other exit codes: {bad_codes},"
        f" exit codes seen: {dict(sorted((str(k), v) for k, v in codes.items()))}")
    for kind, args, err in examples[:5]:
        say(f"     {kind}: {args} {err}")
    check(traces == 0 and hangs == 0 and bad_codes == 0, "fuzzed command lines")
    shutil.rmtree(scratch, ignore_errors=True)


# ---------------------------------------------------------------- frame-thread probe

def probe(binary, seconds):
    say(f"== frame-thread saves: headless autoplay, {seconds} s of game time, a best passed with every point vs one never passed")
    def start(folder, best):
        write_settings(folder, {"levels": 1, "levels1": 2, "highscore": best})
        return [binary, "--headless", "--autoplay", "--start", "--seconds", str(seconds), "--seed", "1",
                "--report", os.path.join(folder, "r.json"), "--data-dir", folder]
    if shutil.which("strace"):
        folder = tempfile.mkdtemp(prefix="rolliko-probe-")
        trace = os.path.join(folder, "trace.txt")
        subprocess.run(["strace", "-f", "-qq", "-e", "trace=execve,fsync,fdatasync,rename,renameat,renameat2", "-o", trace]
                       + start(folder, 0), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=NO_DISPLAY, timeout=1200)
        lines = open(trace).read().splitlines()
        main_tid = next(l.split()[0] for l in lines if "execve(" in l)
        counts = {}
        for l in lines:
            tid, call = l.split()[0], l.split()[1].split("(")[0]
            if call == "execve":
                continue
            where = "frame thread" if tid == main_tid else "other threads"
            counts[(where, call)] = counts.get((where, call), 0) + 1
        rep = report(os.path.join(folder, "r.json"))
        say(f"   strace, beatable best, score {rep['score']}: " + ", ".join(f"{w} {c}: {n}" for (w, c), n in sorted(counts.items()))
            + ("" if any(w == "frame thread" for w, _ in counts) else "; frame thread: none"))
        shutil.rmtree(folder, ignore_errors=True)
    times = {}
    for label, best in (("beatable best (0)", 0), ("unbeatable best", INT_MAX)):
        walls = []
        for _ in range(5):
            folder = tempfile.mkdtemp(prefix="rolliko-probe-")
            t = time.monotonic()
            run(binary, start(folder, best), timeout=1200)
            walls.append(time.monotonic() - t)
            rep = report(os.path.join(folder, "r.json"))
            shutil.rmtree(folder, ignore_errors=True)
        walls.sort()
        times[label] = walls[0]
        say(f"   {label:20} fastest of 5: {walls[0]:6.2f} s wall {[round(w, 2) for w in walls]}, level {rep['level']}, score {rep['score']}")
    say(f"   wall time ratio beatable/unbeatable (fastest runs): {times['beatable best (0)'] / times['unbeatable best']:.2f}x")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--only", default="kills,files,disks,copies,fuzz,hostile,probe")
    ap.add_argument("--kills", type=int, default=100)
    ap.add_argument("--fuzz", type=int, default=500)
    ap.add_argument("--probe-seconds", type=int, default=3600)
    ap.add_argument("--binary", default=DEFAULT_BINARY)
    ap.add_argument("--no-build", action="store_true")
    ap.add_argument("--seed", type=int, default=13)
    a = ap.parse_args()
    if not a.no_build and a.binary == DEFAULT_BINARY:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Rolliko.Desktop"), "-c", "Release", "-nologo", "-v", "q"],
                       check=True, stdout=subprocess.DEVNULL)
    rng = random.Random(a.seed)
    only = a.only.split(",")
    if "kills" in only: kills(a.binary, a.kills, rng)
    if "files" in only: files(a.binary)
    if "disks" in only: disks(a.binary)
    if "copies" in only: copies(a.binary)
    if "fuzz" in only: fuzz(a.binary, a.fuzz, rng)
    if "hostile" in only:
        say("== hostile files: every file the game reads, as a link, a pipe, a device, huge or malformed")
        rc = subprocess.run([sys.executable, os.path.join(os.path.dirname(__file__), "hostile.py"), "--binary", a.binary]).returncode
        check(rc == 0, "hostile files")
    if "probe" in only: probe(a.binary, a.probe_seconds)
    say(f"== {'all passed' if not failures else str(len(failures)) + ' failed: ' + '; '.join(failures)}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
