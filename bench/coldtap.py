#!/usr/bin/env python3
"""Cold taps: the first play of 48 different sounds, each a file of its own, from the mouse-up of
a real X click on its row to the first sound at the PulseAudio monitor, each beside paplay of the
same file in one recording; then replays of some of them. Called by bench/coldtap.sh, which starts
the virtual desktop and makes the files.

Usage: coldtap.py APP LIBRARY WORK SOURCES_DIR TAPS REPLAYS
  SOURCES_DIR holds names.txt (the effects' names, one a line) and effect-N.wav for the N-th of
  them, whose MP3 is in the library under that name from the start.
Prints key=value lines for each kind (first, first_of_session, replay, paplay): taps, median, p95,
max in ms, and the slowest first play's row.
"""
import os, statistics, struct, subprocess, sys, threading, time

app, library, work, sources, taps, replays = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], int(sys.argv[5]), int(sys.argv[6])
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver
from monitor import Monitor

RATE = 48000
THRESHOLD = 0.02
sink = os.environ.get("TALEHARP_SINK", "out")
monitor = Monitor(sink, THRESHOLD)


def onset_after(t0, wait=0.6):
    """Milliseconds from monotonic time t0 to the first sample above the threshold, or None."""
    d = monitor.onset_after(t0, wait)
    return None if d is None else d * 1000


driver = AppDriver(app, library, work)
first, replay, paplay, order = [], [], [], []
try:
    # The effects' sub-categories, and the rows of each, until there are enough rows: each row gets
    # a file of its own before anything is tapped, so every tap is the first play of its file.
    driver.click("sfxButton")
    subs = sorted({(n["y"], n["x"], n["name"]) for n in driver.nodes()
                   if n["name"] not in ("Label", "") and 160 <= n["y"] < 304 and n["x"] < 800 and n["h"] == 40 and not n["text"]})
    index = {name: n for n, name in enumerate(open(os.path.join(sources, "names.txt"), encoding="utf-8").read().splitlines())}
    plan = []
    for _, _, sub in subs:
        if len(plan) >= taps:
            break
        driver.click(sub)
        for name, _ in driver.rows(6):
            if len(plan) < taps and name in index and all(name != p[1] for p in plan):
                plan.append((sub, name, index[name]))
    shown_sub = None
    def tap(at):
        # Pressed, then the time taken from the mouse-up, as a click is heard.
        driver.move(*at)
        time.sleep(0.05)
        driver._xtst.XTestFakeButtonEvent(driver._display, 1, 1, 0)
        driver._x11.XFlush(driver._display)
        time.sleep(0.08)
        t0 = time.monotonic()
        driver._xtst.XTestFakeButtonEvent(driver._display, 1, 0, 0)
        driver._x11.XFlush(driver._display)
        return onset_after(t0)

    for sub, name, n in plan:
        if sub != shown_sub:
            driver.click(sub)
            shown_sub = sub
        at = next(xy for row, xy in driver.rows(6) if row == name)
        d = tap(at)
        print(f"tap {name}: {d if d is None else round(d, 1)} ms", file=sys.stderr)
        if d is not None:
            first.append(d)
            order.append((d, name))
        time.sleep(0.3)
        t0 = time.monotonic()
        subprocess.Popen(["paplay", "-d", sink, os.path.join(sources, f"effect-{n}.wav")])
        d = onset_after(t0)
        if d is not None:
            paplay.append(d)
        time.sleep(0.3)
    # Replays of the last rows shown, each once more.
    for _, name, _ in plan[-replays:] if replays else []:
        at = next((xy for row, xy in driver.rows(6) if row == name), None)
        if at is None:
            continue
        d = tap(at)
        if d is not None:
            replay.append(d)
        time.sleep(0.3)
    own = [l[l.index("Timings:"):].strip() for l in driver.log().splitlines() if "Timings: input to first sound" in l]
    warm = [l.strip() for l in driver.log().splitlines() if "engine warmed" in l]
finally:
    driver.close()
    monitor.close()


def summary(kind, v):
    if not v:
        print(f"{kind}: taps=0")
        return
    v = sorted(v)
    p95 = v[min(len(v) - 1, int(round(0.95 * (len(v) - 1))))]
    print(f"{kind}: taps={len(v)} median_ms={statistics.median(v):.1f} p95_ms={p95:.1f} max_ms={v[-1]:.1f}")


summary("first", first)
summary("replay", replay)
summary("paplay", paplay)
print(f"first_of_session_ms={first[0] if first else float('nan'):.1f} second_ms={first[1] if len(first) > 1 else float('nan'):.1f}")
if order:
    slowest = max(order)
    print(f"slowest_ms={slowest[0]:.1f} slowest_row={slowest[1].replace(' ', '_')}")
print(f"missed={taps - len(first)}")
# The app's own account (--timings) of the first two taps: where the time of the first went.
for line in own[:2] + warm:
    print("app_own: " + line)
