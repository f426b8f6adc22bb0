#!/usr/bin/env python3
"""A tap on the phone page to the sound, from the outside: Playwright clicks a search result on the
remote's page in Debian's chromium (as a phone), and the time from the page's click to the first
non-silent sample at the PulseAudio monitor is taken; paplay of the same sound, started at a known
moment, alternates with it in the same recording as the floor. Called by bench/phone-tap.sh, which
starts the virtual desktop and makes the files.

Usage: phone_tap.py APP LIBRARY WORK EFFECT_WAV TAPS PORT CHROMIUM PHONE_FOLDER
Prints one line per kind (phone, paplay): taps, median, p95, max in ms; then "ratio_median=...".
"""
import json, os, statistics, struct, subprocess, sys, threading, time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver
from monitor import Monitor

app, library, work, effect_wav, taps, port, chromium, phone_folder = sys.argv[1:9]
taps = int(taps)
RATE = 48000
THRESHOLD = 0.02
sink = os.environ.get("TALEHARP_SINK", "out")

monitor = Monitor(sink, THRESHOLD)


def onset_after(t0, wait=1.0):
    """Seconds from monotonic time t0 to the first sample above the threshold, or None."""
    d = monitor.onset_after(t0, wait)
    return None if d is None else d


def monotonic_of(epoch_ms):
    """The browser's clock is the wall clock; the recording's is monotonic."""
    return epoch_ms / 1000 - (time.time() - time.monotonic())


phone_ms, asked_ms, paplay_ms = [], [], []
driver = AppDriver(app, library, work, ["--remote", "--remote-port", port])
phone = None
try:
    # The pairing code, scanned off the window as a phone's camera would.
    driver.click("SettingsButton")
    driver.click("RemoteButton", settle=1.0)
    shot = os.path.join(work, "window.png")
    subprocess.run(["import", "-window", driver.window, shot], check=True)
    scanned = subprocess.run(["zbarimg", "-q", "--raw", shot], capture_output=True, text=True).stdout
    url = next((l.strip() for l in scanned.splitlines() if l.startswith("http://")), None)
    if url is None:
        sys.exit("phone-tap: no pairing code could be read off the window")
    subprocess.run(["xdotool", "key", "--window", driver.window, "Escape"], check=True)
    driver.move(1590, 990)

    here = os.path.dirname(os.path.abspath(__file__))
    phone = subprocess.Popen(["node", os.path.join(here, "phone-tap.mjs"), url, chromium, phone_folder, "Creaking Door"],
                             stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)

    def answer():
        line = phone.stdout.readline()
        if not line:
            sys.exit("phone-tap: the phone's script ended")
        return json.loads(line)

    ready = answer()
    if ready.get("step") != "ready":
        sys.exit(f"phone-tap: the phone is not ready: {ready}")
    time.sleep(1)
    for i in range(taps):
        phone.stdin.write("tap\n")
        phone.stdin.flush()
        tapped = answer()
        t0 = monotonic_of(tapped["at"])
        d = onset_after(t0)
        if d is not None:
            phone_ms.append(d * 1000)
            asked_ms.append(d * 1000 + (tapped["at"] - tapped["asked"]))
        t0 = time.monotonic()
        subprocess.Popen(["paplay", "-d", sink, effect_wav])
        d = onset_after(t0)
        if d is not None:
            paplay_ms.append(d * 1000)
    if "cannot be played" in driver.log():
        sys.exit("phone-tap: the app could not play the effect")
finally:
    if phone:
        phone.stdin.close()
        phone.wait(timeout=30)
    driver.close()
    monitor.close()


def summary(name, v):
    if not v:
        print(f"{name}: taps=0")
        return None
    v = sorted(v)
    p95 = v[min(len(v) - 1, int(round(0.95 * (len(v) - 1))))]
    print(f"{name}: taps={len(v)} median_ms={statistics.median(v):.1f} p95_ms={p95:.1f} max_ms={v[-1]:.1f}")
    return statistics.median(v), p95


p = summary("phone", phone_ms)
summary("phone_from_playwright_call", asked_ms)
f = summary("paplay", paplay_ms)
if p and f:
    print(f"ratio_median={p[0] / f[0]:.2f}")
