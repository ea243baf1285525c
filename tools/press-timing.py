#!/usr/bin/env python3
"""Measures how evenly the window judges presses sent at known moments.

Plays a chart of one note a beat (a fixture made here, in a copy of the data folder) in the game's
window and sends the lane's key on every beat through the X server's test extension (libXtst, in
process, so the sending itself adds little jitter), then reads the run report: the spread (stdev) of
the judged errors is the judging's own noise plus the sending's, which is measured apart here.

Run under a display, e.g.:
  xvfb-run -a -s "-screen 0 1920x1080x24" python3 tools/press-timing.py --presses 1000
A constant offset between the sending and the chart only moves the mean; --phase-ms moves the
presses (a first short run tells how far).
"""
import argparse, ctypes, json, os, shutil, statistics, subprocess, sys, tempfile, threading, time

def chart(presses, bpm, first_ms):
    beat = 60000.0 / bpm
    per_section = 4
    sections = [{"lengthInSteps": 16, "bpm": bpm, "changeBPM": False, "mustHitSection": True,
                 "sectionNotes": [], "typeOfSection": 0, "altAnim": False, "destroy": False}
                for _ in range(int((first_ms + presses * beat) // (beat * per_section)) + 3)]
    for k in range(presses):
        t = first_ms + k * beat
        sections[int(t // (beat * per_section))]["sectionNotes"].append(
            {"startTime": t, "arrow": 0, "noteLength": 0, "altAnim": False})
    return {"notes": sections, "sections": len(sections), "bpm": bpm, "speed": 1}

def data_copy(repo, song, difficulty, presses, bpm, first_ms):
    d = tempfile.mkdtemp(prefix="rr-timing-")
    src = os.path.join(repo, "data")
    for name in os.listdir(src):
        if name != "Notes": os.symlink(os.path.join(src, name), os.path.join(d, name))
    os.mkdir(os.path.join(d, "Notes"))
    for name in os.listdir(os.path.join(src, "Notes")):
        os.symlink(os.path.join(src, "Notes", name), os.path.join(d, "Notes", name))
    target = os.path.join(d, "Notes", f"{song}-{difficulty}.json")
    os.remove(target)
    with open(target, "w") as f: json.dump(chart(presses, bpm, first_ms), f)
    return d

class Keys:
    def __init__(self):
        self.x = ctypes.cdll.LoadLibrary("libX11.so.6")
        self.t = ctypes.cdll.LoadLibrary("libXtst.so.6")
        self.x.XOpenDisplay.restype = ctypes.c_void_p
        self.x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.dpy = self.x.XOpenDisplay(None)
        if not self.dpy: sys.exit("no X display (run under xvfb-run)")
        self.x.XStringToKeysym.restype = ctypes.c_ulong
        self.x.XStringToKeysym.argtypes = [ctypes.c_char_p]
        self.x.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        self.x.XFlush.argtypes = [ctypes.c_void_p]
        self.t.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.t.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
    def code(self, name): return self.x.XKeysymToKeycode(self.dpy, self.x.XStringToKeysym(name.encode()))
    def move(self, x, y): self.t.XTestFakeMotionEvent(self.dpy, -1, x, y, 0); self.x.XFlush(self.dpy)
    def key(self, code, down): self.t.XTestFakeKeyEvent(self.dpy, code, 1 if down else 0, 0); self.x.XFlush(self.dpy)

def wait_until(t):
    while True:
        left = t - time.perf_counter()
        if left <= 0: return
        if left > 0.002: time.sleep(left - 0.0015)

def main():
    p = argparse.ArgumentParser()
    p.add_argument("--presses", type=int, default=1000)
    p.add_argument("--bpm", type=float, default=120)
    p.add_argument("--phase-ms", type=float, default=0)
    p.add_argument("--song", default="lumbatto")
    p.add_argument("--game", default=None, help="the game's command (default: dotnet run --no-build from this clone)")
    p.add_argument("--out", default=None, help="write the figures here as JSON")
    a = p.parse_args()
    repo = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    first_ms = 4000.0
    data = data_copy(repo, a.song, "easy", a.presses, a.bpm, first_ms)
    user = tempfile.mkdtemp(prefix="rr-timing-user-")
    report = os.path.join(user, "report.json")
    game = a.game.split() if a.game else ["dotnet", "run", "--no-build", "--project", os.path.join(repo, "src", "Desktop"), "--"]
    cmd = game + ["--battle", a.song, "--difficulty", "0.5", "--exit-on-results", "--report", report,
                  "--data-folder", data, "--user-data", user, "--window", "1280x720"]
    keys = Keys()
    left = keys.code("Left")
    log = os.path.join(user, "game.log")
    proc = subprocess.Popen(cmd + ["--log", log], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    started = threading.Event()
    start_at = [0.0]
    def read():
        # the log is written a line at a time: its battle's start is seen within a millisecond
        while not os.path.exists(log) and proc.poll() is None: time.sleep(0.01)
        with open(log, errors="replace") as f:
            buf = ""
            while proc.poll() is None and not started.is_set():
                chunk = f.read()
                if not chunk: time.sleep(0.0005); continue
                buf += chunk
                if "start management battle" in buf:
                    start_at[0] = time.perf_counter(); started.set()
    threading.Thread(target=read, daemon=True).start()
    if not started.wait(180): proc.kill(); sys.exit("the battle never started")
    keys.move(640, 360)
    beat = 60.0 / a.bpm
    # song time 0 is three seconds into the battle (its lead-in)
    t0 = start_at[0] + 3.0 + first_ms / 1000 + a.phase_ms / 1000
    sent = []
    for k in range(a.presses):
        due = t0 + k * beat
        wait_until(due)
        keys.key(left, True)
        sent.append(time.perf_counter() - due)
        wait_until(due + 0.06)
        keys.key(left, False)
    proc.wait(timeout=120)
    shutil.rmtree(data, ignore_errors=True)
    with open(report) as f: r = json.load(f)
    b = r["battle"]
    t = b["timing_ms"]
    hist = {int(k): v for k, v in t.get("histogram", {}).items()}
    judged = sum(hist.values())
    figures = {
        "presses": a.presses, "judged": judged, "grades": b["grades"],
        "mean_ms": t["mean"], "stdev_ms": t.get("stdev"),
        "send_jitter_ms": {"mean": round(statistics.mean(sent) * 1000, 3), "stdev": round(statistics.pstdev(sent) * 1000, 3),
                           "max": round(max(sent) * 1000, 3)},
        "histogram": dict(sorted(hist.items())),
        "frame_ms": r.get("frame_ms"),
    }
    print(json.dumps(figures, indent=1))
    if a.out:
        with open(a.out, "w") as f: json.dump(figures, f, indent=1)
    shutil.rmtree(user, ignore_errors=True)

if __name__ == "__main__":
    main()
