"""A sink's monitor recorded as it plays, for the tap benches: read in small pieces, each piece's
arrival time maps its samples to the monotonic clock, so a sound's first sample can be timed
against a moment taken in this process (a click, a launch)."""
import struct, subprocess, threading, time

RATE = 48000


class Monitor:
    def __init__(self, sink, threshold):
        self.threshold = threshold
        self._samples = bytearray()
        self._offset = None  # monotonic time of sample 0: the smallest (arrival - index / rate) seen
        self._lock = threading.Lock()
        self._rec = subprocess.Popen(["parec", "-d", sink + ".monitor", "--raw", "--format=float32le",
                                      "--rate=%d" % RATE, "--channels=1", "--latency-msec=2"],
                                     stdout=subprocess.PIPE)
        threading.Thread(target=self._pump, daemon=True).start()

    def _pump(self):
        while True:
            chunk = self._rec.stdout.read1(4096)
            if not chunk:
                return
            now = time.monotonic()
            with self._lock:
                self._samples.extend(chunk)
                first = now - (len(self._samples) // 4) / RATE
                if self._offset is None or first < self._offset:
                    self._offset = first

    def onset_after(self, t0, wait):
        """Seconds from monotonic time t0 to the first sample above the threshold within what
        arrives in the next `wait` seconds, or None."""
        time.sleep(wait)
        with self._lock:
            data = bytes(self._samples)
            base = self._offset
        if base is None:
            return None
        for i in range(max(0, int((t0 - base) * RATE)), len(data) // 4):
            (s,) = struct.unpack_from("<f", data, i * 4)
            if abs(s) > self.threshold:
                return (i / RATE + base) - t0
        return None

    def frames(self):
        """Samples recorded so far."""
        with self._lock:
            return len(self._samples) // 4

    def between(self, start, end):
        """The samples from index start to end, as floats."""
        with self._lock:
            return memoryview(bytes(self._samples[start * 4:end * 4])).cast("f")

    def close(self):
        self._rec.terminate()
        self._rec.wait()
