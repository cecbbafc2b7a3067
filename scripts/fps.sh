#!/usr/bin/env bash
# Window frame rate under Xvfb (software OpenGL here) for three cities:
#   sample  the sample town of the traffic tests
#   full50  a full 50x50 city (2,000 structures; the city of the save benchmarks, written out as a save)
#   full100 a full 100x100 city (every row filled the same way), when the game has a --map-size option
# Each runs S seconds of game time (default 40) with traffic, N times (default 1, --repeat N); the figures
# are the game's own "Window last 5 s" line (fps and the frame split), its last frame's triangles and draw
# calls, and the peak resident memory of the game process. The machine is shared: repeat and compare runs
# made at the same time rather than across hours: --game runs another build (a copy of an older
# bin/Release/net10.0 folder), so before and after can alternate in one session.
# Usage: scripts/fps.sh [--seconds S] [--repeat N] [--only NAME] [--game PATH] [--screenshots DIR] [-- extra game options...]
#   --screenshots DIR  also keep each run's last frame as DIR/NAME-runN.png
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=40
repeat=1
only=""
game=""
shots=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --repeat) repeat="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --game) game="$2"; shift 2 ;;
    --screenshots) shots="$2"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "fps.sh: unknown option $1 (use --seconds S, --repeat N, --only sample|full50|full100, --game PATH, --screenshots DIR, -- game options)" >&2; exit 2 ;;
  esac
done

bench=bench/Gridville.Benchmarks/bin/Release/net10.0/Gridville.Benchmarks
if [ -z "$game" ]; then
  game=src/Gridville.Desktop/bin/Release/net10.0/Gridville
  [ -x "$game" ] || dotnet build Gridville.slnx -c Release >/dev/null
fi
[ -x "$bench" ] || dotnet build bench/Gridville.Benchmarks -c Release >/dev/null
if [ ! -x "$game" ]; then echo "fps.sh: no game at $game" >&2; exit 2; fi
if [ -n "$shots" ]; then mkdir -p "$shots"; shots=$(cd "$shots" && pwd); fi

work=$(mktemp -d /tmp/gridville-fps-XXXXXX)
trap 'rm -rf "$work"' EXIT

# One measured run per repeat: NAME DATA_DIR (a fresh copy of the folder each time, so every run starts alike)
measure() {
  local name="$1" dir="$2" run
  for run in $(seq 1 "$repeat"); do
    local copy="$work/$name-run$run" log="$work/$name-run$run.log" mem="$work/$name-run$run.mem"
    cp -r "$dir" "$copy"
    local shot=()
    [ -z "$shots" ] || shot=(--screenshot "$shots/$name-run$run.png")
    xvfb-run -a -s "-screen 0 1280x800x24" \
      /usr/bin/time -o "$mem" -f "%M" "$game" --data-dir "$copy" --seconds "$seconds" --seed 1 --stats "${shot[@]}" "${extra[@]}" >"$log" 2>&1 || {
        echo "$name: the game failed, last lines:" >&2; tail -5 "$log" >&2; return 1; }
    local line frame agents
    line=$(grep -o 'Window last 5 s: .*' "$copy/gridville.log" | tail -1 || true)
    frame=$(grep -o 'Window last frame: [0-9]* triangles, [0-9]* draw calls\(, [0-9]* chunk triangles submitted\)\?' "$copy/gridville.log" | tail -1 || true)
    agents=$(grep -o '"agentsAlive":[0-9]*' "$log" | tail -1 | cut -d: -f2 || true)
    printf '%-8s %s, %s, agents %s, peak %d MB\n' "$name" "${line#Window last 5 s: }" "${frame#Window last frame: }" "${agents:-?}" "$(( $(tail -1 "$mem") / 1024 ))"
  done
}

want() { [ -z "$only" ] || [ "$only" = "$1" ]; }

if want sample; then
  mkdir -p "$work/sample"
  cp tests/Gridville.Tests/Traffic/Data/SaveData_0 "$work/sample/"
  measure sample "$work/sample"
fi

# The full cities are written "connected" (their road rows joined), so traffic runs through them.
if want full50; then
  "$bench" write-full-city "$work/full50" connected >/dev/null
  measure full50 "$work/full50"
fi

if want full100; then
  if "$game" --help 2>&1 | grep -q -- '--map-size'; then
    "$bench" write-full-city "$work/full100" connected 100 >/dev/null
    measure full100 "$work/full100"
  else
    echo "full100  skipped: this build has no --map-size option yet"
  fi
fi
