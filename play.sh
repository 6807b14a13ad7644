#!/usr/bin/env bash
# Installs what the game needs, builds it and opens the game window (under Xvfb when there is no display).
# --dev makes a developer build (with the developer tools: the GM window); the other options go to the game.
set -euo pipefail
cd "$(dirname "$0")"
developer=false
game_args=()
for arg in "$@"; do
  if [ "$arg" = "--dev" ]; then developer=true; else game_args+=("$arg"); fi
done
set -- ${game_args[@]+"${game_args[@]}"}
. tools/deps.sh
ensure_debian_packages $PELMORA_BUILD_PACKAGES $PELMORA_RUNTIME_PACKAGES
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Pelmora.Desktop/Pelmora.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly -p:PelmoraDeveloperTools=$developer
dotnet build tools/Pelmora.DevServer/Pelmora.DevServer.csproj -c Release -nologo -v q -clp:ErrorsOnly
# The dev server gives the hot update and the login a real peer on loopback (the roots and the game server
# in content/Config/GlobalConfig.json; the game server answers from content/Server), and takes the log
# uploader's batches (its "LogServerUrl"), appending them to a JSON-lines file; the previous session's
# file is kept beside it. The game starts only once the server listens on all four ports: when it cannot
# (a port taken, say by another ./play.sh), it says why and this script stops, so the game never talks to
# some other run's server. What the game server did is shown when the game ends.
clientlog="artifacts/dev-server/client-log.jsonl"
mkdir -p "$(dirname "$clientlog")"
[ -f "$clientlog" ] && mv -f "$clientlog" "${clientlog%.jsonl}.prev.jsonl"
devlog="$(mktemp)"
dotnet tools/Pelmora.DevServer/bin/Release/net10.0/Pelmora.DevServer.dll \
  --tree src/Pelmora.Desktop/bin/Release/net10.0/ResourceServer --port 8601 --port 8602 \
  --log-file "$clientlog" --log-port 9100 --game-port 8610 --game-content content/Server >"$devlog" &
devserver=$!
trap 'kill "$devserver" 2>/dev/null || true; wait "$devserver" 2>/dev/null || true; sed -n "/^game server: /p" "$devlog"; rm -f "$devlog"' EXIT
# Ready once it printed both resource roots, the log server and the game server.
dev_server_ready() {
  [ "$(grep -c '^resource root ' "$devlog")" -ge 2 ] && grep -q '^log server ' "$devlog" && grep -q '^game server http' "$devlog"
}
for _ in $(seq 1 300); do
  dev_server_ready && break
  if ! kill -0 "$devserver" 2>/dev/null; then
    status=0
    wait "$devserver" || status=$?
    devserver=""
    echo "play.sh: the dev server did not start (exit code $status); the game is not started." >&2
    exit 1
  fi
  sleep 0.1
done
if ! dev_server_ready; then
  echo "play.sh: the dev server did not report its two roots, its log server and the game server within 30 s; the game is not started." >&2
  exit 1
fi
cat "$devlog"
game=(dotnet src/Pelmora.Desktop/bin/Release/net10.0/Pelmora.Desktop.dll "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  ensure_debian_packages $PELMORA_HEADLESS_PACKAGES
  echo "No display found: running the game under Xvfb (a virtual display)."
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${game[@]}"
  exit
fi
"${game[@]}"
