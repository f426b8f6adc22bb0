#!/usr/bin/env python3
"""What the remote costs the idle app: CPU, resident memory and wake-ups with the remote off, then
with it on and one client holding the WebSocket (the phone page's own connection, with the API's
bearer token), the window idle and nothing playing. Called by bench/remote-idle.sh, which starts
the virtual desktop.

Usage: remote_idle.py APP LIBRARY WORK SECONDS PORT
Prints, for each of "off" and "on": cpu_percent, rss_mb, wakeups_per_s (context switches of all
threads), the busiest threads, and for "on" the states pushed to the client; then the differences.
"besides_sound" leaves out the sound output's two threads (the app's writer and the PulseAudio
client's): their wake rate is the sound server's choice for the run (about 420 or 850 a second,
with the remote off as with it on) and swings the total by more than the remote could cost.
"""
import base64, json, os, socket, sys, threading, time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from appdriver import AppDriver, cpu_seconds, rss_mb, thread_cpu_seconds

# The threads of the sound output, by the names /proc gives them (cut at 15 characters).
SOUND = ("Taleharp sound ", "Taleharp sound", "threaded-ml")

app, library, work, seconds, port = sys.argv[1], sys.argv[2], sys.argv[3], float(sys.argv[4]), int(sys.argv[5])
warmup = float(os.environ.get("REMOTE_IDLE_WARMUP", "40"))


def switches(pid):
    """Voluntary and involuntary context switches of every thread so far, by thread name."""
    counts = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            name = open(f"/proc/{pid}/task/{tid}/comm").read().strip()
            status = open(f"/proc/{pid}/task/{tid}/status").read()
        except OSError:
            continue
        n = sum(int(l.split()[1]) for l in status.splitlines() if l.endswith("ctxt_switches") or "ctxt_switches:" in l)
        counts[name] = counts.get(name, 0) + n
    return counts


class Socket:
    """A WebSocket client of the fewest lines: the upgrade, then frames read and counted."""

    def __init__(self, port, token):
        self.sock = socket.create_connection(("127.0.0.1", port))
        key = base64.b64encode(os.urandom(16)).decode()
        self.sock.sendall((f"GET /ws HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
                           f"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\nAuthorization: Bearer {token}\r\n\r\n").encode())
        head = b""
        while b"\r\n\r\n" not in head:
            chunk = self.sock.recv(4096)
            if not chunk:
                sys.exit("remote-idle: the server closed the WebSocket's upgrade")
            head += chunk
        if b" 101 " not in head.split(b"\r\n", 1)[0]:
            sys.exit("remote-idle: no WebSocket: " + head.split(b"\r\n", 1)[0].decode())
        self.buffer = head.split(b"\r\n\r\n", 1)[1]
        self.messages = 0
        self.first = threading.Event()
        threading.Thread(target=self.read, daemon=True).start()

    def read(self):
        while True:
            while True:
                frame = self.frame()
                if frame is None:
                    break
                # Text frames are states; the server's pings (every 15 s) are not counted.
                if frame[0] & 0x0F == 1:
                    self.messages += 1
                    self.first.set()
            try:
                chunk = self.sock.recv(65536)
            except OSError:
                return
            if not chunk:
                return
            self.buffer += chunk

    def frame(self):
        b = self.buffer
        if len(b) < 2:
            return None
        length, at = b[1] & 0x7F, 2
        if length == 126:
            if len(b) < 4:
                return None
            length, at = int.from_bytes(b[2:4], "big"), 4
        elif length == 127:
            if len(b) < 10:
                return None
            length, at = int.from_bytes(b[2:10], "big"), 10
        if len(b) < at + length:
            return None
        self.buffer = b[at + length:]
        return b[:1] + b[at:at + length]


def measure(remote):
    args = ["--remote", "--remote-port", str(port)] if remote else []
    name = "on" if remote else "off"
    folder = os.path.join(work, name)
    os.makedirs(folder, exist_ok=True)
    driver = AppDriver(app, library, folder, args)
    client = None
    try:
        if remote:
            tokens = json.load(open(os.path.join(folder, "remote.json")))
            client = Socket(port, tokens["api"])
            if not client.first.wait(5):
                sys.exit("remote-idle: no state came over the WebSocket")
        # The pointer leaves the window, which then has nothing to draw.
        driver.move(1590, 990)
        # Past the JIT's tiering of what started: for some 30 s after Kestrel starts it recompiles its hot code.
        time.sleep(warmup)
        pid = driver.proc.pid
        before, threads_before, switches_before = cpu_seconds(pid), thread_cpu_seconds(pid), switches(pid)
        pushed_before = client.messages if client else 0
        start = time.monotonic()
        time.sleep(seconds)
        elapsed = time.monotonic() - start
        after, threads_after, switches_after = cpu_seconds(pid), thread_cpu_seconds(pid), switches(pid)
        rss = driver.rss_mb()
        pushed = (client.messages if client else 0) - pushed_before
    finally:
        if client:
            client.sock.close()
        driver.close()
    cpu = (after - before) * 100 / elapsed
    besides = sum(threads_after[n] - threads_before.get(n, 0) for n in threads_after if n not in SOUND) * 100 / elapsed
    wakes = {n: (switches_after[n] - switches_before.get(n, 0)) / elapsed for n in switches_after}
    threads = sorted(((threads_after[n] - threads_before.get(n, 0)) * 100 / elapsed, n) for n in threads_after)
    print(f"{name}: cpu_percent={cpu:.2f} besides_sound_percent={besides:.2f} rss_mb={rss:.1f} wakeups_per_s={sum(wakes.values()):.0f} pushed={pushed} seconds={elapsed:.0f}")
    print(f"{name}_threads: " + ", ".join(f"{n.strip()} {pct:.2f} %" for pct, n in reversed(threads[-6:]) if pct > 0))
    print(f"{name}_wakeups: " + ", ".join(f"{n} {w:.0f}/s" for w, n in sorted(((w, n) for n, w in wakes.items()), reverse=True)[:6] if w > 0))
    return cpu, besides, rss


off_cpu, off_besides, off_rss = measure(False)
on_cpu, on_besides, on_rss = measure(True)
print(f"difference: cpu_percent={on_cpu - off_cpu:.2f} besides_sound_percent={on_besides - off_besides:.2f} rss_mb={on_rss - off_rss:.1f}")
