"""Drives the real app for the bench scripts: starts it with --ui-tree and --timings (unless told not to), finds nodes in
the tree, clicks through XTest on one open connection (a process per click would make hundreds
of changes slow), links sound files under the names of the rows shown, reads its memory and CPU.
"""
import ctypes, json, os, re, subprocess, sys, time


class AppDriver:
    def __init__(self, app, library, work, args=(), timings=True):
        self.library, self.work = library, work
        self.tree = os.path.join(work, "tree.jsonl")
        self.log_path = os.path.join(work, "app.log")
        x11 = ctypes.CDLL("libX11.so.6")
        xtst = ctypes.CDLL("libXtst.so.6")
        x11.XOpenDisplay.restype = ctypes.c_void_p
        x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x11.XFlush.argtypes = [ctypes.c_void_p]
        xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
        self._x11, self._xtst = x11, xtst
        self._display = x11.XOpenDisplay(None)
        if not self._display:
            sys.exit("bench: cannot open the X display for XTest")
        self.proc = subprocess.Popen([app, "--prefs", os.path.join(work, "prefs.json"), "--assets", library, "--ui-tree", self.tree, *(["--timings"] if timings else []), *args],
                                     stdout=open(self.log_path, "w"), stderr=subprocess.STDOUT)
        deadline = time.monotonic() + 20
        while not (os.path.exists(self.tree) and os.path.getsize(self.tree) > 0):
            if time.monotonic() > deadline or self.proc.poll() is not None:
                self.close()
                sys.exit("bench: the app drew no frame within 20 s; its log: " + open(self.log_path).read()[-2000:])
            time.sleep(0.05)
        self.window = subprocess.run(["xdotool", "search", "--name", "^Taleharp$"], capture_output=True, text=True).stdout.split()[-1]
        geometry = subprocess.run(["xdotool", "getwindowgeometry", "--shell", self.window], capture_output=True, text=True).stdout
        self.origin = (int(re.search(r"X=(-?\d+)", geometry).group(1)), int(re.search(r"Y=(-?\d+)", geometry).group(1)))
        subprocess.run(["xdotool", "windowfocus", "--sync", self.window])
        time.sleep(1)

    def close(self):
        self.proc.terminate()
        self.proc.wait()

    def nodes(self):
        for _ in range(50):
            try:
                return [json.loads(l) for l in open(self.tree, encoding="utf-8") if l.strip()]
            except (OSError, json.JSONDecodeError):
                time.sleep(0.02)  # replaced while read
        sys.exit("bench: the UI tree cannot be read")

    def centre(self, want, nth=0):
        hits = [n for n in self.nodes() if want in (n["text"], n["name"], n["tag"])]
        if len(hits) <= nth:
            sys.exit(f"bench: no node \"{want}\" in the UI tree")
        n = hits[nth]
        return n["x"] + n["w"] // 2, n["y"] + n["h"] // 2

    def move(self, x, y):
        self._xtst.XTestFakeMotionEvent(self._display, -1, self.origin[0] + x, self.origin[1] + y, 0)
        self._x11.XFlush(self._display)

    def click_at(self, x, y, settle=0.15):
        self.move(x, y)
        time.sleep(0.03)
        self._xtst.XTestFakeButtonEvent(self._display, 1, 1, 0)
        self._x11.XFlush(self._display)
        time.sleep(0.04)
        self._xtst.XTestFakeButtonEvent(self._display, 1, 0, 0)
        self._x11.XFlush(self._display)
        time.sleep(settle)

    def click(self, want, nth=0, settle=0.3):
        self.click_at(*self.centre(want, nth), settle=settle)

    def rows(self, count=4):
        """The names of the first rows of the list shown, and their centres."""
        shown = sorted((n for n in self.nodes() if n["name"] == "Name" and n["text"] and n["y"] < 560), key=lambda n: n["y"])
        return [(n["text"], (n["x"] + n["w"] // 2, n["y"] + n["h"] // 2)) for n in shown[:count]]

    def open_list(self, tab, sub, folder, source, extension, count=4):
        """Shows a sub-category's list and links the source file under its first rows' names."""
        self.click(tab)
        self.click(sub)
        shown = self.rows(count)
        for name, _ in shown:
            target = os.path.join(self.library, folder, name + extension)
            if not os.path.exists(target):
                os.link(source, target)
        return shown

    def rss_mb(self):
        return rss_mb(self.proc.pid)

    def log(self):
        return open(self.log_path, encoding="utf-8", errors="replace").read()


def rss_mb(pid):
    for line in open(f"/proc/{pid}/status"):
        if line.startswith("VmRSS"):
            return int(line.split()[1]) / 1024
    return float("nan")


def cpu_seconds(pid):
    """User and system CPU time of a process so far, in seconds."""
    fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def thread_cpu_seconds(pid):
    """CPU seconds of each of a process's threads so far, by thread name (summed over threads of one name)."""
    used = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            stat = open(f"/proc/{pid}/task/{tid}/stat").read()
        except OSError:
            continue  # ended while listed
        name = stat[stat.index("(") + 1:stat.rindex(")")]
        fields = stat.rsplit(")", 1)[1].split()
        used[name] = used.get(name, 0) + (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")
    return used
