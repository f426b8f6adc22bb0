#!/usr/bin/env python3
"""CPU of the real app with the window idle and three channels playing, beside three ffplay -nodisp
playing the same files at the same time. Called by bench/cpu.sh, which starts the virtual desktop
and makes the files.

Usage: cpu.py APP LIBRARY WORK ATMOSPHERE MUSIC EFFECT SECONDS
Prints app_cpu_percent, ffplay_cpu_percent (the three together) and ratio, over SECONDS; the
app's busiest threads, and how often its threads that wake most went to sleep (a wake-up each).
"""
import os, re, subprocess, sys, time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver, cpu_seconds, thread_cpu_seconds

def thread_sleeps(pid):
    """Voluntary context switches of each thread so far, by thread id: one each time it waited."""
    counts = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            status = open(f"/proc/{pid}/task/{tid}/status").read()
            name = open(f"/proc/{pid}/task/{tid}/comm").read().strip()
        except OSError:
            continue  # ended while listed
        m = re.search(r"^voluntary_ctxt_switches:\s+(\d+)", status, re.M)
        if m:
            counts[tid] = (name, int(m.group(1)))
    return counts


app, library, work, atmosphere, music, effect, seconds = sys.argv[1:8]
seconds = float(seconds)

# The app reports its frames run and drawn every 10 s: how often the idle window draws.
os.environ["TALEHARP_FRAME_STATS"] = "1"
# Without --timings, as a user runs it: its stamps ask the server for its latency twice a block.
driver = AppDriver(app, library, work, timings=os.environ.get("CPU_TIMINGS") == "1")
players = []
try:
    for tab, sub, folder, source, extension in (("atmoButton", "Tavern", "Atmosphere", atmosphere, ".ogg"),
                                                ("musicButton", "Ambience", "Music", music, ".ogg"),
                                                ("sfxButton", "Doors", "SFX", effect, ".mp3")):
        shown = driver.open_list(tab, sub, folder, source, extension, count=1)
        driver.click_at(*shown[0][1], settle=0.3)
    # The pointer leaves the window, which then has nothing to draw.
    driver.move(1590, 990)
    players = [subprocess.Popen(["ffplay", "-nodisp", "-autoexit", "-loglevel", "quiet", f], stdin=subprocess.DEVNULL)
               for f in (atmosphere, music, effect)]
    time.sleep(3)
    pids = [driver.proc.pid] + [p.pid for p in players]
    before = [cpu_seconds(pid) for pid in pids]
    threads_before = thread_cpu_seconds(driver.proc.pid)
    sleeps_before = thread_sleeps(driver.proc.pid)
    start = time.monotonic()
    time.sleep(seconds)
    after = [cpu_seconds(pid) for pid in pids]
    threads_after = thread_cpu_seconds(driver.proc.pid)
    sleeps_after = thread_sleeps(driver.proc.pid)
    elapsed = time.monotonic() - start
    if any(p.poll() is not None for p in players):
        sys.exit("cpu: an ffplay ended before the measurement did; the files are too short")
    frames = [line.split("Frames: ", 1)[1] for line in driver.log().splitlines() if "Frames: " in line]
    if "cannot be played" in driver.log() or "missing sound file" in driver.log():
        sys.exit("cpu: the app could not play a generated file")
finally:
    for p in players:
        p.terminate()
        p.wait()
    driver.close()

used = [(a - b) * 100 / elapsed for a, b in zip(after, before)]
app_cpu, ffplay_cpu = used[0], sum(used[1:])
# Mesa's llvmpipe runs one thread a core, each too small to show alone: they count as one.
grouped = {}
for n in threads_after:
    key = "llvmpipe (all)" if re.fullmatch(r"llvmpipe-\d+", n) else n
    grouped[key] = grouped.get(key, 0) + (threads_after[n] - threads_before.get(n, 0)) * 100 / elapsed
threads = sorted((pct, n) for n, pct in grouped.items())
print("app_threads: " + ", ".join(f"{n.strip()} {pct:.1f} %" for pct, n in reversed(threads[-6:]) if pct > 0))
wakes = sorted(((c - sleeps_before.get(t, (n, 0))[1]) / elapsed, n) for t, (n, c) in sleeps_after.items())
print("app_wakeups: " + ", ".join(f"{n} {rate:.0f}/s" for rate, n in reversed(wakes[-4:])))
if frames:
    print("app_frames: " + frames[-1])
print(f"app_cpu_percent={app_cpu:.2f} ffplay_cpu_percent={ffplay_cpu:.2f} ratio={app_cpu / ffplay_cpu if ffplay_cpu > 0 else float('inf'):.2f} seconds={elapsed:.0f}")
