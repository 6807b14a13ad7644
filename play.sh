#!/usr/bin/env bash
# Installs what the game needs, builds it and opens the game window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
. tools/deps.sh
ensure_debian_packages $PELMORA_RUNTIME_PACKAGES
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Pelmora.Desktop/Pelmora.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
game=(dotnet src/Pelmora.Desktop/bin/Release/net10.0/Pelmora.Desktop.dll "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  ensure_debian_packages $PELMORA_HEADLESS_PACKAGES
  echo "No display found: running the game under Xvfb (a virtual display)."
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}"
fi
exec "${game[@]}"
