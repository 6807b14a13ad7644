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
mkdir -p "$results"
status=0

# Each test project runs in its own process, at the same time as the others, on a virtual display of its
# own: window tests send real pointer and key events, and another process's new window would take the
# keyboard focus (which lets go of a held button) or cover the window under the pointer.
run_project() {
  local project="$1" name log displayfile xvfb display
  name="$(basename "$project" .csproj)"
  log="$results/$name.log"
  displayfile="$(mktemp)"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$displayfile" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 1 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
  display="$(tr -dc '0-9' <"$displayfile")"
  rm -f "$displayfile"
  if [ -z "$display" ]; then
    echo "test.sh: no virtual display for $name" >"$log"
    kill "$xvfb" 2>/dev/null || true
    return 1
  fi
  local code=0
  # A test that hangs is stopped after five minutes and reported (with the test that was running) as a failure.
  DISPLAY=":$display" dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" --blame-hang-timeout 5m \
    -- RunConfiguration.TestSessionTimeout=1500000 >"$log" 2>&1 || code=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return $code
}

pids=()
projects=()
for project in $(grep -l '<IsTestProject>true</IsTestProject>' tests/*/*.csproj); do
  run_project "$project" &
  pids+=($!)
  projects+=("$project")
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$results/$(basename "${projects[$i]}" .csproj).log"
done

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
