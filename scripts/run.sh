#!/usr/bin/env bash
# Builds Gridville and runs it in a window. Arguments are passed on (see README.md: --data-dir, --seed, ...).
# Without a display it says so and stops; use --headless, or run it under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ "$headless" = 0 ] && [ -z "${DISPLAY:-}" ] && [ "$(uname -s)" = Linux ]; then
  echo "Gridville needs a display to open its window, and DISPLAY is not set." >&2
  echo "Run it on a desktop, add --headless (e.g. bash scripts/run.sh --headless --seconds 5 --stats)," >&2
  echo "or run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x800x24\" bash scripts/run.sh" >&2
  exit 1
fi

bash scripts/deps.sh

# Build output goes to standard error: standard output is the game's (its last line is the --stats line).
dotnet build src/Gridville.Desktop -c Release -v:q -nologo >&2
exec src/Gridville.Desktop/bin/Release/net10.0/Gridville "$@"
