#!/usr/bin/env python3
"""An evening of play on the real app: random clicks on tabs, sub-categories, rows and quick
atmospheres, scene recalls, effects and focus changes, for a given time. Every 30 s it samples
RSS, the managed heap, the native heap (bench/smaps.py), file descriptors and threads into a CSV,
and at the end plots them into a PNG. Called by bench/evening.sh, which starts the virtual
desktop and makes the library.

Usage: evening.py APP LIBRARY WORK MINUTES CSV PNG
Prints key=value lines: actions, samples, rss_start_mb, rss_end_mb, slope_mb_per_min (RSS after
the first 10 minutes, least squares), fds_start, fds_end, and the same slope for each heap.
"""
import csv, os, random, signal, subprocess, sys, time

app, library, work, minutes, csv_path, png_path = sys.argv[1:7]
minutes = float(minutes)
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver
import smaps

SAMPLE_EVERY = 30
# Ended early (SIGTERM), the run still writes what it sampled, its plot and its figures.
stopping = []
signal.signal(signal.SIGTERM, lambda *_: stopping.append(True))
rng = random.Random(22)
driver = AppDriver(app, library, work)
pid = driver.proc.pid
samples = []
start = time.monotonic()


def sample():
    total, groups = smaps.breakdown(pid)
    fds = len(os.listdir(f"/proc/{pid}/fd"))
    threads = len(os.listdir(f"/proc/{pid}/task"))
    row = {"minute": (time.monotonic() - start) / 60, "rss_mb": total / 1024, "managed_heap_mb": groups["managed_heap"] / 1024,
           "native_heap_mb": groups["native_heap"] / 1024, "gl_driver_mb": groups["gl_driver"] / 1024, "fds": fds, "threads": threads}
    samples.append(row)
    print("sample " + " ".join(f"{k}={v:.1f}" if isinstance(v, float) else f"{k}={v}" for k, v in row.items()), flush=True)


def present(want):
    return any(want in (n["text"], n["name"], n["tag"]) for n in driver.nodes())


def click_any(names, settle=0.3):
    hits = [n for n in driver.nodes() if n["name"] in names or n["text"] in names]
    if hits:
        n = rng.choice(hits)
        driver.click_at(n["x"] + n["w"] // 2, n["y"] + n["h"] // 2, settle=settle)
        return True
    return False


def close_panels():
    for close in ("CloseScenes", "CloseShortcuts"):
        if present(close):
            driver.click(close)


TABS = ("atmoButton", "sfxButton", "musicButton")
scenes = []


def browse():
    driver.click(rng.choice(TABS))
    subs = [n for n in driver.nodes() if n["name"] != "Label" and 160 <= n["y"] < 304 and n["x"] < 800 and n["h"] == 40 and not n["text"]]
    if subs:
        n = rng.choice(subs)
        driver.click_at(n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)
    rows = driver.rows(8)
    for _ in range(rng.randint(1, 3)):
        if rows:
            driver.click_at(*rng.choice(rows)[1], settle=rng.uniform(0.2, 1.5))


def quick_atmosphere():
    quick = [n for n in driver.nodes() if n["name"] == "Label" and n["x"] > 820 and 148 <= n["y"] < 580 and n["text"]]
    if quick:
        n = rng.choice(quick)
        driver.click_at(n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)


def save_scene():
    name = f"Evening {len(scenes) + 1}"
    driver.click("ScenesButton")
    if present("SaveScene"):
        driver.click("SaveScene")
        subprocess.run(["xdotool", "type", "--delay", "20", name])
        subprocess.run(["xdotool", "key", "Return"])
        time.sleep(0.5)
        scenes.append(name)
    close_panels()


def recall_scene():
    if not scenes:
        return
    driver.click("ScenesButton")
    want = rng.choice(scenes)
    if present(want):
        driver.click(want)
    close_panels()


other = subprocess.Popen(["xmessage", "-name", "taleharp-evening", "-geometry", "+1320+900", "elsewhere"])
time.sleep(1)
other_id = subprocess.run(["xdotool", "search", "--name", "taleharp-evening"], capture_output=True, text=True).stdout.split()[-1]


def focus_away():
    subprocess.run(["xdotool", "windowfocus", "--sync", other_id, "sleep", str(rng.uniform(0.2, 3)), "windowfocus", "--sync", driver.window])


actions = 0
try:
    sample()
    next_sample = time.monotonic() + SAMPLE_EVERY
    for _ in range(3):
        browse()
        save_scene()
    while time.monotonic() - start < minutes * 60 and not stopping:
        r = rng.random()
        if r < 0.45:
            browse()
        elif r < 0.6:
            quick_atmosphere()
        elif r < 0.75:
            recall_scene()
        elif r < 0.8:
            save_scene() if len(scenes) < 6 else recall_scene()
        elif r < 0.9:
            focus_away()
        else:
            click_any(("StopAllButton",) if rng.random() < 0.3 else ("Play", "Pause"))
        actions += 1
        time.sleep(rng.uniform(0.5, 3))
        if time.monotonic() >= next_sample:
            sample()
            next_sample += SAMPLE_EVERY
    sample()
finally:
    other.terminate()
    driver.close()

with open(csv_path, "w", newline="") as out:
    writer = csv.DictWriter(out, fieldnames=list(samples[0]))
    writer.writeheader()
    writer.writerows(samples)


def slope(key, after=10.0):
    points = [(s["minute"], s[key]) for s in samples if s["minute"] >= after]
    if len(points) < 3:
        points = [(s["minute"], s[key]) for s in samples[len(samples) // 3:]]
    if len(points) < 2:
        return 0.0
    n = len(points)
    mx = sum(p[0] for p in points) / n
    my = sum(p[1] for p in points) / n
    den = sum((p[0] - mx) ** 2 for p in points)
    return sum((p[0] - mx) * (p[1] - my) for p in points) / den if den else 0.0


try:
    import matplotlib
    matplotlib.use("Agg")
    import matplotlib.pyplot as plt
    fig, (mem, fd) = plt.subplots(2, 1, figsize=(10, 7), sharex=True, gridspec_kw={"height_ratios": [3, 1]})
    t = [s["minute"] for s in samples]
    for key, label in (("rss_mb", "RSS"), ("gl_driver_mb", "GL driver"), ("native_heap_mb", "native heap"), ("managed_heap_mb", "managed heap")):
        mem.plot(t, [s[key] for s in samples], label=label)
    mem.set_ylabel("MB")
    mem.set_title(f"Taleharp, {minutes:.0f} minutes of random play ({actions} actions); RSS slope after 10 min {slope('rss_mb'):+.3f} MB/min")
    mem.legend(loc="upper left")
    mem.grid(alpha=0.3)
    fd.plot(t, [s["fds"] for s in samples], label="file descriptors")
    fd.plot(t, [s["threads"] for s in samples], label="threads")
    fd.set_xlabel("minutes")
    fd.legend(loc="upper left")
    fd.grid(alpha=0.3)
    fig.tight_layout()
    fig.savefig(png_path, dpi=80)
except ImportError:
    print("evening: matplotlib is missing, no plot", file=sys.stderr)

print(f"actions={actions} samples={len(samples)} scenes={len(scenes)}")
print(f"rss_start_mb={samples[0]['rss_mb']:.1f} rss_end_mb={samples[-1]['rss_mb']:.1f} slope_mb_per_min={slope('rss_mb'):.3f}")
print(f"managed_slope_mb_per_min={slope('managed_heap_mb'):.3f} native_slope_mb_per_min={slope('native_heap_mb'):.3f}")
settled = next((x for x in samples if x["minute"] >= 10), samples[len(samples) // 3])
print(f"fds_start={samples[0]['fds']} fds_settled={settled['fds']} fds_end={samples[-1]['fds']} threads_start={samples[0]['threads']} threads_end={samples[-1]['threads']}")
