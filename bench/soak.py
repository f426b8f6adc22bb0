#!/usr/bin/env python3
"""Sound changes and focus losses on the real app, with continuous tone beds on the atmosphere and
music channels, recorded at the PulseAudio monitor. Called by bench/soak.sh, which starts the
virtual desktop, makes the files and, with --stress, loads the machine.

Usage: soak.py APP LIBRARY WORK BED_FILES CHANGES FOCUS_LOSSES
  BED_FILES: "atmosphere.ogg,music.ogg,effect.mp3", hard-linked under the rows' names.
Prints key=value lines: changes, dropouts (runs of >= 5 ms of silence while the beds play, with
their lengths), rss_warm_mb (after the first tenth of the changes), rss_end_mb (after all changes
and focus losses), growth_mb, and the app's own count of the times the sound server ran dry.
"""
import ctypes, json, os, re, subprocess, sys, threading, time

app, library, work, beds, changes, focus_losses = sys.argv[1:7]
changes, focus_losses = int(changes), int(focus_losses)
atmosphere_file, music_file, effect_file = beds.split(",")
RATE = 48000
SILENT = 0.002
GAP_FRAMES = RATE * 5 // 1000
sink = os.environ.get("TALEHARP_SINK", "out")

# The monitor, kept as one long recording of peaks: only runs of silence are looked for.
rec = subprocess.Popen(["parec", "-d", sink + ".monitor", "--raw", "--format=float32le", "--rate=48000",
                        "--channels=1", "--latency-msec=20"], stdout=subprocess.PIPE)
state = {"frames": 0, "run": 0, "gaps": [], "watch": False}
lock = threading.Lock()


def pump():
    import array
    while True:
        chunk = rec.stdout.read1(65536)
        if not chunk:
            return
        usable = len(chunk) - len(chunk) % 4
        samples = array.array("f")
        samples.frombytes(chunk[:usable])
        with lock:
            run, watch = state["run"], state["watch"]
            for s in samples:
                if -SILENT < s < SILENT:
                    run += 1
                else:
                    if watch and run >= GAP_FRAMES:
                        state["gaps"].append(run * 1000.0 / RATE)
                    run = 0
            state["run"] = run
            state["frames"] += len(samples)


threading.Thread(target=pump, daemon=True).start()


def watch(on):
    with lock:
        if not on and state["run"] >= GAP_FRAMES and state["watch"]:
            state["gaps"].append(state["run"] * 1000.0 / RATE)
        state["watch"] = on
        state["run"] = 0


# Clicks go through XTest on one open connection: a process per click would make 300 changes slow.
x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XFlush.argtypes = [ctypes.c_void_p]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
display = x11.XOpenDisplay(None)
if not display:
    sys.exit("soak: cannot open the X display for XTest")

tree = os.path.join(work, "tree.jsonl")
log_path = os.path.join(work, "app.log")
proc = subprocess.Popen([app, "--prefs", os.path.join(work, "prefs.json"), "--assets", library, "--ui-tree", tree, "--timings"],
                        stdout=open(log_path, "w"), stderr=subprocess.STDOUT)
origin = [0, 0]


def nodes():
    for _ in range(50):
        try:
            return [json.loads(l) for l in open(tree, encoding="utf-8") if l.strip()]
        except (OSError, json.JSONDecodeError):
            time.sleep(0.02)  # replaced while read
    sys.exit("soak: the UI tree cannot be read")


def centre(want, nth=0):
    hits = [n for n in nodes() if want in (n["text"], n["name"], n["tag"])]
    if len(hits) <= nth:
        sys.exit(f"soak: no node \"{want}\" in the UI tree")
    n = hits[nth]
    return n["x"] + n["w"] // 2, n["y"] + n["h"] // 2


def click_at(x, y, settle=0.15):
    xtst.XTestFakeMotionEvent(display, -1, origin[0] + x, origin[1] + y, 0)
    x11.XFlush(display)
    time.sleep(0.03)
    xtst.XTestFakeButtonEvent(display, 1, 1, 0)
    x11.XFlush(display)
    time.sleep(0.04)
    xtst.XTestFakeButtonEvent(display, 1, 0, 0)
    x11.XFlush(display)
    time.sleep(settle)


def click(want, nth=0, settle=0.3):
    click_at(*centre(want, nth), settle=settle)


def rows(count=4):
    """The names of the first rows of the list shown, and their centres."""
    shown = sorted((n for n in nodes() if n["name"] == "Name" and n["text"] and n["y"] < 560), key=lambda n: n["y"])
    return [(n["text"], (n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)) for n in shown[:count]]


def link(folder, names, source, extension):
    for name in names:
        target = os.path.join(library, folder, name + extension)
        if not os.path.exists(target):
            os.link(source, target)


def rss_mb():
    for line in open(f"/proc/{proc.pid}/status"):
        if line.startswith("VmRSS"):
            return int(line.split()[1]) / 1024
    return float("nan")


try:
    deadline = time.monotonic() + 20
    while not (os.path.exists(tree) and os.path.getsize(tree) > 0):
        if time.monotonic() > deadline or proc.poll() is not None:
            sys.exit("soak: the app drew no frame within 20 s; its log: " + open(log_path).read()[-2000:])
        time.sleep(0.05)
    window = subprocess.run(["xdotool", "search", "--name", "^Taleharp$"], capture_output=True, text=True).stdout.split()[-1]
    geometry = subprocess.run(["xdotool", "getwindowgeometry", "--shell", window], capture_output=True, text=True).stdout
    origin = [int(re.search(r"X=(-?\d+)", geometry).group(1)), int(re.search(r"Y=(-?\d+)", geometry).group(1))]
    subprocess.run(["xdotool", "windowfocus", "--sync", window])
    time.sleep(1)

    # Each list's first rows get the bed (or the effect) under their names, then the beds start.
    lists = {}
    for tab, sub, folder, source, extension in (("atmoButton", "Tavern", "Atmosphere", atmosphere_file, ".ogg"),
                                                ("musicButton", "Ambience", "Music", music_file, ".ogg"),
                                                ("sfxButton", "Doors", "SFX", effect_file, ".mp3")):
        click(tab)
        click(sub)
        lists[folder] = (tab, sub, rows())
        link(folder, [name for name, _ in lists[folder][2]], source, extension)
    for folder in ("Atmosphere", "Music"):
        tab, sub, shown = lists[folder]
        click(tab)
        click(sub)
        click_at(*shown[0][1], settle=0.3)
    time.sleep(2)
    watch(True)

    # A third of the changes on each channel, the beds going on meanwhile; each change picks another row.
    done, warm = 0, None
    for folder in ("Atmosphere", "Music", "SFX"):
        tab, sub, shown = lists[folder]
        click(tab)
        click(sub)
        share = changes - done if folder == "SFX" else changes // 3
        for i in range(share):
            click_at(*shown[(i + 1) % len(shown)][1], settle=0.12)
            done += 1
            if warm is None and done >= max(1, changes // 10):
                time.sleep(1)
                warm = rss_mb()
    time.sleep(1)
    watch(False)

    if focus_losses > 0:
        other = subprocess.Popen(["xmessage", "-name", "taleharp-soak", "-geometry", "+1320+900", "elsewhere"])
        try:
            time.sleep(1)
            other_id = subprocess.run(["xdotool", "search", "--name", "taleharp-soak"], capture_output=True, text=True).stdout.split()[-1]
            for _ in range(focus_losses):
                subprocess.run(["xdotool", "windowfocus", "--sync", other_id, "sleep", "0.15", "windowfocus", "--sync", window, "sleep", "0.15"])
        finally:
            other.terminate()
            other.wait()
    time.sleep(3)
    end = rss_mb()
finally:
    proc.terminate()
    proc.wait()
    rec.terminate()

log = open(log_path, encoding="utf-8", errors="replace").read()
dry = sum(int(m) for m in re.findall(r"the sound server ran dry (\d+) times", log))
gaps = state["gaps"]
print(f"changes={done} focus_losses={focus_losses}")
print(f"dropouts={len(gaps)} longest_ms={max(gaps) if gaps else 0:.1f} gaps_ms={','.join(f'{g:.1f}' for g in gaps[:20])}")
print(f"recorded_s={state['frames'] / RATE:.0f}")
print(f"rss_warm_mb={warm:.1f} rss_end_mb={end:.1f} growth_mb={end - warm:.1f}")
print(f"server_dry={dry}")
