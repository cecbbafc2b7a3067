#!/usr/bin/env bash
# Fault runs against the real executable (headless), with the figures at the end:
#  1. the kill loop: the game builds and sells roads beside the sample town, one save per press, and is
#     killed with SIGKILL at a random moment; after each kill both files must still be sound, the next
#     start must read them without an error, keep the town and the money, and leave no temporary file;
#  2. the table: damaged city and preference files (cuts, flipped bits, wrong roots and key case, wrong
#     types, huge, negative and non-finite numbers, empty, blanks, a folder in place of the file), planted
#     links and a read-only folder: no crash, the damaged bytes kept in the data folder, a log line.
# Usage: bash scripts/faults.sh [--runs N] [--seed S] [--only kill|table] [--keep]
set -euo pipefail
cd "$(dirname "$0")/.."
command -v python3 >/dev/null || { echo "faults.sh needs python3" >&2; exit 1; }
dotnet build src/Gridville.Desktop -c Release -v:q -nologo >&2
exec python3 scripts/faults.py "$@"
