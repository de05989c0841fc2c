#!/usr/bin/env bash
# Runs every test: headless engine and game tests, and the real-window smoke tests under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Checkpoint.slnx -c Release -nologo -v quiet
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Checkpoint.slnx -c Release --no-build -nologo
else
  dotnet test Checkpoint.slnx -c Release --no-build -nologo
fi
