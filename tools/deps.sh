# Sourced by play.sh and test.sh: installs the Debian packages the game needs when they are missing.
# Usage: ensure_debian_packages pkg...   (root: apt-get; otherwise sudo; else a clear message)

PELMORA_RUNTIME_PACKAGES="libluajit-5.1-2 lua-cjson lua-lpeg libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-wqy-microhei"
# A virtual display, and xdotool for the window tests' real pointer and key events.
PELMORA_HEADLESS_PACKAGES="xvfb xauth xdotool"
# The build compiles the small C gate of the Lua binding layer.
PELMORA_BUILD_PACKAGES="gcc"

ensure_debian_packages() {
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing Debian packages: ${missing[*]}"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
      sudo="sudo"
    else
      echo "error: these Debian packages are missing and this user cannot install them: ${missing[*]}" >&2
      echo "       run as root: apt-get update && apt-get install -y ${missing[*]}" >&2
      return 1
    fi
  fi
  $sudo apt-get update -qq || return 1
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" || return 1
}
