#!/usr/bin/env python3
"""Hostile files: every file the game reads, planted as what a disk, a sync tool or another user can leave there.

Each case starts the built game on a fresh data folder (headless, 30 frames, unless the case says otherwise) and
checks: it ends within 10 s with exit 0 or 1 as expected, no stack trace, a peak memory under 300 MB, the expected
message, and that nothing outside the data folder changed (a link's target stays as it was). Prints a table.

    python3 bench/faults/hostile.py [--binary PATH] [--only NAME,NAME]

Needs root for the full-disk case (a small tmpfs) and the other-user lock case (runs a copy as 'nobody').
Standard library only.
"""
import argparse
import hashlib
import json
import os
import shutil
import stat
import struct
import subprocess
import sys
import tempfile
import time
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DEFAULT_BINARY = os.path.join(ROOT, "src", "Rolliko.Desktop", "bin", "Release", "net10.0", "Rolliko.Desktop")
NO_DISPLAY = {k: v for k, v in os.environ.items() if k not in ("DISPLAY", "WAYLAND_DISPLAY")}
LIMIT_S = 10
LIMIT_KB = 300 * 1024
HEADLESS = ["--headless", "--frames", "30", "--seed", "1"]


def fingerprint(path):
    """What is at a path, deep: links as their text, folders by their entries, files by content."""
    try:
        st = os.lstat(path)
    except FileNotFoundError:
        return None
    if stat.S_ISLNK(st.st_mode):
        return ("link", os.readlink(path))
    if stat.S_ISDIR(st.st_mode):
        return ("dir", tuple((n, fingerprint(os.path.join(path, n))) for n in sorted(os.listdir(path))))
    if stat.S_ISFIFO(st.st_mode):
        return ("fifo",)
    if not stat.S_ISREG(st.st_mode):
        return ("other", st.st_mode)
    if st.st_size > 4_000_000:
        return ("big", st.st_size, st.st_mtime_ns)
    with open(path, "rb") as f:
        return ("file", hashlib.sha256(f.read()).hexdigest(), stat.S_IMODE(st.st_mode))


def run(binary, args, env=None, prefix=()):
    """Runs under /usr/bin/time -v; returns (exit code or 'hang', stderr, seconds, peak kB)."""
    fd, tfile = tempfile.mkstemp(prefix="rolliko-time-")
    os.close(fd)
    start = time.monotonic()
    try:
        p = subprocess.run(["/usr/bin/time", "-v", "-o", tfile, *prefix, binary, *args], capture_output=True, text=True,
                           errors="replace", timeout=LIMIT_S * 3, env=env or NO_DISPLAY)
        code, err = p.returncode, p.stderr
    except subprocess.TimeoutExpired as e:
        code, err = "hang", (e.stderr or b"").decode(errors="replace") if isinstance(e.stderr, bytes) else (e.stderr or "")
    took = time.monotonic() - start
    peak = 0
    with open(tfile) as f:
        for line in f:
            if "Maximum resident set size" in line:
                peak = int(line.rsplit(":", 1)[1])
    os.unlink(tfile)
    return code, err, took, peak


def header_of(binary, work):
    """A real replay header from this build (the game refuses other versions before the frames)."""
    path = os.path.join(work, "header-source.rpl")
    subprocess.run([binary, *HEADLESS, "--data-dir", os.path.join(work, "hdr"), "--record", path], check=True,
                   capture_output=True, env=NO_DISPLAY)
    data = open(path, "rb").read()
    length = struct.unpack_from("<i", data, 10)[0]
    return data[:14 + length + 4]


def block(frames, data):
    head = b"F" + struct.pack("<ii", frames, len(data)) + struct.pack("<I", zlib.crc32(data))
    return head + struct.pack("<I", zlib.crc32(head))


def bomb(header, frames_per_block, target_bytes):
    """Blocks of deflated zeros: a 1.9 MB file whose frames would inflate to gigabytes."""
    out = [header]
    c = zlib.compressobj(9, zlib.DEFLATED, -15)
    size = len(header)
    chunk = b"\0" * (1 << 24)
    while size < target_bytes:
        data = c.compress(chunk) + c.flush(zlib.Z_SYNC_FLUSH)
        out.append(block(frames_per_block, data) + data)
        size += len(data) + 17
    return b"".join(out)


class Case:
    def __init__(self, name, plant, expect_code, message, args=None, check=None, window=False, root_only=False):
        self.name, self.plant, self.expect_code, self.message = name, plant, expect_code, message
        self.args, self.check, self.window, self.root_only = args, check, window, root_only


def cases(binary, work):
    outside = os.path.join(work, "outside")

    def link_out(content=b"precious: not the game's\n"):
        os.makedirs(outside, exist_ok=True)
        target = os.path.join(outside, "victim.txt")
        with open(target, "wb") as f:
            f.write(content)
        return target

    def write(p, data):
        with open(p, "wb") as f:
            f.write(data if isinstance(data, bytes) else data.encode())

    def sparse(p):
        with open(p, "wb") as f:
            f.truncate(1_200_000_000)

    s = lambda d: os.path.join(d, "settings.json")
    lock = lambda d: os.path.join(d, "rolliko.lock")
    fr = lambda d: os.path.join(d, "friends.json")
    header = header_of(binary, work)
    out = [
        # 1
        Case("1 settings: lone surrogate key", lambda d, b: write(s(d), '{"\\ud800": 1, "levels": 3, "highscore": 9}'), 0,
             "lone UTF-16 surrogate", check=lambda d, rep: rep["best"] == 9 and rep["level"] == 3),
        # 2
        Case("2 lock: FIFO", lambda d, b: os.mkfifo(lock(d)), 1, "rolliko.lock' cannot be used: it is a named pipe"),
        # 3
        Case("3 lock: symlink to a file", lambda d, b: os.symlink(link_out(), lock(d)), 0, "was a link",
             check=lambda d, rep: not os.path.islink(lock(d))),
        Case("3 lock: hard link to a file", lambda d, b: os.link(link_out(), lock(d)), 0, "was a hard link",
             check=lambda d, rep: os.stat(lock(d)).st_nlink == 1),
        Case("analytics.jsonl: hard link out", lambda d, b: os.link(link_out(), os.path.join(d, "analytics.jsonl")), 0, None),
        Case("3 lock: dangling symlink", lambda d, b: os.symlink(os.path.join(outside, "nothing-here"), lock(d)), 0, "was a link",
             check=lambda d, rep: not os.path.exists(os.path.join(outside, "nothing-here"))),
        # 5
        Case("5 --replay /dev/zero", None, 1, "'/dev/zero' is not a replay file", args=["--headless", "--replay", "/dev/zero"]),
        # 6
        Case("6 --replay FIFO", lambda d, b: os.mkfifo(os.path.join(d, "pipe.rpl")), 1, "is not a replay file: it is a named pipe",
             args=["--headless", "--replay", "{d}/pipe.rpl"]),
        # 7
        Case("7 replay: 1.9 MB inflating to GB", lambda d, b: write(os.path.join(d, "bomb.rpl"), bomb(header, 1000, 1_900_000)), 1,
             "past its bounds", args=["--headless", "--replay", "{d}/bomb.rpl"]),
        Case("7 replay: blocks of 16384 frames", lambda d, b: write(os.path.join(d, "bomb.rpl"), bomb(header, 16384, 1_900_000)), 1,
             "past its bounds", args=["--headless", "--replay", "{d}/bomb.rpl"]),
        Case("7 replay: a block of 2^31-1 frames", lambda d, b: write(os.path.join(d, "bomb.rpl"), bomb(header, 2**31 - 1, 100_000)), 1,
             "is damaged", args=["--headless", "--replay", "{d}/bomb.rpl"]),
        Case("replay: 1.2 GB sparse", lambda d, b: sparse(os.path.join(d, "big.rpl")), 1, "more than the",
             args=["--headless", "--replay", "{d}/big.rpl"]),
        Case("replay: huge header length", lambda d, b: write(os.path.join(d, "h.rpl"), b"RKREPLAY\x01\x00\xff\xff\xff\x7f" + b"\0" * 64), 1,
             "is damaged (in its header)", args=["--headless", "--replay", "{d}/h.rpl"]),
        Case("replay: a folder", lambda d, b: os.mkdir(os.path.join(d, "dir.rpl")), 1, "not a replay file: it is a folder",
             args=["--headless", "--replay", "{d}/dir.rpl"]),
        # 8
        Case("8 friends.json: lone surrogate", lambda d, b: write(fr(d), '{"data":[{"id":"1","name":"\\ud800"}]}'), 0, None),
        Case("8 services.json: lone surrogate", lambda d, b: write(os.path.join(b, "services.json"), '{"ads":{"gameId":"\\ud800","network":"x"},"share":{"contentUrl":"\\udfff","pictureUrl":"https://a.example/p.png"}}'), 0,
             "ads.gameId must be 7 decimal digits"),
        # 9
        Case("9 friends.json: link to /dev/zero", lambda d, b: os.symlink("/dev/zero", fr(d)), 0, "friends.json': it is a link to a device"),
        Case("9 friends.json: 1.2 GB", lambda d, b: sparse(fr(d)), 0, "more than the"),
        Case("9 friends.json: FIFO", lambda d, b: os.mkfifo(fr(d)), 0, "it is a named pipe"),
        Case("9 services.json: link to /dev/zero", lambda d, b: (os.unlink(os.path.join(b, "services.json")), os.symlink("/dev/zero", os.path.join(b, "services.json"))), 0,
             "services.json: cannot use"),
        Case("9 services.json: 1.2 GB", lambda d, b: sparse(os.path.join(b, "services.json")), 0, "more than the"),
        Case("9 services.json: FIFO", lambda d, b: (os.unlink(os.path.join(b, "services.json")), os.mkfifo(os.path.join(b, "services.json"))), 0,
             "it is a named pipe"),
        # others
        Case("settings.json: a folder", lambda d, b: os.mkdir(s(d)), 0, "it is a folder"),
        Case("settings.json: 5000-deep nesting", lambda d, b: write(s(d), "[" * 5000 + "]" * 5000), 0, "not valid JSON"),
        Case("settings.json: NUL bytes", lambda d, b: write(s(d), b'{"levels":\0 3}'), 0, "not valid JSON"),
        Case("settings.json: invalid UTF-8", lambda d, b: write(s(d), b'{"lev\xff\xfe": 3}'), 0, "not UTF-8 text"),
        Case("friends.json: 100000-deep array", lambda d, b: write(fr(d), "[" * 100000 + "]" * 100000), 0, None),
        Case("services.json: wrong types", lambda d, b: write(os.path.join(b, "services.json"), '{"ads":{"gameId":1234567,"network":["x"]},"share":[]}'), 0,
             "ads.gameId must be 7 decimal digits"),
        Case("services.json: 5000-deep nesting", lambda d, b: write(os.path.join(b, "services.json"), "[" * 5000 + "]" * 5000), 0, "not valid JSON"),
        Case("rolliko.log: link out", lambda d, b: os.symlink(link_out(), os.path.join(d, "rolliko.log")), 0, "Cannot open the log file"),
        Case("analytics.jsonl: link out", lambda d, b: os.symlink(link_out(), os.path.join(d, "analytics.jsonl")), 0, None),
        Case("lock: a folder", lambda d, b: os.mkdir(lock(d)), 1, "rolliko.lock' cannot be used: it is a folder"),
    ]
    return out


def replays_link_case(binary, work):
    """Row 10: replays/ a link to another folder: rotation never deletes there, the run is not recorded, one warning."""
    d = os.path.join(work, "data-r10")
    target = os.path.join(work, "outside-r10")
    os.makedirs(d)
    os.makedirs(target)
    for i in range(25):
        with open(os.path.join(target, f"202612{i + 1:02}-120000-seed{i}.rpl"), "wb") as f:
            f.write(b"RKREPLAY" + bytes(20))
    os.symlink(target, os.path.join(d, "replays"))
    before = fingerprint(target)
    if shutil.which("xvfb-run") is None:
        return ("10 replays/ is a link (window)", "skipped", "", 0, 0, "no xvfb-run")
    code, err, took, peak = run(binary, ["--frames", "30", "--data-dir", d], env=dict(os.environ),
                                prefix=("xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"))
    warnings = [l for l in err.splitlines() if "not recorded" in l]
    ok = code == 0 and fingerprint(target) == before and len(warnings) == 1 and "Unhandled" not in err
    return ("10 replays/ is a link (window)", code, warnings[0] if warnings else "", took, peak, "ok" if ok else "FAIL")


def disk_full_case(binary, work):
    """Row 11: the disk fills while --record writes a headless run."""
    name = "11 disk fills during --record"
    if os.geteuid() != 0:
        return (name, "skipped", "", 0, 0, "needs root for tmpfs")
    m = os.path.join(work, "small")
    os.makedirs(m)
    subprocess.run(["mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", m], check=True)
    try:
        with open(os.path.join(m, "filler"), "wb") as f:
            f.write(b"\0" * (60 * 1024))
        d = os.path.join(work, "data-r11")
        rep = os.path.join(work, "r11.json")
        code, err, took, peak = run(binary, ["--headless", "--autoplay", "--start", "--seconds", "900", "--seed", "3",
                                             "--data-dir", d, "--record", os.path.join(m, "run.rpl"), "--report", rep])
        r = json.load(open(rep)) if os.path.exists(rep) else {}
        problem = r.get("recordProblem", "")
        code2, err2, _, _ = run(binary, ["--headless", "--replay", os.path.join(m, "run.rpl"), "--data-dir", os.path.join(work, "data-r11b")])
        ok = code == 0 and bool(problem) and code2 == 0 and "Unhandled" not in err
        return (name, code, f"recordProblem: {problem}; replaying it: exit {code2}", took, peak, "ok" if ok else "FAIL")
    finally:
        subprocess.run(["umount", m])


def other_user_case(binary, work):
    """Row 4: a copy running as root holds a lock file 'nobody' cannot read; the copy run as 'nobody' must refuse."""
    name = "4 lock held by another user"
    if os.geteuid() != 0 or shutil.which("setpriv") is None:
        return (name, "skipped", "", 0, 0, "needs root and setpriv")
    d = os.path.join(work, "data-r4")
    os.makedirs(d)
    os.chmod(work, 0o755)
    os.chmod(d, 0o777)
    first = subprocess.Popen([binary, "--headless", "--seconds", "600", "--fps", "3", "--data-dir", d], env=NO_DISPLAY,
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        lockfile = os.path.join(d, "rolliko.lock")
        for _ in range(200):
            if os.path.exists(lockfile) and os.path.getsize(lockfile) > 0:
                break
            time.sleep(0.05)
        os.chmod(lockfile, 0o600)
        before = fingerprint(os.path.join(d, "settings.json"))
        env = dict(NO_DISPLAY, HOME=work, DOTNET_CLI_HOME=work)
        code, err, took, peak = run(binary, [*HEADLESS, "--data-dir", d], env=env,
                                    prefix=("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"))
        msg = next((l for l in err.splitlines() if "lock file" in l), err.strip()[:200])
        ok = code == 1 and "belongs to" in err and fingerprint(os.path.join(d, "settings.json")) == before
        return (name, code, msg, took, peak, "ok" if ok else "FAIL")
    finally:
        first.terminate()
        first.wait()


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--binary", default=DEFAULT_BINARY)
    ap.add_argument("--only", default="")
    a = ap.parse_args()
    binary = os.path.abspath(a.binary)
    work = tempfile.mkdtemp(prefix="rolliko-hostile-")
    rows = []
    try:
        for c in cases(binary, work):
            if a.only and not any(o in c.name for o in a.only.split(",")):
                continue
            d = tempfile.mkdtemp(prefix="data-", dir=work)
            # services.json lives beside the game: each case gets a copy of the build to plant it in.
            bdir = os.path.join(work, "bin-" + os.path.basename(d))
            shutil.copytree(os.path.dirname(binary), bdir, symlinks=True)
            game = os.path.join(bdir, os.path.basename(binary))
            if c.plant:
                c.plant(d, bdir)
            outside_before = fingerprint(os.path.join(work, "outside"))
            args = [x.replace("{d}", d) for x in (c.args or HEADLESS)] + ["--data-dir", d, "--report", os.path.join(work, "r.json")]
            if os.path.exists(os.path.join(work, "r.json")):
                os.unlink(os.path.join(work, "r.json"))
            code, err, took, peak = run(game, args)
            rep = json.load(open(os.path.join(work, "r.json"))) if code == 0 and os.path.exists(os.path.join(work, "r.json")) else {}
            lines = [l for l in err.splitlines() if l.strip()]
            msg = next((l for l in lines if c.message and c.message in l), lines[0] if lines else "")
            ok = (code == c.expect_code and took < LIMIT_S and peak < LIMIT_KB and "Unhandled exception" not in err
                  and "   at " not in err and (c.message is None or c.message in err)
                  and fingerprint(os.path.join(work, "outside")) == outside_before)
            if ok and c.check:
                ok = bool(c.check(d, rep))
            rows.append((c.name, code, msg, took, peak, "ok" if ok else "FAIL"))
            shutil.rmtree(bdir, ignore_errors=True)
        for extra in (other_user_case, replays_link_case, disk_full_case):
            if a.only and not any(o in extra.__doc__ or o in extra.__name__ for o in a.only.split(",")):
                continue
            r = extra(binary, work)
            rows.append(r)
    finally:
        shutil.rmtree(work, ignore_errors=True)
    print("| case | exit | time s | peak MB | result | message |")
    print("|---|---|---|---|---|---|")
    for name, code, msg, took, peak, verdict in rows:
        print(f"| {name} | {code} | {took:.1f} | {peak / 1024:.0f} | {verdict} | {msg.replace('|', '/')[:220]} |")
    bad = [r[0] for r in rows if r[5] == "FAIL"]
    print(f"{len(rows) - len(bad)} of {len(rows)} ok" + (": FAILED " + "; ".join(bad) if bad else ""))
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
