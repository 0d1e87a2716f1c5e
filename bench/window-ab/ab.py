#!/usr/bin/env python3
"""Same-run A/B of two or more published builds of the game (and the bare program), for changes too small for the
runner's game-against-bare table: interleaved rounds under one Xvfb, the order reversed every other round, each build
on its own data folder seeded by one unmeasured run through the boot and the sign-in. Per run it takes the probe's
median VmRSS and first presented frame, and /proc/PID/smaps summed by mapping at SMAPS_AT seconds after the start.

usage: ab.py ROUNDS SCENE label=executable [label=executable ...]   (a label 'bare' runs without the game's options)
environment: WARM (300) and FRAMES (600) for the probe, SMAPS_AT (9) seconds, AB_OUT (a new folder under the temp folder)
"""
import json, os, subprocess, sys, time, statistics, tempfile, re, collections

rounds = int(sys.argv[1]); scene = sys.argv[2]
progs = [a.split('=', 1) for a in sys.argv[3:]]
WARM = int(os.environ.get('WARM', '300')); FRAMES = int(os.environ.get('FRAMES', '600'))
SMAPS_AT = float(os.environ.get('SMAPS_AT', '9'))
out = os.environ.get('AB_OUT') or tempfile.mkdtemp(prefix='hoopswing-ab-')
os.makedirs(out, exist_ok=True)
r, w = os.pipe()
xvfb = subprocess.Popen(['Xvfb', '-displayfd', str(w), '-screen', '0', '1280x1024x24', '-nolisten', 'tcp'], pass_fds=[w], stderr=subprocess.DEVNULL)
os.close(w)
disp = ':' + os.read(r, 64).decode().strip()
env = dict(os.environ, DISPLAY=disp, HOOPSWING_Window__Width='540', HOOPSWING_Window__Height='960')
ACC = 'bench@example.com'

def gargs(label, sc):
    d = os.path.join(out, 'data-' + label)
    a = ['--data-dir', d, '--scene', sc, '--sign-in-as', ACC]
    if sc == '1': a += ['--autoplay', '--seed', '5']
    return a

def cat(path):
    p = path
    if not p: return '[anon]'
    if p.startswith('['): return '[stack]' if p.startswith('[stack') else p
    b = os.path.basename(p)
    return b

def smaps(pid):
    agg = collections.Counter(); cur = None
    try:
        with open(f'/proc/{pid}/smaps') as f:
            for line in f:
                if re.match(r'^[0-9a-f]+-[0-9a-f]+ ', line):
                    parts = line.split(None, 5)
                    cur = cat(parts[5].strip() if len(parts) > 5 else '')
                elif line.startswith('Rss:'):
                    agg[cur] += int(line.split()[1])
        threads = len(os.listdir(f'/proc/{pid}/task'))
    except FileNotFoundError:
        return None, 0
    return agg, threads

def launch(label, exe, args, probe):
    p = subprocess.Popen([exe] + args + ['--probe', probe, '--warmup', str(WARM), '--frames', str(FRAMES)], env=env,
                         stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
    t0 = time.time(); sm = None; th = 0
    while p.poll() is None:
        if sm is None and time.time() - t0 >= SMAPS_AT:
            sm, th = smaps(p.pid)
        time.sleep(0.1)
        if time.time() - t0 > 120: p.kill()
    return p.returncode, sm, th, p.stderr.read().decode()[-400:]

for label, exe in progs:
    if label != 'bare':
        rc, *_ , err = launch(label, exe, gargs(label, 'Bootstrapper'), os.path.join(out, f'seed-{label}.json'))
        if rc != 0: print('seed failed', label, err)

res = collections.defaultdict(list)
for rnd in range(rounds):
    order = progs if rnd % 2 == 0 else progs[::-1]
    for label, exe in order:
        probe = os.path.join(out, f'{label}-{rnd}.json')
        args = [] if label == 'bare' else gargs(label, scene)
        rc, sm, th, err = launch(label, exe, args, probe)
        if rc != 0 or not os.path.exists(probe):
            print('FAIL', label, rnd, rc, err); continue
        j = json.load(open(probe))
        m = j['marksMs']
        row = dict(rss=j['residentMB']['median'], first=m.get('first presented frame'), home=m.get('home', m.get('first drawn frame')),
                   cpu=j['processCpuMs'] / max(1, j['measuredFrames']), threads=th, smaps=sm or {})
        res[label].append(row)
        print(f"r{rnd} {label:8} rss {row['rss']:.1f} first {row['first']:.0f} home {row['home']:.0f} cpu/f {row['cpu']:.2f} threads {th}", flush=True)
xvfb.terminate()

def med(xs): return statistics.median(xs) if xs else float('nan')
print()
for k in ['rss', 'first', 'home', 'cpu', 'threads']:
    line = f'{k:8}'
    for label, _ in progs:
        xs = [r[k] for r in res[label]]
        line += f' | {label}: {med(xs):.2f} ({min(xs):.2f}-{max(xs):.2f})'
    print(line)
# per-round ratios against the first label
base = progs[0][0]
for label, _ in progs[1:]:
    for k in ['rss', 'first', 'home']:
        rs = [b[k] / a[k] for a, b in zip(res[base], res[label])]
        print(f'{label}/{base} {k}: {med(rs):.3f} ({min(rs):.3f}-{max(rs):.3f})')
# smaps medians by mapping, top diffs
names = set()
for label, _ in progs:
    for r in res[label]: names |= set(r['smaps'])
rows = []
for n in names:
    vals = [med([r['smaps'].get(n, 0) for r in res[label]]) / 1024 for label, _ in progs]
    rows.append((max(vals) - min(vals), n, vals))
rows.sort(reverse=True)
print('\nsmaps Rss MB at %.0fs (median): ' % SMAPS_AT + ' | '.join(l for l, _ in progs))
for d, n, vals in rows[:45]:
    print(f'{n:60} ' + ' '.join(f'{v:7.2f}' for v in vals))
json.dump(res, open(os.path.join(out, 'res.json'), 'w'))
print('out', out)
