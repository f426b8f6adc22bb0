"""The native heap of a process by who allocated what is still held, from a heaptrack record.

Usage: python3 bench/native_heap.py STACKS SMAPS [--line]
  STACKS  heaptrack_print -F STACKS --flamegraph-cost-type leaked of a record ended while the
          process was in the state to measure (killed with SIGKILL, so nothing was freed on the way out)
  SMAPS   a copy of /proc/PID/smaps taken just before, to name the libraries of bare addresses
The smaps breakdown (bench/smaps.py) cannot tell whose malloc blocks lie in [heap]: the software
GL driver keeps its framebuffers, textures and shader variants there. Each block is given to the
library of its allocation site, the first frame that is not an allocator: the GL driver (Mesa,
LLVM, GLX), raylib, the .NET runtime (and managed code), X (Xlib, xcb), the sound server client,
and the rest. Blocks of 128 kB and more are mmap'd by malloc and lie outside [heap], in smaps'
"rest"; the sums here are what malloc holds, wherever it put it.
--line prints one key=value line (MB) instead of a table.
"""
import bisect
import re
import sys

ALLOCATORS = re.compile(r"^(malloc|calloc|realloc|free|operator new.*|__GI___strdup.*|__strdup.*|strdup.*|strndup.*|aligned_alloc|posix_memalign|memalign|__libc_.*alloc.*|_dl_.*)( \(.*\))?$")
GROUPS = [
    ("gl_driver", re.compile(r"(swrast|_dri\.so|libgallium|libLLVM|libGLX|libGL\.|libEGL|libglapi|libGLdispatch|libdrm|mesa)")),
    ("raylib", re.compile(r"libraylib")),
    ("runtime", re.compile(r"(libcoreclr|libclrjit|libhostpolicy|libhostfxr|libSystem\.|\.dll$|doublemapper|Taleharp\.Desktop$)")),
    ("x", re.compile(r"(libX|libxcb)")),
    ("sound_client", re.compile(r"(libpulse|libasound)")),
]
NAMED = [
    ("raylib", re.compile(r"^(rl[A-Z]|_?glfw|Load[A-Z]|Gen[A-Z]|Init(Window|Platform)|(Begin|End)Drawing)")),
    ("gl_driver", re.compile(r"^(gl[A-Z]|glX|_mesa|dri|llvmpipe|lp_|util_)")),
    ("x", re.compile(r"^(_?X[A-Z]|xcb_)")),
    ("sound_client", re.compile(r"^pa_")),
    ("runtime", re.compile(r"^(coreclr_|corehost_|hostfxr_)")),
]


def mappings(smaps):
    head = re.compile(r"^([0-9a-f]+)-([0-9a-f]+) \S+ \S+ \S+ \S+\s*(.*)$")
    spans = []
    with open(smaps, encoding="utf-8", errors="replace") as f:
        for line in f:
            m = head.match(line)
            if m:
                spans.append((int(m.group(1), 16), int(m.group(2), 16), m.group(3).strip() or "[anon]"))
    spans.sort()
    return spans


def owner(frame, spans, starts):
    if frame.startswith("0x"):
        address = int(frame, 16)
        i = bisect.bisect_right(starts, address) - 1
        path = spans[i][2] if i >= 0 and spans[i][0] <= address < spans[i][1] else "?"
        if path == "[anon]":
            return "runtime"  # code the runtime compiled: managed code calling into C
        return next((g for g, pattern in GROUPS if pattern.search(path)), "other")
    return next((g for g, pattern in NAMED if pattern.search(frame)), "other")


def breakdown(stacks, smaps):
    spans = mappings(smaps)
    starts = [s[0] for s in spans]
    totals = {g: 0 for g, _ in GROUPS}
    totals["other"] = 0
    with open(stacks, encoding="utf-8", errors="replace") as f:
        for line in f:
            path, _, cost = line.rstrip("\n").rpartition(" ")
            if not path or not cost.isdigit():
                continue
            frames = [fr for fr in path.split(";") if fr.strip()]
            if not frames:
                continue
            site = next((fr for fr in reversed(frames) if not ALLOCATORS.match(fr)), frames[-1])
            totals[owner(site, spans, starts)] += int(cost)
    return totals


def main():
    if len(sys.argv) < 3:
        sys.exit(__doc__)
    totals = breakdown(sys.argv[1], sys.argv[2])
    mb = lambda b: b / (1 << 20)
    if "--line" in sys.argv:
        print(" ".join([f"held_mb={mb(sum(totals.values())):.1f}"] + [f"{k}_mb={mb(v):.1f}" for k, v in totals.items()]))
        return
    print(f"  {'held':<14} {mb(sum(totals.values())):7.1f} MB")
    for k, v in totals.items():
        print(f"  {k.replace('_', ' '):<14} {mb(v):7.1f} MB")


if __name__ == "__main__":
    main()
