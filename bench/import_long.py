"""Imports a long FLAC into the real app through "Add sounds…" and a typed path, and samples every
half second the app's resident memory, that of the ffmpeg it runs, and the progress bar along the
top bar as the UI tree shows it. Usage: import_long.py APP LIBRARY WORK FLAC LIMIT_MB"""
import os, subprocess, sys, time
from appdriver import AppDriver, rss_mb


def descendants(pid):
    found, todo = [], [pid]
    while todo:
        p = todo.pop()
        for task in os.listdir(f"/proc/{p}/task"):
            try:
                children = open(f"/proc/{p}/task/{task}/children").read().split()
            except OSError:
                continue
            for c in children:
                found.append(int(c))
                todo.append(int(c))
    return found


def comm(pid):
    try:
        return open(f"/proc/{pid}/comm").read().strip()
    except OSError:
        return ""


def main():
    app, library, work, flac, limit = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], float(sys.argv[5])
    d = AppDriver(app, library, work)
    try:
        idle = d.rss_mb()
        d.click("AddSoundsButton")
        d.click("PathField")
        subprocess.run(["xdotool", "type", "--delay", "8", flac], check=True)
        time.sleep(0.3)
        d.click("ImportMusic")
        subprocess.run(["xdotool", "key", "Escape"], check=True)
        start = time.monotonic()
        peak_app, peak_ffmpeg, bars = idle, 0.0, []
        while True:
            log = d.log()
            if "Own sounds: added" in log or "Own sounds: refused" in log:
                break
            if time.monotonic() - start > 1800:
                sys.exit("import-long: no end to the import within 30 minutes")
            peak_app = max(peak_app, d.rss_mb())
            for pid in descendants(d.proc.pid):
                if comm(pid) == "ffmpeg":
                    try:
                        peak_ffmpeg = max(peak_ffmpeg, rss_mb(pid))
                    except OSError:
                        pass
            nodes = d.nodes()
            track = next((n for n in nodes if n["name"] == "ImportProgressTop"), None)
            fill = next((n for n in nodes if n["name"] == "Fill" and track and n["y"] >= track["y"] and n["y"] < track["y"] + track["h"]), None)
            if track:
                bars.append((time.monotonic() - start, (fill["w"] if fill else 0) / max(1, track["w"])))
            time.sleep(0.5)
        took = time.monotonic() - start
        line = next(l for l in log.splitlines() if "Own sounds: added" in l or "Own sounds: refused" in l)
        shown = [round(share, 2) for _, share in bars]
        print(f"import-long: {line}")
        print(f"import-long: {took:.0f} s to import; the app's RSS {idle:.0f} MB idle, at most {peak_app:.0f} MB while importing (limit {limit:.0f} MB); ffmpeg's at most {peak_ffmpeg:.0f} MB")
        print(f"import-long: the top bar's progress bar seen in {len(bars)} of the half-second samples, filled from {min(shown, default=0)} to {max(shown, default=0)}: {shown[::max(1, len(shown) // 12)]}")
        ok = "Own sounds: added" in line and peak_app <= limit and len(bars) > 0 and max(shown, default=0) > min(shown, default=0)
        print("import-long: " + ("pass" if ok else "FAIL"))
        sys.exit(0 if ok else 1)
    finally:
        d.close()


main()
