#!/usr/bin/env python3
"""Tap to sound, from the outside: the mouse-up of a real X click on the app's effect Play button
to the first non-silent sample at the PulseAudio monitor, beside paplay of the same sound started
at a known moment, alternating, in one recording. Called by bench/tap.sh, which starts the virtual
desktop and makes the files.

Usage: tap.py APP LIBRARY WORK EFFECT_WAV TAPS [DEVICE_LATENCY_PROBE]   (APP "-": the probe alone)
Prints one line per kind (app, paplay): taps, median, p95, max in ms, then "ratio=...". With the
probe (bench/Taleharp.Audio.DeviceLatency), a third kind, "engine": the app's mixer and device
sink alone, from the start of a voice to the monitor, which splits the app's time into the part
before the voice starts (input, frame, channel) and the part after (mix, device, server).
"""
import json, os, statistics, struct, subprocess, sys, threading, time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from monitor import Monitor

app, library, work, effect_wav, taps = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], int(sys.argv[5])
probe = sys.argv[6] if len(sys.argv) > 6 else None
RATE = 48000
# With TAP_MUSIC (a tone bed at a peak of 0.1) playing on the music channel, the effect's onset is
# where the sum first passes 0.3; the effect is a square wave at 0.5.
music = os.environ.get("TAP_MUSIC")
THRESHOLD = 0.3 if music else 0.02
sink = os.environ.get("TALEHARP_SINK", "out")

monitor = Monitor(sink, THRESHOLD)


def onset_after(t0, wait=1.0):
    """Seconds from monotonic time t0 to the first sample above the threshold, or None."""
    d = monitor.onset_after(t0, wait)
    return None if d is None else d

def xdo(*args):
    subprocess.run(["xdotool", *args], check=True)

# The mouse-up that is timed goes through XTest on a connection opened once, as xdotool sends it,
# so the clock starts at the click itself and not before a new xdotool process has started.
import ctypes
_x11 = ctypes.CDLL("libX11.so.6")
_xtst = ctypes.CDLL("libXtst.so.6")
_x11.XOpenDisplay.restype = ctypes.c_void_p
_x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
_x11.XFlush.argtypes = [ctypes.c_void_p]
_xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
_display = _x11.XOpenDisplay(None)
if not _display:
    sys.exit("tap: cannot open the X display for XTest")

def mouseup():
    _xtst.XTestFakeButtonEvent(_display, 1, 0, 0)
    _x11.XFlush(_display)

app_ms, paplay_ms, first_ms = [], [], None
music_from = music_to = 0
if app != "-":
    tree = os.path.join(work, "tree.jsonl")
    log = open(os.path.join(work, "app.log"), "w")
    proc = subprocess.Popen([app, "--prefs", os.path.join(work, "prefs.json"), "--assets", library, "--ui-tree", tree, "--timings"],
                            stdout=log, stderr=subprocess.STDOUT)
    try:
        deadline = time.monotonic() + 20
        while not (os.path.exists(tree) and os.path.getsize(tree) > 0):
            if time.monotonic() > deadline:
                sys.exit("tap: the app drew no frame within 20 s; its log: " + open(os.path.join(work, "app.log")).read()[-2000:])
            time.sleep(0.05)
        window = subprocess.run(["xdotool", "search", "--name", "^Taleharp$"], capture_output=True, text=True).stdout.split()[-1]
        subprocess.run(["xdotool", "windowfocus", "--sync", window])
        time.sleep(1)

        def centre(want, nth=0):
            nodes = [json.loads(l) for l in open(tree, encoding="utf-8") if l.strip()]
            hits = [n for n in nodes if want in (n["text"], n["name"], n["tag"])]
            n = hits[nth]
            return n["x"] + n["w"] // 2, n["y"] + n["h"] // 2

        def click(want, nth=0):
            x, y = centre(want, nth)
            xdo("mousemove", "--window", window, str(x), str(y), "sleep", "0.05", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.3")

        if music:
            click("musicButton")
            click("Ambience")
            nodes = [json.loads(l) for l in open(tree, encoding="utf-8") if l.strip()]
            row = sorted((n for n in nodes if n["name"] == "Name" and n["text"] and n["y"] < 560), key=lambda n: n["y"])[0]["text"]
            os.link(music, os.path.join(library, "Music", row + ".ogg"))
            click(row)
            time.sleep(1)
            music_from = monitor.frames()
        click("sfxButton")
        click("Doors")
        click("Creaking Door")
        time.sleep(1.5)
        px, py = centre("Play", 1)

        for i in range(taps):
            xdo("mousemove", "--window", window, str(px), str(py), "sleep", "0.05", "mousedown", "1", "sleep", "0.08")
            t0 = time.monotonic()
            mouseup()
            d = onset_after(t0)
            if d is not None:
                app_ms.append(d * 1000)
                if first_ms is None:
                    first_ms = d * 1000
            time.sleep(0.6)
            t0 = time.monotonic()
            subprocess.Popen(["paplay", "-d", sink, effect_wav])
            d = onset_after(t0)
            if d is not None:
                paplay_ms.append(d * 1000)
            time.sleep(0.6)
        music_to = monitor.frames()
    finally:
        proc.terminate()
        proc.wait()

# The app's own figures (--timings): input read to the first audible block written, and its steps.
own = {"total": [], "read": [], "frame": [], "voice": [], "mixed": [], "written": [], "server": []}
frame_lines = []
if app != "-":
    import re
    for line in open(os.path.join(work, "app.log"), encoding="utf-8", errors="replace"):
        m = re.search(r"Timings: input to first sound written ([\d.]+) ms: input arrived, read \+([\d.]+), frame started \+([\d.]+), voice started \+([\d.]+) \([^)]*\), block mixed \+(-?[\d.]+), written \+([\d.]+)(?:; the sound server held ([\d.]+) ms)?", line)
        if m:
            for key, value in zip(own, m.groups()):
                if value is not None:
                    own[key].append(float(value))
        elif "Timings:" in line and "frames in" in line:
            frame_lines.append(line.strip())

engine_ms = []
if probe:
    # After the app has closed its device, so the two never play at once.
    time.sleep(0.5)
    engine = subprocess.Popen([probe, effect_wav], stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
    def answer():
        # raylib writes its own INFO lines to the same output.
        while True:
            line = engine.stdout.readline()
            if not line or not line.startswith("INFO"):
                return line.strip()

    if answer() == "ready":
        time.sleep(1)
        for i in range(taps):
            engine.stdin.write("go\n")
            engine.stdin.flush()
            t0 = float(answer())
            d = onset_after(t0)
            if d is not None:
                engine_ms.append(d * 1000)
            time.sleep(0.6)
    engine.stdin.close()
    engine.wait()
monitor.close()

def gaps(start, end):
    """Runs of 5 ms or more of silence in the recording between two sample indices, in ms."""
    found, run = [], 0
    data = monitor.between(start, end)
    for s in data:
        if -0.002 < s < 0.002:
            run += 1
        else:
            if run >= RATE * 5 // 1000:
                found.append(run * 1000 / RATE)
            run = 0
    if run >= RATE * 5 // 1000:
        found.append(run * 1000 / RATE)
    return found

def summary(name, v):
    if not v:
        print(f"{name}: taps=0")
        return None
    v = sorted(v)
    p95 = v[min(len(v) - 1, int(round(0.95 * (len(v) - 1))))]
    print(f"{name}: taps={len(v)} median_ms={statistics.median(v):.1f} p95_ms={p95:.1f} max_ms={v[-1]:.1f}")
    return statistics.median(v), p95

a = summary("app", app_ms)
p = summary("paplay", paplay_ms)
if probe:
    summary("engine", engine_ms)
for key, values in own.items():
    summary("app_own_" + key, values)
for line in frame_lines[-3:]:
    print(line[line.index("Timings:"):])
if music:
    g = gaps(music_from, music_to)
    print(f"music_dropouts={len(g)} music_longest_ms={max(g) if g else 0:.1f} music_seconds={(music_to - music_from) / RATE:.0f}")
print(f"first_tap_ms={first_ms if first_ms is not None else float('nan'):.1f}")
if a and p:
    print(f"ratio_median={a[0] / p[0]:.2f} ratio_p95={a[1] / p[1]:.2f}")
