#!/usr/bin/env bash
# Installs the test data that the test suites read (called by test.sh before the build).
# Add a section per data set; each one must be idempotent and fail loudly.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/deps.sh

# CSV corpus written by others (csv files with their expected rows as JSON), read by the table tests
# from artifacts/test-corpus/node_modules/csv-spectrum.
CSV_SPECTRUM_VERSION="2.0.0"
corpus="artifacts/test-corpus"
if [ ! -f "$corpus/node_modules/csv-spectrum/package.json" ] ||
   ! grep -q "\"version\": \"$CSV_SPECTRUM_VERSION\"" "$corpus/node_modules/csv-spectrum/package.json"; then
  command -v npm >/dev/null 2>&1 || ensure_debian_packages npm
  mkdir -p "$corpus"
  npm install --prefix "$corpus" --no-save --no-audit --no-fund --loglevel=error \
    "csv-spectrum@$CSV_SPECTRUM_VERSION"
fi
[ -d "$corpus/node_modules/csv-spectrum/csvs" ] || { echo "error: csv-spectrum corpus missing after install" >&2; exit 1; }
