#!/usr/bin/env python3
"""Sums up a start-up trace (ANGLER_STARTUP_TRACE=FILE, see src/Angler.Desktop/StartupTrace.cs).

    bench/desktop/startup-trace.py FILE [PERF_SCRIPT]

Prints the main thread's timeline from the process start to the first drawn frame of the lake (or of the bare
window): each step (the window and device, the first scene's build, every update and draw) with its length, the
methods the main thread compiled in it and their time, and of those the game's own (Angler.*); the log lines and HTTP
requests of other threads between; then the same summed over the steps after the window stands.

With PERF_SCRIPT (the text of `perf script -F tid,time,ip,sym,dso` of a `perf record -g -k CLOCK_MONOTONIC` of the
same start, with the trace on and DOTNET_PerfMapEnabled=1 so the compiled code has names) the main thread's samples
are also counted per step: compiling (the JIT's library), decoding pictures (StbImageSharp), GL (Mesa's and the X
libraries) and the rest.
"""
import re
import sys
from collections import defaultdict

OWN = "Angler."


def load(path):
    pid, marks, jits, http = None, [], [], []
    for line in open(path, encoding="utf-8"):
        kind, _, rest = line.rstrip("\n").partition(" ")
        if kind == "p":
            pid = int(rest)
        elif kind == "m":
            ms, mono, thread, what = rest.split(" ", 3)
            marks.append((float(ms), int(mono), int(thread), what.strip()))
        elif kind == "j":
            begin, end, thread, name = rest.split(" ", 3)
            jits.append((float(begin), float(end), int(thread), name))
        elif kind == "h":
            ms, thread, what = rest.split(" ", 2)
            http.append((float(ms), int(thread), what))
    return pid, marks, jits, http


def steps(marks, bare):
    """Main-thread steps (name, start, end, start_mono, end_mono) up to the end of the lake's (or bare window's) first draw."""
    main = [m for m in marks if m[2] == 1]
    first = main[0]
    init = next(m for m in main if m[3] == "initialize")
    done = next(m for m in main if m[3] == "initialized")
    out = [("runtime to Main", 0.0, first[0], None, first[1]),
           ("Main to the window and device", first[0], init[0], first[1], init[1]),
           ("Initialize" if bare else "the splash's build (Initialize)", init[0], done[0], init[1], done[1])]
    scene, last, lake = ("BareWindow" if bare else "SplashScene"), done, False
    i = main.index(done) + 1
    while i < len(main):
        m = main[i]
        loaded = re.match(r'log Scene "(\w+)" loaded', m[3])
        if loaded:
            scene = loaded.group(1)
        if m[3] in ("update", "draw"):
            j, builds = i + 1, None
            while j < len(main) and main[j][3] != m[3] + "-end":
                loaded = re.match(r'log Scene "(\w+)" loaded', main[j][3])
                if loaded:
                    builds = loaded.group(1)
                j += 1
            if j == len(main):
                break
            if m[0] > last[0] + 0.5:
                out.append(("(between frames)", last[0], m[0], last[1], m[1]))
            name = f"{scene} {m[3]}" + (f" (builds {builds})" if builds else "")
            # Runs of empty updates (the clock catching up) are one step.
            if out and main[j][0] - m[0] < 1 and out[-1][0].startswith(name + " x"):
                n = int(out[-1][0].rsplit("x", 1)[1]) + 1
                out[-1] = (f"{name} x{n}", out[-1][1], main[j][0], out[-1][3], main[j][1])
            elif main[j][0] - m[0] < 1 and m[3] == "update":
                out.append((f"{name} x1", m[0], main[j][0], m[1], main[j][1]))
            else:
                out.append((name, m[0], main[j][0], m[1], main[j][1]))
            last = main[j]
            if m[3] == "draw" and (bare or scene == "FishScene"):
                break
            if builds:
                scene = builds
            i = j
        i += 1
    return out


def jit_in(jits, thread, start, end):
    n = own = 0
    ms = own_ms = 0.0
    for b, e, t, name in jits:
        if t != thread or e <= start or b >= end:
            continue
        d = min(e, end) - max(b, start)
        n += 1
        ms += d
        if name.startswith(OWN):
            own += 1
            own_ms += d
    return n, ms, own, own_ms


def perf_samples(path, tid):
    """(mono ns, class) of the main thread's samples, each classed by its whole stack: compiling if any frame is in
    the JIT's library, else decoding if any is StbImageSharp's, else GL if any is in Mesa's or the GL libraries."""
    out = []
    head, frames = None, []

    def flush():
        if head is None or head[0] != tid:
            return
        text = "\n".join(frames)
        if "libclrjit" in text:
            c = "jit"
        elif "StbImageSharp" in text:
            c = "decode"
        elif re.search(r"swrast|gallium|libGL|libglapi|dri\.so|llvmpipe|libLLVM|libxcb|libX11", text):
            c = "gl"
        else:
            c = "other"
        managed = next((re.sub(r"^[0-9a-f]+ |\s*\(/tmp/perf-\d+\.map\)|\[(Optimized|QuickJitted|Tier|OSR)[^\]]*\]", "", f)
                        for f in frames if "perf-" in f and "[unknown]" not in f), "(no managed frame)")
        out.append((head[1], c, managed))

    for line in open(path, encoding="utf-8", errors="replace"):
        m = re.match(r"\s*(\d+)\s+(\d+\.\d+):", line)
        if m and not line.startswith(("\t", "        ")):
            flush()
            head, frames = (int(m.group(1)), int(round(float(m.group(2)) * 1e9))), []
        elif line.strip():
            frames.append(line.strip())
    flush()
    return out


def main():
    pid, marks, jits, http = load(sys.argv[1])
    samples = perf_samples(sys.argv[2], pid) if len(sys.argv) > 2 else None
    period = None
    if samples and len(samples) > 1:
        gaps = sorted(b[0] - a[0] for a, b in zip(samples, samples[1:]))
        period = gaps[len(gaps) // 10] / 1e6  # ms a sample stands for: the usual gap
    bare = not any(m[3].startswith("log ") for m in marks)
    ss = steps(marks, bare)
    window_end = next(s[2] for s in ss if s[0].startswith("Main to the window"))
    head = f"{'step':44} {'from':>7} {'ms':>7} {'jit n':>6} {'jit ms':>7} {'own n':>6} {'own ms':>7}"
    if samples:
        head += f" {'s.jit':>6} {'s.dec':>6} {'s.gl':>6} {'s.oth':>6}"
    print(head)
    totals = defaultdict(float)
    rest = defaultdict(int)
    others = sorted([(m[0], f"  [thread {m[2]}] {m[3][:90]}") for m in marks if m[3].startswith("log ")]
                    + [(h[0], f"  [os thread {h[1]}] http {h[2][:80]}") for h in http])
    oi = 0
    for name, start, end, smono, emono in ss:
        while oi < len(others) and others[oi][0] < start:
            print(f"{others[oi][0]:52.1f}{others[oi][1]}")
            oi += 1
        n, ms, own, own_ms = jit_in(jits, pid, start, end)
        line = f"{name[:44]:44} {start:7.1f} {end - start:7.1f} {n:6d} {ms:7.1f} {own:6d} {own_ms:7.1f}"
        cls = defaultdict(int)
        if samples and smono is not None:
            for t, c, managed in samples:
                if smono <= t < emono:
                    cls[c] += 1
                    if c == "other" and start >= window_end - 0.01:
                        rest[managed[:100]] += 1
            line += "".join(f" {cls[c] * period:6.1f}" for c in ("jit", "decode", "gl", "other"))
        print(line)
        if start >= window_end - 0.01:
            totals["ms"] += end - start
            totals["n"] += n
            totals["jit"] += ms
            totals["own"] += own
            totals["own_ms"] += own_ms
            for c in ("jit", "decode", "gl", "other"):
                totals["s." + c] += cls[c] * (period or 0)
    print()
    print(f"after the window stands ({window_end:.1f} ms after the process start) to the end of the first frame: "
          f"{totals['ms']:.1f} ms; the main thread compiled {int(totals['n'])} methods in {totals['jit']:.1f} ms, "
          f"{int(totals['own'])} of them the game's own ({totals['own_ms']:.1f} ms)")
    if samples:
        print(f"  sampled on the main thread (every {period:.2f} ms): compiling {totals['s.jit']:.1f} ms, "
              f"decoding pictures {totals['s.decode']:.1f} ms, GL {totals['s.gl']:.1f} ms, the rest {totals['s.other']:.1f} ms")
    kinds = defaultdict(lambda: [0, 0.0])
    for b, e, t, name in jits:
        if t != pid or b < window_end or e > ss[-1][2]:
            continue
        typ, _, method = name.partition("::")
        if typ.startswith("dynamicClass") or "IL_STUB" in method:
            kind = "runtime stubs"
        elif method == ".cctor":
            kind = "static constructors"
        elif "[" in typ and re.search(r"[\[,](?!System\.__Canon[,\]])", typ):
            kind = "generic code over value types"
        elif "[" in typ:
            kind = "shared generic code over reference types"
        else:
            kind = "plain methods"
        kind += " (the game's)" if typ.startswith(OWN) or "[" + OWN in typ else " (libraries')"
        kinds[kind][0] += 1
        kinds[kind][1] += e - b
    print("  the main thread's compiles after the window, by kind:")
    for kind, (n, ms) in sorted(kinds.items(), key=lambda k: -k[1][1]):
        print(f"    {n:5d} {ms:7.1f} ms  {kind}")
    if samples:
        print("  the rest's samples after the window, by the innermost managed frame:")
        for name, n in sorted(rest.items(), key=lambda k: -k[1])[:20]:
            print(f"    {n * period:6.1f} ms  {name}")
    allmain = [j for j in jits if j[2] == pid and j[1] <= ss[-1][2]]
    print(f"whole start on the main thread: {len(allmain)} methods compiled, {sum(e - b for b, e, _, _ in allmain):.1f} ms; "
          f"every thread: {sum(1 for j in jits if j[1] <= ss[-1][2])} methods")


if __name__ == "__main__":
    try:
        main()
    except BrokenPipeError:
        pass
