# Shared by ./play and ./test: find what is missing and install it with apt.
set -euo pipefail

say() { printf '[brindle] %s\n' "$*" >&2; }

as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"
  elif command -v sudo >/dev/null 2>&1; then sudo -n "$@" </dev/null || { say "need root to run: $*"; return 1; }
  else say "need root to run: $*"; return 1; fi
}

APT_UPDATED=0
apt_install() {
  # $1: why, rest: packages (only the missing ones are installed)
  local why="$1"; shift
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    say "missing ${missing[*]} ($why) and no apt-get here: please install them"; return 1
  fi
  say "installing ${missing[*]}: $why"
  if [ "$APT_UPDATED" = 0 ]; then as_root apt-get update -qq </dev/null >/dev/null || true; APT_UPDATED=1; fi
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null >/dev/null
}

need_dotnet() {
  if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then return 0; fi
  say "the .NET 10 SDK is needed to build the game"
  if command -v apt-get >/dev/null 2>&1 && apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1; then
    apt_install "builds the game" dotnet-sdk-10.0
  else
    say "install the .NET 10 SDK (package dotnet-sdk-10.0) and run this again"; exit 1
  fi
}

alsa_pkg() {
  if apt-cache show libasound2t64 >/dev/null 2>&1; then echo libasound2t64; else echo libasound2; fi
}

need_window_libs() {
  # raylib opens these at run time: OpenGL through Mesa, X11 for the window, ALSA for sound.
  apt_install "the game window draws with OpenGL on X11 and plays sound through ALSA" \
    libgl1 libgl1-mesa-dri libegl1 libx11-6 libxcursor1 libxrandr2 libxi6 libxinerama1 libxext6 "$(alsa_pkg)"
}

need_xvfb() {
  apt_install "runs the game window without a screen (window tests, or ./play with no display)" xvfb xauth
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
