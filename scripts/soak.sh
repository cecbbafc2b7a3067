#!/usr/bin/env bash
# Traffic soak: runs the real game headless on generated cities and the sample town, several seeds
# each, and prints one line per run with the traffic figures (the mean crowd of every 10 minutes of
# game time among them) and which of the traffic's marks the run misses. Frames are judged
# twice: by wall time ("frame") and by the step's own CPU time ("frame CPU", leaving out the waits for a
# core that parallel runs on a shared machine cause).
#
#   bash scripts/soak.sh [--seconds S] [--seeds "1 2 3"] [--jobs N] [--cities "a b"] [--out DIR] [--bin FILE] [--keep-logs]
#
# Defaults: 3600 s of game time, seeds 1-3, 3 runs at a time, every city. The cities are written by
# `dotnet run --project bench/Gridville.Benchmarks -- cities DIR`. Logs are deleted after each run
# (a locked city writes hundreds of megabytes) unless --keep-logs is given; the stats lines stay in DIR.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=3600
seeds="1 2 3"
jobs=3
cities=""
out=""
bin=""
keep_logs=0
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --seeds) seeds="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --cities) cities="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --bin) bin="$2"; shift 2 ;;
    --keep-logs) keep_logs=1; shift ;;
    -h|--help) sed -n 2,12p "$0"; exit 0 ;;
    *) echo "soak: unknown option $1" >&2; exit 2 ;;
  esac
done

out="${out:-$(mktemp -d /tmp/gridville-soak.XXXXXX)}"
mkdir -p "$out/cities"
if [ -z "$bin" ]; then
  dotnet build Gridville.slnx -c Release >/dev/null
  bin="src/Gridville.Desktop/bin/Release/net10.0/Gridville"
fi
bin="$(cd "$(dirname "$bin")" && pwd)/$(basename "$bin")"

dotnet run -c Release --no-build --project bench/Gridville.Benchmarks -- cities "$out/cities" >/dev/null
mkdir -p "$out/cities/sample-town"
cp tests/Gridville.Tests/Traffic/Data/SaveData_0 "$out/cities/sample-town/SaveData_0"
[ -n "$cities" ] || cities="$(ls "$out/cities")"

runs=()
for city in $cities; do
  [ -f "$out/cities/$city/SaveData_0" ] || { echo "soak: no city named $city" >&2; exit 2; }
  for seed in $seeds; do runs+=("$city $seed"); done
done

run_one() {
  local city="$1" seed="$2" dir="$out/runs/$1-$2"
  rm -rf "$dir"; mkdir -p "$dir"
  cp "$out/cities/$city/SaveData_0" "$dir/"
  "$bin" --headless --seconds "$seconds" --stats --seed "$seed" --data-dir "$dir" 2>/dev/null | grep '^{' | tail -1 > "$dir/stats.json" || true
  [ "$keep_logs" = 1 ] || rm -f "$dir/gridville.log"
  echo "done: $city seed $seed" >&2
}
export -f run_one
export out bin seconds keep_logs
printf '%s\n' "${runs[@]}" | xargs -P "$jobs" -L 1 bash -c 'run_one $0 $1'

echo "soak: $seconds s of game time per run, results in $out/runs"
python3 - "$out/runs" "${runs[@]}" <<'EOF'
import json, os, sys
root, runs = sys.argv[1], sys.argv[2:]
cols = ["city", "seed", "spawned", "arrived (of ended)", "cars arrived/spawned", "alive", "alive, mean of each 10 min", "overdue",
        "given up (of spawned)", "deadlocks", "mean frame ms", "worst frame ms", "worst step CPU ms", "marks"]
print("| " + " | ".join(cols) + " |")
print("|" + "---|" * len(cols))
for run in runs:
    city, seed = run.split()
    path = os.path.join(root, f"{city}-{seed}", "stats.json")
    try:
        s = json.load(open(path))
    except (OSError, ValueError):
        print(f"| {city} | {seed} | no stats (crashed?) |")
        continue
    frame = s.get("frameMs", {})
    worst = frame.get("maxAfterLoad", frame.get("max"))
    # The step's own CPU time: the wall figure also holds the time the thread waited for a core on a busy machine.
    cpu = frame.get("stepCpuMaxAfterLoad")
    spawned = s["pedestriansSpawned"] + s["carsSpawned"]
    arrived = s["pedestriansArrived"] + s["carsArrived"]
    given_up = s.get("agentsGivenUp", 0)
    ended = arrived + given_up + s.get("agentsLost", 0)
    # A window's crowd is its mean over time (older builds gave only the count at its end, which swings with
    # where in a spawning cycle the window ends).
    means = "agentsAliveMeanByWindow" in s
    windows = s["agentsAliveMeanByWindow"] if means else s.get("agentsAliveByWindow", [])
    # Bounded: no window's crowd exceeds the one before it by more than a tenth (and a handful). The first
    # window's mean holds the city filling up from empty roads, so growth counts from the second on.
    judged = windows[1:] if means else windows
    bounded = all(b <= a * 1.1 + 10 for a, b in zip(judged, judged[1:]))
    missed = []
    if s["agentsOverdue"] > 0: missed.append("overdue")
    if ended and arrived < 0.95 * ended: missed.append("arrived")
    if given_up > 0.005 * spawned: missed.append("given up")
    if not bounded: missed.append("alive grows")
    if cpu is not None and cpu > 16.7: missed.append("frame CPU")
    if worst is not None and worst > 16.7: missed.append("frame")
    row = [city, seed, spawned,
           f"{arrived} ({100 * arrived / max(ended, 1):.1f}%)",
           f"{s['carsArrived']}/{s['carsSpawned']}",
           s["agentsAlive"], " ".join(str(w) for w in windows) or "-", s["agentsOverdue"],
           f"{given_up} ({100 * given_up / max(spawned, 1):.2f}%)", s.get("trafficDeadlocksBroken", "-"),
           frame.get("mean", "-"), worst, "-" if cpu is None else cpu, "all met" if not missed else "missed: " + ", ".join(missed)]
    print("| " + " | ".join(str(v) for v in row) + " |")
EOF
