#!/usr/bin/env bash
# Side-by-side benchmark figures: builds REV once in a worktree of its own, builds this tree, then runs the
# benchmark NAME alternately on both (ABBA order, so a load that rises or falls during the run hits both alike)
# and prints every figure the benchmark printed, for both builds, with their ratio.
#
#   tools/bench-against.sh REV NAME [ARGS]       e.g. tools/bench-against.sh 14fb39b race
#                                                     tools/bench-against.sh main race-window --size 1920x1080 --park 3
#
# Environment: ROUNDS (runs per build, default 3); BENCH_REF_DIR (where REV's worktree goes, default
# ../ref-REV beside this tree, kept so the next call reuses its build; remove it with
# `git worktree remove --force DIR`); BENCH_RAW (a folder to keep each run's output in).
# A window benchmark (a name with "window", "render" or "stereo" in it) runs under xvfb-run when there is no
# DISPLAY, at the --size given (1920x1080 by default).
set -euo pipefail

if [ $# -lt 2 ]; then
  sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
rev_arg=$1; name=$2; shift 2
here=$(cd "$(dirname "$0")/.." && pwd)
cd "$here"

rev=$(git rev-parse --verify --quiet "$rev_arg^{commit}") || { echo "bench-against: '$rev_arg' is no commit here" >&2; exit 2; }
short=$(git rev-parse --short "$rev")
ref=${BENCH_REF_DIR:-$(dirname "$here")/ref-$short}
rounds=${ROUNDS:-3}

build() {   # build DIR: the bench and what it references, Release, quietly; the log only when it fails
  local log; log=$(mktemp)
  if ! dotnet build -c Release "$1/bench/Bench.csproj" -nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2; rm -f "$log"; echo "bench-against: the build in $1 failed" >&2; exit 1
  fi
  rm -f "$log"
}

if [ ! -d "$ref" ]; then
  echo "reference: worktree of $short at $ref"
  git worktree add --detach -q "$ref" "$rev"
fi
[ "$(git -C "$ref" rev-parse HEAD)" = "$rev" ] || { echo "bench-against: $ref is not at $short" >&2; exit 1; }
# REV's tree never changes, so one build serves every later call
if [ "$(cat "$ref/.bench-against-built" 2>/dev/null || true)" != "$rev" ]; then
  echo "building the reference ($short)"
  build "$ref"
  echo "$rev" >"$ref/.bench-against-built"
fi
echo "building this tree ($(git rev-parse --short HEAD)$( [ -n "$(git status --porcelain --untracked-files=no)" ] && echo ', with uncommitted changes'))"
build "$here"

wrap=()
if [ -z "${DISPLAY:-}" ] && [[ "$name" == *window* || "$name" == *render* || "$name" == *stereo* ]]; then
  size=1920x1080; prev=""
  for a in "$@"; do [ "$prev" = "--size" ] && size=$a; prev=$a; done
  wrap=(xvfb-run -a -s "-screen 0 ${size}x24")
fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
run() {   # run WHICH DIR ROUND [ARGS]
  local which=$1 dir=$2 round=$3; shift 3
  local file="$out/$which.$round.txt"
  printf '  round %s, %-4s (load %s)\n' "$round" "$which" "$(cut -d' ' -f1 /proc/loadavg)"
  # from the tree's root, so the program finds that tree's content folder
  if ! (cd "$dir" && ${wrap[@]+"${wrap[@]}"} dotnet "bench/bin/Release/net10.0/Bench.dll" "$name" "$@") >"$file" 2>&1; then
    echo "bench-against: the $which run $round failed:" >&2; tail -n 20 "$file" >&2; exit 1
  fi
}
for ((i = 1; i <= rounds; i++)); do
  if ((i % 2)); then order=(ref this); else order=(this ref); fi
  for which in "${order[@]}"; do
    if [ "$which" = ref ]; then run ref "$ref" "$i" "$@"; else run this "$here" "$i" "$@"; fi
  done
done
if [ -n "${BENCH_RAW:-}" ]; then mkdir -p "$BENCH_RAW"; cp "$out"/*.txt "$BENCH_RAW"/; fi

python3 - "$out" "$rounds" "$short" <<'EOF'
import re, sys, statistics, pathlib
out, rounds, short = pathlib.Path(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
NUM = re.compile(r'(?<![\w.])-?\d[\d,]*(?:\.\d+)?')

def figures(path):
    """Each number of the output, keyed by its line with every number blanked out, the line's occurrence
    (a benchmark that prints one line per inner run) and the number's place in the line."""
    seen, figs = {}, {}
    for line in path.read_text(errors='replace').splitlines():
        nums = NUM.findall(line)
        if not nums: continue
        template = NUM.sub('#', line).strip()
        k = seen.get(template, 0); seen[template] = k + 1
        for j, n in enumerate(nums):
            figs[(template, k, j)] = float(n.replace(',', ''))
    return figs

runs = {w: [figures(out / f'{w}.{i}.txt') for i in range(1, rounds + 1)] for w in ('ref', 'this')}
keys = []
for w in ('this', 'ref'):
    for r in runs[w]:
        for k in r:
            if k not in keys: keys.append(k)

def label(template, j):
    # the words just before the figure and just after it: enough to tell the figures of one line apart
    parts = template.split('#')
    before = ' '.join(parts[j].split()[-5:]) if j < len(parts) else ''
    after = ' '.join(parts[j + 1].split()[:2]) if j + 1 < len(parts) else ''
    return f'{before} # {after}'.strip()

def fmt(v): return f'{v:,.3f}'.rstrip('0').rstrip('.') if abs(v) < 1000 else f'{v:,.0f}'
def summary(vals):
    if not vals: return '—'
    m = statistics.median(vals)
    return fmt(m) + (f' [{fmt(min(vals))}–{fmt(max(vals))}]' if len(vals) > 1 and min(vals) != max(vals) else '')

print(f'\n{"figure":<64} {"ref " + short:>26} {"this":>26} {"this/ref":>9}')
last = None
for key in keys:
    template, occ, j = key
    a = [r[key] for r in runs['ref'] if key in r]
    b = [r[key] for r in runs['this'] if key in r]
    # a figure every run of both builds agrees on (a size, a park, a count of races) says nothing side by side
    if a and b and len(set(a + b)) == 1: continue
    if (template, occ) != last:
        print(('#' + str(occ + 1) + ' ' if occ else '') + template[:150])
        last = (template, occ)
    ratio = f'{statistics.median(b) / statistics.median(a):.3f}' if a and b and statistics.median(a) != 0 else ''
    print(f'  {label(template, j)[:62]:<62} {summary(a):>26} {summary(b):>26} {ratio:>9}')
print(f'\nmedians over {rounds} runs of each build, [lowest–highest]; runs alternated ref/this, this/ref, …')
EOF
