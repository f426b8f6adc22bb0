"""Resident memory of a process by what holds it, from /proc/PID/smaps (totals from smaps_rollup).

Usage: python3 bench/smaps.py PID [--line]
Groups: the GL driver (Mesa and its LLVM, libGL/EGL/GLX/drm, the driver's mappings, the window's
shared-memory image a software driver presents through), the managed
heap (the GC's reserved range: the one anonymous mapping of many GB), the native heap ([heap] and
malloc's 64 MB arenas), mapped files (every other file: the runtime, assemblies, libraries, fonts)
and the rest (other anonymous memory: the JIT's code, stacks, the runtime's own tables).
--line prints one key=value line (MB) instead of a table.
"""
import re
import sys

GL = re.compile(r"(libLLVM|libgallium|_dri\.so|/dri/|swrast|libGL|libEGL|libGLX|libglapi|libdrm|libvulkan|libgbm|mesa|libX11|libxcb|libXext|libXrandr|libXi|libXcursor|libXrender|libXfixes|libXinerama|libXxf86vm|libz3|libelf|libsensors|libedit|libtinfo)")
ARENA_KB = 65536


def mappings(pid):
    head = re.compile(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$")
    current = None
    with open(f"/proc/{pid}/smaps", encoding="utf-8", errors="replace") as smaps:
        for line in smaps:
            m = head.match(line)
            if m:
                if current:
                    yield current
                start, end = int(m.group(1), 16), int(m.group(2), 16)
                current = {"start": start, "end": end, "perms": m.group(3), "path": m.group(4).strip(), "rss": 0}
            elif line.startswith("Rss:") and current is not None:
                current["rss"] = int(line.split()[1])
    if current:
        yield current


def breakdown(pid):
    maps = list(mappings(pid))
    groups = {"gl_driver": 0, "managed_heap": 0, "native_heap": 0, "mapped_files": 0, "rest": 0}
    # malloc's arenas: an anonymous read-write mapping and the reserved rest right after it, 64 MB together.
    arena = set()
    for i, m in enumerate(maps):
        if m["path"] or "rw" not in m["perms"]:
            continue
        size = (m["end"] - m["start"]) // 1024
        nxt = maps[i + 1] if i + 1 < len(maps) else None
        if size == ARENA_KB or (nxt and not nxt["path"] and nxt["perms"].startswith("---") and nxt["start"] == m["end"]
                                and size + (nxt["end"] - nxt["start"]) // 1024 == ARENA_KB):
            arena.add(i)
    # The GC reserves one range of many GB and commits parts of it, which splits it into many
    # mappings side by side: a run of adjacent anonymous mappings spanning GBs is the managed heap.
    managed = set()
    i = 0
    while i < len(maps):
        j = i
        while j + 1 < len(maps) and not maps[j + 1]["path"] and not maps[j]["path"] and maps[j + 1]["start"] == maps[j]["end"]:
            j += 1
        if not maps[i]["path"] and maps[j]["end"] - maps[i]["start"] >= 4 << 30:
            managed.update(range(i, j + 1))
        i = j + 1
    for i, m in enumerate(maps):
        path = m["path"]
        # The System V shared memory is the window's image, which the software GL driver hands
        # to the X server each frame (MIT-SHM); a hardware driver has none.
        if GL.search(path) or path.startswith("/dev/dri") or "drm mm object" in path or path.startswith("/SYSV"):
            group = "gl_driver"
        elif path == "[heap]" or i in arena:
            group = "native_heap"
        elif i in managed:
            group = "managed_heap"
        elif path.startswith("/") and not path.startswith("/memfd:") and not path.startswith("/dev/"):
            group = "mapped_files"
        else:
            group = "rest"
        groups[group] += m["rss"]
    with open(f"/proc/{pid}/smaps_rollup", encoding="utf-8") as rollup:
        total = next(int(l.split()[1]) for l in rollup if l.startswith("Rss:"))
    return total, groups


def main():
    pid = sys.argv[1]
    total, groups = breakdown(pid)
    mb = lambda kb: kb / 1024
    if "--line" in sys.argv:
        print(" ".join([f"rss_mb={mb(total):.1f}"] + [f"{k}_mb={mb(v):.1f}" for k, v in groups.items()]))
        return
    print(f"  {'RSS':<14} {mb(total):7.1f} MB")
    for k, v in groups.items():
        print(f"  {k.replace('_', ' '):<14} {mb(v):7.1f} MB")


if __name__ == "__main__":
    main()
