#!/usr/bin/env bash
# Runs every test of Gridville on a fresh Debian-like machine.
#  - As root, installs what the window tests need when it is missing (Xvfb, xauth, xdotool, a font,
#    the OpenGL and X11 libraries raylib loads).
#  - Builds the solution once (Release), then runs all test projects.
#  - With no working display, runs the tests under xvfb-run; otherwise on the display there is.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/deps.sh --tests

dotnet build Gridville.slnx -c Release

display_works() {
  [ -n "${DISPLAY:-}" ] || return 1
  command -v xdotool >/dev/null 2>&1 || return 0
  xdotool getdisplaygeometry >/dev/null 2>&1
}

log=$(mktemp)
trap 'rm -f "$log"' EXIT
run=(dotnet test Gridville.slnx -c Release --no-build)
status=0
if display_works; then
  "${run[@]}" 2>&1 | tee "$log" || status=$?
elif command -v xvfb-run >/dev/null 2>&1; then
  unset DISPLAY
  xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  echo "No display and no xvfb-run: the window tests will fail" >&2
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi

# One closing line for the whole run, summed over the test projects.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "No test ran" >&2
  exit 1
fi
exit "$status"
