#!/usr/bin/env bash
# Fresh machine to every test: set up, build, run the test projects.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build HallHost.slnx -c Release -nologo -v q
run_tests() {
  dotnet test HallHost.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=normal" "$@"
}
if [ -z "${DISPLAY:-}" ]; then
  export -f run_tests
  xvfb-run -a -s "-screen 0 1280x800x24" bash -c 'run_tests'
else
  run_tests
fi
