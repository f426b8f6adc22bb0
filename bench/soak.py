#!/usr/bin/env python3
"""Sound changes and focus losses on the real app, with continuous tone beds on the atmosphere and
music channels, recorded at the PulseAudio monitor. Called by bench/soak.sh, which starts the
virtual desktop, makes the files and, with --stress, loads the machine.

Usage: soak.py APP LIBRARY WORK BED_FILES CHANGES FOCUS_LOSSES
  BED_FILES: "atmosphere.ogg,music.ogg,effect.mp3", hard-linked under the rows' names.
With SOAK_PACAT_BED (raw s16le stereo at 48 kHz), pacat plays it on a sink of its own meanwhile.
Prints key=value lines: changes, dropouts (runs of >= 5 ms of silence while the beds play, with
their lengths), rss_warm_mb (after a warm-up round of every row and two focus losses), rss_end_mb (after all changes
and focus losses), growth_mb, the app's own count of the times the sound server ran dry, and pacat's dropouts counted alike.
"""
import os, re, subprocess, sys, threading, time

app, library, work, beds, changes, focus_losses = sys.argv[1:7]
changes, focus_losses = int(changes), int(focus_losses)
atmosphere_file, music_file, effect_file = beds.split(",")
RATE = 48000
SILENT = 0.002
GAP_FRAMES = RATE * 5 // 1000
sink = os.environ.get("TALEHARP_SINK", "out")


class Monitor:
    """A sink's monitor, kept as one long recording of peaks: only runs of silence are looked for."""

    def __init__(self, sink_name):
        self.rec = subprocess.Popen(["parec", "-d", sink_name + ".monitor", "--raw", "--format=float32le", "--rate=48000",
                                     "--channels=1", "--latency-msec=20"], stdout=subprocess.PIPE)
        self.state = {"frames": 0, "run": 0, "gaps": [], "at": [], "watch": False}
        self.lock = threading.Lock()
        threading.Thread(target=self.pump, daemon=True).start()

    def pump(self):
        import array
        state = self.state
        while True:
            chunk = self.rec.stdout.read1(65536)
            if not chunk:
                return
            usable = len(chunk) - len(chunk) % 4
            samples = array.array("f")
            samples.frombytes(chunk[:usable])
            with self.lock:
                run, watch = state["run"], state["watch"]
                for s in samples:
                    if -SILENT < s < SILENT:
                        run += 1
                    else:
                        if watch and run >= GAP_FRAMES:
                            state["gaps"].append(run * 1000.0 / RATE)
                            state["at"].append(time.monotonic())
                        run = 0
                state["run"] = run
                state["frames"] += len(samples)

    def watch(self, on):
        state = self.state
        with self.lock:
            if not on and state["run"] >= GAP_FRAMES and state["watch"]:
                state["gaps"].append(state["run"] * 1000.0 / RATE)
                state["at"].append(time.monotonic())
            state["watch"] = on
            state["run"] = 0


# A plain client beside the app, on a sink of its own so that neither fills the other's gaps: pacat
# with a 20 ms buffer playing the same tone bed, its silences counted the same way. When it drops
# out too, the machine starved every client; when only the app does, the dropout is the app's.
pacat_bed = os.environ.get("SOAK_PACAT_BED")
pacat_module = None
pacat = None
if pacat_bed:
    pacat_module = subprocess.run(["pactl", "load-module", "module-null-sink", "sink_name=soak_pacat"],
                                  capture_output=True, text=True, check=True).stdout.strip()
    pacat_monitor = Monitor("soak_pacat")
monitor = Monitor(sink)
state = monitor.state


def watch(on):
    monitor.watch(on)
    if pacat_bed:
        pacat_monitor.watch(on)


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
    if pacat_bed:
        pacat = subprocess.Popen(["pacat", "-d", "soak_pacat", "--latency-msec=20", "--raw", "--format=s16le",
                                  "--rate=48000", "--channels=2", pacat_bed], stdin=subprocess.DEVNULL)
        time.sleep(1)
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
    if pacat is not None:
        if pacat.poll() is not None:
            sys.exit("soak: pacat ended before the changes did; its bed is too short")
        pacat.terminate()
        pacat.wait()
        pacat = None

    flap(focus_losses, other_id)
    other.terminate()
    other.wait()
    time.sleep(3)
    end = driver.rss_mb()
    log = driver.log()
finally:
    driver.close()
    monitor.rec.terminate()
    if pacat is not None:
        pacat.terminate()
        pacat.wait()
    if pacat_bed:
        pacat_monitor.rec.terminate()
        subprocess.run(["pactl", "unload-module", pacat_module])

dry = sum(int(m) for m in re.findall(r"the sound server ran dry (\d+) times", log))
gaps = state["gaps"]
print(f"changes={done} focus_losses={focus_losses}")
print(f"dropouts={len(gaps)} longest_ms={max(gaps) if gaps else 0:.1f} gaps_ms={','.join(f'{g:.1f}' for g in gaps[:20])}")
print(f"recorded_s={state['frames'] / RATE:.0f}")
print(f"rss_warm_mb={warm:.1f} rss_end_mb={end:.1f} growth_mb={end - warm:.1f}")
print(f"server_dry={dry}")
# The server's own underruns, each raising the buffer it holds (and calm lowering it again).
held = [int(m) for m in re.findall(r"the sound server ran out of sound; it holds (\d+) ms now", log)]
print(f"underruns={len(held)} held_max_ms={max(held) if held else 0}")
if pacat_bed:
    theirs = pacat_monitor.state["gaps"]
    # A gap of the app's within half a second of one of pacat's starved both: the machine's, not the app's.
    shared = sum(1 for a in state["at"] if any(abs(a - b) < 0.5 for b in pacat_monitor.state["at"]))
    print(f"pacat_dropouts={len(theirs)} pacat_longest_ms={max(theirs) if theirs else 0:.1f} "
          f"pacat_gaps_ms={','.join(f'{g:.1f}' for g in theirs[:20])} shared_with_pacat={shared}")
