#!/usr/bin/env bash
# Soak of the real app: starts it (Release) on a virtual screen and sound server of its own, then
# for the whole time clicks it as a hand does (press, 60 ms, release) on nodes of its --ui-tree
# dump (clickable ones mostly, some anywhere in the window, a few wheel steps), and moves the focus
# away and back (to a small xmessage window, in bursts, and by unmapping the window as a minimise
# does). Every 10 s it samples the app's resident memory, open fds and threads. At the end it puts
# an atmosphere on, records 3 s of the sink's monitor and checks it is not silent.
# Usage: scripts/soak-desktop.sh [--minutes M] [--seed S] [--assets DIR] [--no-build]
# Passes when, from the 1-minute mark to the end, resident memory grows by at most 10 MB and the
# fd and thread counts stay within 2, the sound is heard at the end, and the log holds no
# unhandled exception. Exit code 1 on a fail, 2 on a usage error. Default: 20 minutes, a random
# seed (printed), the user's sound library when it is built, else a generated library of tones.
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=20
seed=""
assets=""
build=true
usage_error() {
  echo "soak-desktop: $1" >&2
  sed -n '8p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
}
# Checked before "$2" is read, so a missing value is a usage error, not an unbound-variable crash.
need_value() { # option, then what follows it
  if [ $# -lt 2 ] || [ -z "$2" ] || [[ "$2" == -* ]]; then usage_error "$1 needs a value"; fi
}
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes)
      need_value "$@"
      # The memory baseline is taken at the 1-minute mark, so a shorter run measures nothing.
      [[ "$2" =~ ^[0-9]+$ ]] && [ "$2" -ge 2 ] || usage_error "--minutes needs a whole number of at least 2, not \"$2\""
      minutes="$2"; shift 2 ;;
    --seed)
      need_value "$@"
      [[ "$2" =~ ^[0-9]+$ ]] || usage_error "--seed needs a whole number, not \"$2\""
      seed="$2"; shift 2 ;;
    --assets) need_value "$@"; assets="$2"; shift 2 ;;
    --no-build) build=false; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage_error "unknown argument $1" ;;
  esac
done
[ -n "$seed" ] || seed=$(( $(od -An -N4 -tu4 /dev/urandom) ))

for tool in xdotool xmessage parec python3 sox Xvfb pulseaudio pactl; do
  command -v "$tool" >/dev/null || { echo "soak-desktop: $tool is missing (scripts/install-deps.sh test installs it)" >&2; exit 1; }
done

if [ "$build" = true ]; then
  flock /tmp/taleharp-build.lock dotnet build src/Taleharp.Desktop -c Release --nologo -v q >/dev/null
fi
app=src/Taleharp.Desktop/bin/Release/net10.0/Taleharp.Desktop
[ -x "$app" ] || { echo "soak-desktop: $app is not built" >&2; exit 1; }

# The run's folder is kept for its log, samples and capture; only generated sounds are removed.
work=$(mktemp -d /tmp/taleharp-soak.XXXXXX)
default_assets="${XDG_DATA_HOME:-$HOME/.local/share}/taleharp/sounds"
if [ -z "$assets" ] && [ -d "$default_assets/Atmosphere" ]; then
  assets="$default_assets"
fi
if [ -n "$assets" ] && [ ! -d "$assets/Atmosphere" ]; then
  echo "soak-desktop: $assets holds no Atmosphere folder, so the sound at the end could not be checked" >&2
  exit 2
fi
generated=false
if [ -z "$assets" ]; then
  # Tones under every catalogue name, so that every row the clicks reach has a sound to play.
  assets="$work/sounds"
  generated=true
  python3 - sounds/manifest.json "$assets" <<'PY'
import json, os, subprocess, sys
from concurrent.futures import ThreadPoolExecutor
sounds = json.load(open(sys.argv[1], encoding="utf-8"))["sounds"]
folders = {"Atmosphere": ("Atmosphere", "ogg", 12, 300), "Music": ("Music", "ogg", 12, 200), "SFX": ("SFX", "mp3", 1.5, 600)}
jobs = []
for i, s in enumerate(sounds):
    folder, ext, seconds, base = folders[s["type"]]
    path = os.path.join(sys.argv[2], folder, s["name"] + "." + ext)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    jobs.append(["sox", "-n", "-r", "48000", "-c", "2", path, "synth", str(seconds), "sine", str(base + (i % 40) * 5), "vol", "0.5"])
with ThreadPoolExecutor(os.cpu_count() or 4) as pool:
    failed = [j[6] for j, r in zip(jobs, pool.map(lambda j: subprocess.run(j, capture_output=True).returncode, jobs)) if r != 0]
if failed:
    sys.exit(f"soak-desktop: sox could not write {len(failed)} sounds, the first {failed[0]}")
# The settings page links to the library's credits; with the file there, that link opens too.
with open(os.path.join(sys.argv[2], "CREDITS.md"), "w", encoding="utf-8") as f:
    f.write("# Credits\n\nGenerated test tones for a soak run.\n")
PY
fi

# The .NET collector gives memory back when it likes, tens of MB at a time; a full collection just
# before the two samples that are compared takes that chance out of the figure.
tools="${XDG_CACHE_HOME:-$HOME/.cache}/taleharp/tools"
gcdump="$tools/dotnet-gcdump"
if [ ! -x "$gcdump" ] && ! dotnet tool install --tool-path "$tools" dotnet-gcdump >/dev/null 2>&1; then
  echo "soak-desktop: dotnet-gcdump could not be installed in $tools; memory is compared without a full collection first" >&2
fi
[ -x "$gcdump" ] || gcdump=""

# shellcheck source=scripts/virtual-desktop.sh
source scripts/virtual-desktop.sh
start_virtual_desktop

app_pid=""
other_pid=""
# Under errexit the status of a killed child's wait would become the script's own exit code.
cleanup() {
  if [ -n "$other_pid" ]; then kill "$other_pid" 2>/dev/null || true; wait "$other_pid" 2>/dev/null || true; fi
  if [ -n "$app_pid" ]; then kill -9 "$app_pid" 2>/dev/null || true; wait "$app_pid" 2>/dev/null || true; fi
  if [ "$generated" = true ]; then rm -rf "$work/sounds"; fi
  stop_virtual_desktop
}
trap cleanup EXIT

export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
# Settings links go to xdg-open; with no desktop it falls back to $BROWSER, which here opens nothing.
export BROWSER=true

# Placed below and right of the app's 1280x800 window, so clicks meant for the app never land on it.
xmessage -name taleharp-soak-other -geometry +1320+900 "elsewhere" >/dev/null 2>&1 &
other_pid=$!

"$app" --prefs "$work/prefs.json" --assets "$assets" --ui-tree "$work/tree.jsonl" >"$work/app.log" 2>&1 &
app_pid=$!

echo "Soak: $minutes min, seed $seed, sounds $assets$([ "$generated" = true ] && echo ' (generated tones)'), app pid $app_pid"
echo "Run folder (log, samples, capture): $work"

set +e
python3 - "$app_pid" "$work" "$minutes" "$seed" "$TALEHARP_SINK" "$gcdump" <<'PY'
import json, math, os, random, re, struct, subprocess, sys, time

pid, work, minutes, seed, sink, gcdump = int(sys.argv[1]), sys.argv[2], int(sys.argv[3]), int(sys.argv[4]), sys.argv[5], sys.argv[6]
tree_path, log_path = os.path.join(work, "tree.jsonl"), os.path.join(work, "app.log")
rng = random.Random(seed)
WARMUP, SAMPLE_EVERY = 60.0, 10.0

def fail_now(why):
    print(f"soak-desktop: {why} (seed {seed})", file=sys.stderr)
    try:
        tail = open(log_path, encoding="utf-8", errors="replace").read().splitlines()[-30:]
        print("last lines of the app's log:\n  " + "\n  ".join(tail), file=sys.stderr)
    except OSError:
        pass
    sys.exit(1)

def alive():
    # A zombie still has /proc/PID; its state says it has ended.
    try:
        with open(f"/proc/{pid}/stat") as f:
            return f.read().rsplit(")", 1)[1].split()[0] != "Z"
    except OSError:
        return False

def xdo(*args, check=False):
    r = subprocess.run(["xdotool", *map(str, args)], capture_output=True, text=True, timeout=30)
    if check and r.returncode != 0:
        fail_now(f"xdotool {' '.join(map(str, args))} failed: {r.stderr.strip()}")
    return r.stdout.strip()

def nodes():
    try:
        with open(tree_path, encoding="utf-8") as f:
            return [json.loads(l) for l in f if l.strip()]
    except (OSError, ValueError):
        # Caught between two writes; the next look sees the whole file.
        return []

def wait_for(condition, what, seconds=20, give_up=False):
    until = time.monotonic() + seconds
    while time.monotonic() < until:
        if not alive():
            fail_now(f"the app ended while waiting for {what}")
        found = condition()
        if found:
            return found
        time.sleep(0.05)
    if give_up:
        return None
    fail_now(f"waited {seconds} s for {what}")

samples_path = os.path.join(work, "samples.csv")
with open(samples_path, "w") as f:
    f.write("seconds,rss_kb,fds,threads\n")

def sample(t0):
    status = open(f"/proc/{pid}/status").read()
    field = lambda name: int(re.search(rf"^{name}:\s+(\d+)", status, re.M).group(1))
    taken = {"t": time.monotonic() - t0, "rss_kb": field("VmRSS"), "threads": field("Threads"), "fds": len(os.listdir(f"/proc/{pid}/fd"))}
    # Written as taken, so a run that ends early still leaves its figures.
    with open(samples_path, "a") as f:
        f.write(f"{taken['t']:.1f},{taken['rss_kb']},{taken['fds']},{taken['threads']}\n")
    return taken

wait_for(lambda: any(n["tag"] == "atmoButton" for n in nodes()), "the first frame")
window = wait_for(lambda: xdo("search", "--name", "^Taleharp$").split("\n")[-1], "the app's window")
other = wait_for(lambda: xdo("search", "--classname", "taleharp-soak-other").split("\n")[-1], "the other window")
xdo("windowfocus", "--sync", window)

def click(x, y, button=1):
    # A hand's click: the pointer arrives, the button is held 60 ms, then let go.
    xdo("mousemove", "--window", window, int(x), int(y), "mousedown", button, "sleep", "0.06", "mouseup", button)

def click_node(n):
    click(n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)

counts = {"clicks on controls": 0, "clicks anywhere": 0, "wheel steps": 0, "focus changes": 0, "minimise and restore": 0}

def focus_away_and_back(hold):
    xdo("windowfocus", "--sync", other)
    time.sleep(hold)
    xdo("windowfocus", "--sync", window)
    counts["focus changes"] += 2

def act():
    roll = rng.random()
    shown = nodes()
    root = next((n for n in shown if n["name"] == "Root"), {"w": 1280, "h": 800})
    clickable = [n for n in shown if n["clickable"] and n["w"] > 0 and n["h"] > 0]
    if roll < 0.78 and clickable:
        n = rng.choice(clickable)
        # Anywhere inside the control, as a hand rarely hits its centre.
        click(n["x"] + rng.randrange(max(1, n["w"])), n["y"] + rng.randrange(max(1, n["h"])))
        counts["clicks on controls"] += 1
    elif roll < 0.86:
        click(rng.randrange(root["w"]), rng.randrange(root["h"]))
        counts["clicks anywhere"] += 1
    elif roll < 0.89:
        xdo("mousemove", "--window", window, rng.randrange(root["w"]), rng.randrange(root["h"]), "click", "--repeat", rng.randint(1, 4), "--delay", 40, rng.choice([4, 5]))
        counts["wheel steps"] += 1
    elif roll < 0.95:
        focus_away_and_back(rng.uniform(0.1, 4.0))
    elif roll < 0.99:
        # A burst: the focus flaps as fast as a window manager's alt-tab can.
        for _ in range(rng.randint(3, 15)):
            focus_away_and_back(rng.uniform(0.01, 0.1))
    else:
        # Without a window manager, unmapping is what minimising does to the window.
        xdo("windowunmap", "--sync", window)
        time.sleep(rng.uniform(0.3, 3.0))
        xdo("windowmap", "--sync", window)
        xdo("windowfocus", "--sync", window)
        counts["minimise and restore"] += 1
    time.sleep(rng.uniform(0.08, 0.6))

def settle():
    # The window in front with nothing over the room, an atmosphere at a clear level and the
    # other two channels loaded and paused: the same state at the 1-minute mark and at the end,
    # so that their counts compare, and the sink then carries the atmosphere alone.
    xdo("windowmap", "--sync", window)
    xdo("windowfocus", "--sync", window)
    time.sleep(0.5)
    for _ in range(10):
        shown = nodes()
        names = {n["name"] for n in shown}
        closer = next((want for cover, want in (("PlaylistMenu", "Close"), ("LogConsole", "CloseLog"), ("SettingsPage", "Back")) if cover in names), None)
        if closer is None:
            break
        target = [n for n in shown if n["name"] == closer and n["clickable"]]
        if target:
            click_node(target[-1])
        time.sleep(0.5)
    if not any(n["name"] == "CloseRoom" for n in nodes()):
        click_node(wait_for(lambda: next((n for n in nodes() if n["name"] == "RoomButton"), None), "the room button"))
        wait_for(lambda: any(n["name"] == "CloseRoom" for n in nodes()), "the room to open")
    if not any(n["name"] == "VolumeSlider" for n in nodes()):
        click_node(wait_for(lambda: next((n for n in nodes() if (n["text"] or "").startswith("Volume Controller")), None), "the volume controller"))
        wait_for(lambda: len([n for n in nodes() if n["name"] == "VolumeSlider"]) == 3, "the three channel sliders")
    # Each channel is given the same sound each time, so the same files are open at both marks.
    for tag, tab, row in (("sfxButton", "Doors", "Creaking Door"), ("musicButton", "Ambience", "Old Europe")):
        click_node(wait_for(lambda: next((n for n in nodes() if n["tag"] == tag), None), f"the tab {tag}"))
        # A list shown scrolled moves back to its top when its sub-category is chosen again: the
        # row is looked up once it has come to rest, and clicked again should it still have moved.
        for attempt in range(4):
            click_node(wait_for(lambda: next((n for n in nodes() if n["text"] == tab and n["clickable"]), None), f"the sub-category \"{tab}\""))
            time.sleep(0.8)
            click_node(wait_for(lambda: next((n for n in nodes() if n["text"] == row and n["clickable"] and n["x"] < 800), None), f"the row \"{row}\""))
            if wait_for(lambda: any(n["name"] == "NowPlaying" and n["text"] == row for n in nodes()), f"\"{row}\" to be named as playing", 5, give_up=attempt < 3):
                break
    quick = wait_for(lambda: next((n for n in nodes() if n["name"] == "Label" and n["text"] == "Quiet Tavern" and n["x"] > 800), None), "the room's \"Quiet Tavern\"")
    click_node(quick)
    wait_for(lambda: any(n["tag"] == "AtmoNow" and "Quiet Tavern" in (n["text"] or "") for n in nodes()), "\"Quiet Tavern\" to be named as playing")
    sliders = sorted((n for n in nodes() if n["name"] == "VolumeSlider"), key=lambda n: n["y"])
    plays = sorted((n for n in nodes() if n["name"] == "Play"), key=lambda n: n["y"])
    pauses = sorted((n for n in nodes() if n["name"] == "Pause"), key=lambda n: n["y"])
    click(sliders[0]["x"] + sliders[0]["w"] * 8 // 10, sliders[0]["y"] + sliders[0]["h"] // 2)
    click_node(plays[0])
    for p in pauses[1:]:
        click_node(p)
    time.sleep(1.0)

def quiet_sample(t0, label):
    # Taken after a pause in the clicking, so a link's short-lived helper process is not counted.
    time.sleep(3)
    heap = None
    if gcdump:
        # Writing a heap dump makes the runtime run a full, compacting collection first.
        dump = os.path.join(work, f"heap-{label}.gcdump")
        subprocess.run([gcdump, "collect", "-p", str(pid), "-o", dump], capture_output=True, timeout=120)
        report = subprocess.run([gcdump, "report", dump], capture_output=True, text=True, timeout=120).stdout
        found = re.search(r"^\s*([\d,]+)\s+GC Heap bytes", report, re.M)
        heap = int(found.group(1).replace(",", "")) if found else None
        time.sleep(1)
    taken = sample(t0)
    taken["heap"] = heap
    own = 0
    with open(os.path.join(work, f"threads-{label}.txt"), "w") as f:
        for task in sorted(os.listdir(f"/proc/{pid}/task"), key=int):
            try:
                name = open(f"/proc/{pid}/task/{task}/comm").read().strip()
            except OSError:
                continue
            f.write(f"{task} {name}\n")
            # The runtime's pool starts and retires its threads with the load.
            own += not name.startswith(".NET TP")
    taken["own_threads"] = own
    with open(os.path.join(work, f"fds-{label}.txt"), "w") as f:
        for fd in sorted(os.listdir(f"/proc/{pid}/fd"), key=int):
            try:
                f.write(f"{fd} {os.readlink(f'/proc/{pid}/fd/{fd}')}\n")
            except OSError:
                pass
    return taken

t0 = time.monotonic()
samples = [sample(t0)]
start = samples[0]
baseline = None
end_at = t0 + minutes * 60
next_sample = t0 + SAMPLE_EVERY
while time.monotonic() < end_at:
    if not alive():
        fail_now(f"the app ended after {time.monotonic() - t0:.0f} s of clicking")
    act()
    now = time.monotonic()
    if baseline is None and now - t0 >= WARMUP:
        settle()
        baseline = quiet_sample(t0, "1min")
        samples.append(baseline)
        next_sample = time.monotonic() + SAMPLE_EVERY
    elif now >= next_sample:
        samples.append(sample(t0))
        next_sample = now + SAMPLE_EVERY
        if len(samples) % 6 == 0:
            s = samples[-1]
            print(f"  {s['t'] / 60:5.1f} min: RSS {s['rss_kb'] / 1024:.1f} MB, {s['fds']} fds, {s['threads']} threads", flush=True)

if not alive():
    fail_now("the app ended during the last actions")

settle()
parec = subprocess.Popen(["parec", "-d", sink + ".monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=20"], stdout=subprocess.PIPE)
raw = b""
want = 3 * 48000 * 4
until = time.monotonic() + 15
while len(raw) < want and time.monotonic() < until:
    raw += parec.stdout.read1(want - len(raw)) if hasattr(parec.stdout, "read1") else parec.stdout.read(4096)
parec.kill()
parec.wait()
with open(os.path.join(work, "capture.raw"), "wb") as f:
    f.write(raw)
values = struct.unpack(f"<{len(raw) // 2}h", raw[: len(raw) // 2 * 2])
rms = math.sqrt(sum(v * v for v in values) / len(values)) / 32768 if values else 0.0
end = quiet_sample(t0, "end")
samples.append(end)
if baseline is None:
    baseline = end

log = open(log_path, encoding="utf-8", errors="replace").read()
crashes = [l for l in log.splitlines() if l.startswith("Unhandled exception")]
# A handler's exception is caught by the scene and logged as "<Type>Exception in <what>: ...".
handler_errors = [l for l in log.splitlines() if re.search(r"\b\w*Exception in \S", l)]
focus_lines = log.count("Window lost focus") + log.count("Window focused")

# Closing is part of the run's health, though not one of its pass criteria.
os.kill(pid, 15)
closed = None
for _ in range(100):
    if not alive():
        closed = True
        break
    time.sleep(0.05)

mb = lambda kb: kb / 1024
growth = mb(end["rss_kb"] - baseline["rss_kb"])
fd_change, thread_change = end["fds"] - baseline["fds"], end["threads"] - baseline["threads"]
checks = [
    ("RSS growth from the 1-minute mark", f"{growth:+.1f} MB", "<= 10 MB", growth <= 10),
    ("Open fds, 1-minute mark to end", f"{baseline['fds']} -> {end['fds']} ({fd_change:+d})", "within 2", abs(fd_change) <= 2),
    ("Threads, 1-minute mark to end", f"{baseline['threads']} -> {end['threads']} ({thread_change:+d})", "within 2", abs(thread_change) <= 2),
    ("Unhandled exceptions in the log", f"{len(crashes) + len(handler_errors)}", "0", not crashes and not handler_errors),
    ("Sound at the end (atmosphere, RMS)", f"{rms:.4f}", "> 0.005", rms > 0.005),
]
print()
print(f"Soak of {minutes} min, seed {seed}: " + ", ".join(f"{v} {k}" for k, v in counts.items()) + f"; the app logged {focus_lines} focus changes")
print(f"{'':38} {'start':>10} {'1 min':>10} {'end':>10} {'min':>8} {'max':>8}")
for key, label, fmt in (("rss_kb", "RSS (MB)", lambda v: f"{mb(v):.1f}"), ("fds", "Open fds", str), ("threads", "Threads", str)):
    vals = [s[key] for s in samples]
    print(f"{label:38} {fmt(start[key]):>10} {fmt(baseline[key]):>10} {fmt(end[key]):>10} {fmt(min(vals)):>8} {fmt(max(vals)):>8}")
if baseline.get("heap") is not None and end.get("heap") is not None:
    print(f"{'Managed heap after a full collection':38} {'':>10} {baseline['heap'] / 2**20:>10.1f} {end['heap'] / 2**20:>10.1f}")
print(f"{'Threads outside the runtime pool':38} {'':>10} {baseline['own_threads']:>10} {end['own_threads']:>10}")
print(f"(1 min and end: sampled after 3 s without clicks{', just after a full collection' if gcdump else ''})")
# The trend of every 10 s sample after warm-up says more about slow growth than two moments do.
later = [(s["t"], mb(s["rss_kb"])) for s in samples if s["t"] >= WARMUP]
if len(later) >= 3:
    mx, my = sum(t for t, _ in later) / len(later), sum(v for _, v in later) / len(later)
    slope = sum((t - mx) * (v - my) for t, v in later) / sum((t - mx) ** 2 for t, _ in later)
    print(f"RSS trend after the 1-minute mark: {slope * 60:+.2f} MB a minute (least squares over {len(later)} samples; for information)")
print()
print(f"{'Check':38} {'measured':>22}  {'limit':>9}  result")
for name, measured, limit, ok in checks:
    print(f"{name:38} {measured:>22}  {limit:>9}  {'pass' if ok else 'FAIL'}")
print(f"{'Closed on SIGTERM within 5 s':38} {'yes' if closed else 'no':>22}  {'(info)':>9}")
for line in (crashes + handler_errors)[:10]:
    print("  log: " + line)
passed = all(ok for *_, ok in checks)
print("PASS" if passed else f"FAIL (seed {seed})")
sys.exit(0 if passed else 1)
PY
result=$?
set -e
# A run that stopped early leaves the app running; it is given the time a close takes, then ended.
for i in $(seq 1 50); do
  kill -0 "$app_pid" 2>/dev/null || break
  if [ "$i" = 1 ]; then kill "$app_pid" 2>/dev/null || true; fi
  sleep 0.1
done
exit "$result"
