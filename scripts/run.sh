#!/usr/bin/env bash
# Fresh machine to the hall in a window: set up, build, run.
# The hall runs as it ships: compiled ahead of time into one native executable (Hall.csproj,
# HallAot), which starts without loading or compiling IL. Should that build fail (no native
# compiler package for this machine), the IL build runs instead and says so.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
out=src/Hall/bin/Release/publish
if dotnet publish src/Hall/Hall.csproj -c Release -p:HallAot=true -o "$out" -nologo -v q; then
  exe=$out/Hall
else
  echo "run: the ahead-of-time build failed (above); running the IL build" >&2
  dotnet build src/Hall/Hall.csproj -c Release -nologo -v q
  exe=src/Hall/bin/Release/net10.0/Hall
fi
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no DISPLAY, running under a virtual display (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$exe" "$@"
fi
exec "$exe" "$@"
