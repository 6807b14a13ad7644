#!/usr/bin/env bash
# Runs the window benchmark on a virtual display of its own, made as test.sh makes them (-displayfd
# picks a free display; -noreset keeps the server up between the case's windows). Extra arguments go to
# the benchmark runner (e.g. --artifacts DIR); a first --no-build goes to dotnet run.
set -euo pipefail
cd "$(dirname "$0")/.."
displayfile="$(mktemp)"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$displayfile" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -f "$displayfile"' EXIT
for _ in $(seq 1 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
display="$(tr -dc '0-9' <"$displayfile")"
[ -n "$display" ] || { echo "window-bench.sh: no virtual display" >&2; exit 1; }
build=()
if [ "${1:-}" = "--no-build" ]; then build=(--no-build); shift; fi
DISPLAY=":$display" dotnet run -c Release --project bench/Pelmora.Bench "${build[@]}" -- --filter '*WindowFrameBench*' "$@"
