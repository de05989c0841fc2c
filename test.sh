#!/usr/bin/env bash
# Runs every test: headless engine and game tests, and the real-window smoke tests under Xvfb.
# Ends with one summary line: "N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Checkpoint.slnx -c Release -nologo -v quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Checkpoint.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
else
  dotnet test Checkpoint.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
fi
awk -F'[:,]' '/(Passed|Failed)! +- +Failed:/ { f += $2; p += $4; s += $6 }
  END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
