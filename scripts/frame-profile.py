#!/usr/bin/env python3
"""Where one frame of the headless bench spent its time, from a profiler's samples.

The bench writes each frame's start and end on the monotonic clock (--frame-log); perf samples
on the same clock. Code compiled ahead is named from the crossgen maps written beside the
binaries (publish with -p:PublishReadyToRunEmitSymbols=true); code compiled in the run from
the runtime's perf map. Run, for example:

  dotnet publish bench/Ridgeline.Bench -c Release -r linux-x64 --self-contained false \
      -p:PublishReadyToRun=true -p:PublishReadyToRunEmitSymbols=true -o /tmp/bp
  DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -k mono -F 25000 -e cpu-clock -g \
      -o /tmp/perf.data dotnet /tmp/bp/Ridgeline.Bench.dll play --top 8 --frame-log /tmp/frames.log
  perf script -i /tmp/perf.data -F tid,time,ip,sym,dso > /tmp/perf.txt
  scripts/frame-profile.py /tmp/perf.txt /tmp/frames.log cold 11 --bin /tmp/bp

(the maps and the perf map slow the run down a little: compare frames with each other, not
with the bench's own figures.)
"""
import argparse, bisect, collections, os, re, struct

ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
ap.add_argument('samples', help='perf script -F tid,time,ip,sym,dso output')
ap.add_argument('frames', help='the bench --frame-log file')
ap.add_argument('label', help='cold or restart')
ap.add_argument('frame', type=int)
ap.add_argument('--bin', default='/tmp/bp', help='folder of the published binaries and their .ni.r2rmap files')
ap.add_argument('--inclusive', type=int, default=40, help='rows of the inclusive list')
args = ap.parse_args()

images = {}

def image(path):
    """Sections and sorted symbols of a binary compiled ahead, or None."""
    if path in images: return images[path]
    name = os.path.basename(path)[:-4]
    r2rmap = os.path.join(args.bin, name + '.ni.r2rmap')
    found = None
    if os.path.exists(r2rmap) and os.path.exists(path):
        data = open(path, 'rb').read()
        pe = struct.unpack_from('<I', data, 0x3c)[0]
        count = struct.unpack_from('<H', data, pe + 6)[0]
        optional = struct.unpack_from('<H', data, pe + 20)[0]
        sections = [struct.unpack_from('<8sIIII', data, pe + 24 + optional + 40 * i) for i in range(count)]
        symbols = []
        for line in open(r2rmap):
            parts = line.rstrip('\n').split(' ', 2)
            if len(parts) < 3: continue
            rva = int(parts[0], 16)
            if rva >= 0xF0000000: continue  # the map's header rows
            symbols.append((rva, int(parts[1], 16), parts[2]))
        symbols.sort()
        found = (sections, [s[0] for s in symbols], symbols)
    images[path] = found
    return found

def name(ip, sym, dso):
    if dso.endswith('.dll'):
        found = image(dso)
        if found:
            sections, starts, symbols = found
            offset = int(ip, 16)  # perf gives an offset in the file for a file mapping
            for _, _, va, size, raw in sections:
                if raw <= offset < raw + size:
                    rva = offset - raw + va
                    i = bisect.bisect_right(starts, rva) - 1
                    if i >= 0 and rva < symbols[i][0] + symbols[i][1] + 16:
                        return symbols[i][2]
        return f'[{os.path.basename(dso)}+{ip}]'
    if sym == '[unknown]': return f'[{os.path.basename(dso)}]'
    return sym

window = None
for line in open(args.frames):
    label, frame, start, end = line.split()
    if label == args.label and int(frame) == args.frame:
        window = (int(start) / 1e9, int(end) / 1e9)
if window is None: raise SystemExit(f'frame {args.label} {args.frame} is not in {args.frames}')

samples, current = [], None
for line in open(args.samples):
    if not line.strip():
        if current: samples.append(current)
        current = None
        continue
    head = re.match(r'\s*(\d+)\s+([\d.]+):', line)
    if head and not line.startswith('\t'):
        current = (int(head.group(1)), float(head.group(2)), [])
        continue
    frame_line = re.match(r'\s*([0-9a-f]+) (.*) \((.*)\)\s*$', line)
    if current is not None and frame_line:
        current[2].append(name(*frame_line.groups()))
if current: samples.append(current)

game_thread = samples[0][0]  # the bench steps frames on the process's first thread
chosen = [s for s in samples if s[0] == game_thread and window[0] <= s[1] <= window[1]]
print(f'{args.label} frame {args.frame}: {1000 * (window[1] - window[0]):.3f} ms, {len(chosen)} samples')
print('--- where the samples were taken')
for what, n in collections.Counter(s[2][0] for s in chosen if s[2]).most_common(30): print(f'{n:4d} {what[:170]}')
print('--- inclusive')
inclusive = collections.Counter()
for s in chosen:
    for what in set(s[2]): inclusive[what] += 1
for what, n in inclusive.most_common(args.inclusive): print(f'{n:4d} {what[:170]}')
print('--- time in the runtime, by the managed code that called into it (first-call binding, stubs, type loads)')
def managed(f): return '::' in f and not f.startswith('stub')
runtime = collections.Counter()
for s in chosen:
    if not s[2] or (managed(s[2][0]) and 'libcoreclr' not in s[2][0]): continue
    callers = [f for f in s[2] if managed(f)][:2]
    runtime[(s[2][0][:40], ' <- '.join(c[:110] for c in callers))] += 1
for (leaf, callers), n in runtime.most_common(40): print(f'{n:4d} {leaf} | {callers}')
