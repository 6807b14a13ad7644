#!/usr/bin/env bash
# Installs what the tests need, builds everything and runs every test. Exits non-zero on failure.
set -euo pipefail
cd "$(dirname "$0")"
. tools/deps.sh
ensure_debian_packages $PELMORA_BUILD_PACKAGES $PELMORA_RUNTIME_PACKAGES $PELMORA_HEADLESS_PACKAGES
[ -x tools/test-setup.sh ] && tools/test-setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Pelmora.slnx -c Release -nologo -v q -clp:ErrorsOnly

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
status=0
# Window tests need a display: run the whole suite under a virtual one when there is none.
runner=()
if [ -z "${DISPLAY:-}" ]; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
# A test that hangs is stopped after five minutes and reported (with the test that was running) as a failure.
"${runner[@]}" dotnet test Pelmora.slnx -c Release --no-build -nologo \
  --logger "trx" --results-directory "$results" --blame-hang-timeout 5m \
  -- RunConfiguration.TestSessionTimeout=1500000 || status=$?

# One closing line for the whole run, summed over every test project.
python3 - "$results" <<'PY' || true
import glob, sys, xml.etree.ElementTree as ET
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(f).getroot().find(".//{*}Counters")
    if c is None: continue
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit $status
