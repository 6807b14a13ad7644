#!/usr/bin/env bash
# Installs what the game needs, builds it and opens the game window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
. tools/deps.sh
ensure_debian_packages $PELMORA_BUILD_PACKAGES $PELMORA_RUNTIME_PACKAGES
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Pelmora.Desktop/Pelmora.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet build tools/Pelmora.DevServer/Pelmora.DevServer.csproj -c Release -nologo -v q -clp:ErrorsOnly
# The dev server gives the hot update a real peer on loopback (the roots in content/Config/GlobalConfig.json).
dotnet tools/Pelmora.DevServer/bin/Release/net10.0/Pelmora.DevServer.dll \
  --tree src/Pelmora.Desktop/bin/Release/net10.0/ResourceServer --port 8601 --port 8602 &
devserver=$!
trap 'kill "$devserver" 2>/dev/null || true; wait "$devserver" 2>/dev/null || true' EXIT
game=(dotnet src/Pelmora.Desktop/bin/Release/net10.0/Pelmora.Desktop.dll "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  ensure_debian_packages $PELMORA_HEADLESS_PACKAGES
  echo "No display found: running the game under Xvfb (a virtual display)."
  xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}"
  exit
fi
"${game[@]}"
