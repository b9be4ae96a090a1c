#!/usr/bin/env bash
# Fresh machine to the hall in a window: set up, build, run.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Hall/Hall.csproj -c Release -nologo -v q
exe=src/Hall/bin/Release/net10.0/Hall
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no DISPLAY, running under a virtual display (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$exe" "$@"
fi
exec "$exe" "$@"
