"""The listen link, from the outside: real X clicks on the app's effect Play button, and the
first loud sample at the app's own sink and at the sink of a Chromium that plays the link's page
(a null sink of its own), in one run; then the app's CPU and memory with 20 listeners against
none. Called by bench/listen.sh, which starts the virtual desktop and makes the files.

Usage: listen.py APP LIBRARY WORK TAPS NODE_FOLDER CHROMIUM
Prints "latency: ..." (median and max of the browser's, the app's own sink's, the encoder's
share, and the rest: the network and the browser's buffer and output) and "listeners: ...".
"""
import json, os, socket, statistics, struct, subprocess, sys, threading, time

app, library, work, taps, node_folder, chromium = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4]), sys.argv[5], sys.argv[6]
sys.path.insert(0, os.path.dirname(__file__))
from appdriver import cpu_seconds, rss_mb  # noqa: E402
from monitor import Monitor  # noqa: E402

RATE = 48000
THRESHOLD = 0.05
own_sink = os.environ.get("TALEHARP_SINK", "out")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def xdo(*args):
    subprocess.run(["xdotool", *args], check=True)


port = free_port()
tree = os.path.join(work, "tree.jsonl")
log_path = os.path.join(work, "app.log")
proc = subprocess.Popen([app, "--prefs", os.path.join(work, "prefs.json"), "--assets", library, "--ui-tree", tree, "--listen", "--remote-port", str(port)],
                        stdout=open(log_path, "w"), stderr=subprocess.STDOUT)
sink = f"listener{os.getpid()}"
module = subprocess.run(["pactl", "load-module", "module-null-sink", f"sink_name={sink}"], capture_output=True, text=True, check=True).stdout.strip()
browser = None
recorders = []
try:
    deadline = time.monotonic() + 20
    while "for the listen link alone" not in open(log_path).read() or not os.path.exists(os.path.join(work, "listen.json")):
        if time.monotonic() > deadline or proc.poll() is not None:
            sys.exit("listen: the app's listen link did not start; its log: " + open(log_path).read()[-2000:])
        time.sleep(0.1)
    token = json.load(open(os.path.join(work, "listen.json")))["token"]
    window = subprocess.run(["xdotool", "search", "--name", "^Taleharp$"], capture_output=True, text=True).stdout.split()[-1]
    xdo("windowfocus", "--sync", window)

    own, heard = Monitor(own_sink, THRESHOLD), Monitor(sink, THRESHOLD)
    recorders = [own, heard]
    browser = subprocess.Popen(["node", "listen.mjs", f"http://127.0.0.1:{port}/listen#{token}", chromium, sink, os.path.join(work, "page.png")],
                               cwd=node_folder, stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
    line = browser.stdout.readline()
    if '"playing"' not in line:
        sys.exit("listen: chromium did not play the page: " + line)

    def centre(want, nth=0):
        nodes = [json.loads(l) for l in open(tree, encoding="utf-8") if l.strip()]
        n = [n for n in nodes if want in (n["text"], n["name"], n["tag"])][nth]
        return n["x"] + n["w"] // 2, n["y"] + n["h"] // 2

    def click(want, nth=0):
        x, y = centre(want, nth)
        xdo("mousemove", "--window", window, str(x), str(y), "sleep", "0.05", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.3")

    click("sfxButton")
    click("Doors")
    click("Creaking Door")
    time.sleep(2.5)
    px, py = centre("Play", 1)
    own_ms, heard_ms = [], []
    for i in range(taps):
        xdo("mousemove", "--window", window, str(px), str(py), "sleep", "0.05", "mousedown", "1", "sleep", "0.08")
        t0 = time.monotonic()
        xdo("mouseup", "1")
        time.sleep(3.0)
        a, b = own.onset_after(t0, 0), heard.onset_after(t0, 0)
        if a is not None and b is not None:
            own_ms.append(a * 1000)
            heard_ms.append(b * 1000)
    browser.stdin.write("stop\n")
    browser.stdin.flush()
    done = json.loads(browser.stdout.readline())
    browser.wait(timeout=20)
    browser = None

    # The listeners' cost: the link on and encoding either way, then 20 that read the stream.
    def cpu_over(seconds):
        c0, t = cpu_seconds(proc.pid), time.monotonic()
        time.sleep(seconds)
        return (cpu_seconds(proc.pid) - c0) / (time.monotonic() - t) * 100

    time.sleep(2)
    rss_none = rss_mb(proc.pid)
    cpu_none = cpu_over(20)
    stop = threading.Event()
    clients, received = [], [0] * 20

    def listen(k):
        s = socket.create_connection(("127.0.0.1", port))
        s.sendall(f"GET /listen/stream?t={token} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n".encode())
        clients.append(s)
        while not stop.is_set():
            data = s.recv(65536)
            if not data:
                return
            received[k] += len(data)

    for k in range(20):
        threading.Thread(target=listen, args=(k,), daemon=True).start()
    time.sleep(3)
    listening = sum(1 for r in received if r > 0)
    cpu_twenty = cpu_over(20)
    rss_twenty = rss_mb(proc.pid)
    stop.set()
    for s in clients:
        s.close()
finally:
    if browser is not None:
        browser.kill()
    for r in recorders:
        r.close()
    subprocess.run(["pactl", "unload-module", module])
    proc.terminate()
    proc.wait()

log = open(log_path).read()
per_frame = next((float(l.split(", ")[1].split(" ms")[0]) for l in log.splitlines() if "Listen link: encoded" in l), float("nan"))
# A sample waits for its 20 ms frame to fill, then for the page's three frames (60 ms at most), and Opus's time.
encoder_ms = 60 + per_frame
if not heard_ms:
    sys.exit("listen: no click was heard at both sinks")
med = statistics.median
rest = [h - o for h, o in zip(heard_ms, own_ms)]
print(f"latency: taps={len(heard_ms)} browser_median_ms={med(heard_ms):.0f} browser_max_ms={max(heard_ms):.0f} "
      f"own_sink_median_ms={med(own_ms):.0f} encoder_ms={encoder_ms:.1f} opus_ms_per_frame={per_frame:.2f} "
      f"network_and_browser_median_ms={med(rest) - encoder_ms:.0f}")
print(f"browser: own_decoder={str(done['decoder']).lower()} heard_ms={' '.join(f'{h:.0f}' for h in heard_ms)}")
print(f"listeners: connected={listening} cpu_none_pct={cpu_none:.2f} cpu_twenty_pct={cpu_twenty:.2f} "
      f"cpu_added_pct={cpu_twenty - cpu_none:.2f} rss_none_mb={rss_none:.1f} rss_twenty_mb={rss_twenty:.1f} "
      f"rss_per_listener_mb={(rss_twenty - rss_none) / 20:.3f}")
