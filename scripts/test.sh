#!/usr/bin/env bash
# Fresh machine to every test: set up, build, run the test projects.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build HallHost.slnx -c Release -nologo -v q
# the code style of .editorconfig holds (generated sources are not checked)
dotnet format HallHost.slnx --verify-no-changes -v q
log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
# No test may touch the user's data folder (each test process points XDG_DATA_HOME at a temporary
# folder of its own): its listing before and after the tests must be the same.
user_data="${XDG_DATA_HOME:-$HOME/.local/share}/HallHost"
snapshot() {
  if [ -e "$user_data" ]; then find "$user_data" -printf '%P\t%y\t%s\t%T@\n' 2>/dev/null | sort | sha256sum; else echo absent; fi
}
before=$(snapshot)
tests=(dotnet test HallHost.slnx -c Release --no-build -nologo -v q --results-directory "$results" --logger "trx;LogFilePrefix=tests")
status=0
if [ -z "${DISPLAY:-}" ]; then
  # the window tests need a display: a virtual one, which stays up between clients rather than
  # resetting as the last one leaves (a reset hangs up on whoever connects meanwhile)
  xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "${tests[@]}" 2>&1 | tee "$log" || status=$?
else
  "${tests[@]}" 2>&1 | tee "$log" || status=$?
fi
# One closing line over every test project.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# Each failed test with the start of its message, next to the closing line where a short log shows it.
python3 - "$results" <<'PY' || true
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for path in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    for r in ET.parse(path).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") != "Failed":
            continue
        m = r.find(".//t:Message", ns)
        text = " ".join((m.text or "").split()) if m is not None else ""
        print("failed:", r.get("testName"), "--", text[:400])
PY
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$(snapshot)" != "$before" ]; then
  echo "the tests changed the user's data folder $user_data" >&2
  status=1
fi
exit $status
