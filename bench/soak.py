#!/usr/bin/env python3
"""Sound changes and focus losses on the real app, with continuous tone beds on the atmosphere and
music channels, recorded at the PulseAudio monitor. Called by bench/soak.sh, which starts the
virtual desktop, makes the files and, with --stress, loads the machine.

Usage: soak.py APP LIBRARY WORK BED_FILES CHANGES FOCUS_LOSSES
  BED_FILES: "atmosphere.ogg,music.ogg,effect.mp3", hard-linked under the rows' names.
Prints key=value lines: changes, dropouts (runs of >= 5 ms of silence while the beds play, with
their lengths), rss_warm_mb (after a warm-up round of every row and two focus losses), rss_end_mb (after all changes
and focus losses), growth_mb, and the app's own count of the times the sound server ran dry.
"""
import os, re, subprocess, sys, threading, time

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


sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver

driver = AppDriver(app, library, work)
try:
    # Each list's first rows get the bed (or the effect) under their names, then the beds start.
    lists = {}
    for tab, sub, folder, source, extension in (("atmoButton", "Tavern", "Atmosphere", atmosphere_file, ".ogg"),
                                                ("musicButton", "Ambience", "Music", music_file, ".ogg"),
                                                ("sfxButton", "Doors", "SFX", effect_file, ".mp3")):
        lists[folder] = (tab, sub, driver.open_list(tab, sub, folder, source, extension))
    for folder in ("Atmosphere", "Music"):
        tab, sub, shown = lists[folder]
        driver.click(tab)
        driver.click(sub)
        driver.click_at(*shown[0][1], settle=0.3)
    def flap(times, other_id):
        for _ in range(times):
            subprocess.run(["xdotool", "windowfocus", "--sync", other_id, "sleep", "0.15", "windowfocus", "--sync", driver.window, "sleep", "0.15"])

    other = subprocess.Popen(["xmessage", "-name", "taleharp-soak", "-geometry", "+1320+900", "elsewhere"])
    time.sleep(1)
    other_id = subprocess.run(["xdotool", "search", "--name", "taleharp-soak"], capture_output=True, text=True).stdout.split()[-1]

    # A warm-up round first, not counted: every row played once and two focus losses, so what is
    # made once (clips kept for a replay, code compiled, drawing caches) is there before the start.
    for folder in ("Atmosphere", "Music", "SFX"):
        tab, sub, shown = lists[folder]
        driver.click(tab)
        driver.click(sub)
        for _, at in shown[1:] + shown[:1]:
            driver.click_at(*at, settle=0.3)
    if focus_losses > 0:
        flap(2, other_id)
    time.sleep(2)
    warm = driver.rss_mb()
    watch(True)

    # A third of the changes on each channel, the beds going on meanwhile; each change picks another row.
    done = 0
    for folder in ("Atmosphere", "Music", "SFX"):
        tab, sub, shown = lists[folder]
        driver.click(tab)
        driver.click(sub)
        share = changes - done if folder == "SFX" else changes // 3
        for i in range(share):
            driver.click_at(*shown[(i + 1) % len(shown)][1], settle=0.12)
            done += 1
    time.sleep(1)
    watch(False)

    flap(focus_losses, other_id)
    other.terminate()
    other.wait()
    time.sleep(3)
    end = driver.rss_mb()
    log = driver.log()
finally:
    driver.close()
    rec.terminate()

dry = sum(int(m) for m in re.findall(r"the sound server ran dry (\d+) times", log))
gaps = state["gaps"]
print(f"changes={done} focus_losses={focus_losses}")
print(f"dropouts={len(gaps)} longest_ms={max(gaps) if gaps else 0:.1f} gaps_ms={','.join(f'{g:.1f}' for g in gaps[:20])}")
print(f"recorded_s={state['frames'] / RATE:.0f}")
print(f"rss_warm_mb={warm:.1f} rss_end_mb={end:.1f} growth_mb={end - warm:.1f}")
print(f"server_dry={dry}")
