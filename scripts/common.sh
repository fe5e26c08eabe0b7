# Shared by ./play and ./test: find what is missing and install it with apt.
set -euo pipefail

say() { printf '[brindle] %s\n' "$*" >&2; }

# Root directly, or through sudo when it needs no password (there may be no terminal to ask on).
can_root() {
  [ "$(id -u)" = 0 ] && return 0
  command -v sudo >/dev/null 2>&1 && sudo -n true </dev/null 2>/dev/null
}

as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"; else sudo -n "$@" </dev/null; fi
}

APT_UPDATED=0
apt_refresh() {
  [ "$APT_UPDATED" = 0 ] || return 0
  APT_UPDATED=1
  as_root apt-get update -qq </dev/null >/dev/null || say "apt-get update failed; using the package lists already here"
}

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
  if ! can_root; then
    say "missing ${missing[*]} ($why); installing needs root, and sudo is missing or asks for a password."
    say "run: sudo apt-get install ${missing[*]}   (or run this script as root), then run this again"
    return 1
  fi
  say "installing ${missing[*]}: $why"
  apt_refresh
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null >/dev/null \
    || { say "installing ${missing[*]} failed (apt-get says why above)"; return 1; }
}

# Read the whole list first: grep -q closing the pipe early could fail dotnet under pipefail.
has_dotnet_10() {
  local sdks
  command -v dotnet >/dev/null 2>&1 || return 1
  sdks="$(dotnet --list-sdks 2>/dev/null)" || return 1
  grep -q '^10\.' <<<"$sdks"
}

need_dotnet() {
  has_dotnet_10 && return 0
  # An install for one user (dotnet-install.sh) sits in ~/.dotnet, often not on PATH.
  local root
  for root in "${DOTNET_ROOT:-}" "${HOME:-}/.dotnet"; do
    { [ -n "$root" ] && [ -x "$root/dotnet" ]; } || continue
    export DOTNET_ROOT="$root" PATH="$root:$PATH"
    if has_dotnet_10; then say "using the .NET SDK in $root"; return 0; fi
  done
  say "the .NET 10 SDK is needed to build the game"
  if command -v apt-get >/dev/null 2>&1; then
    if ! apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1 && can_root; then apt_refresh; fi
    if apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1; then
      apt_install "builds the game" dotnet-sdk-10.0 || true
      has_dotnet_10 && return 0
    fi
  fi
  say "install it, then run this again. Either:"
  say "  for the whole machine: add Microsoft's package feed (https://learn.microsoft.com/dotnet/core/install/linux-debian), then: sudo apt-get install dotnet-sdk-10.0"
  say "  or for you alone, no root needed: curl -sSL https://dot.net/v1/dotnet-install.sh | bash -s -- --channel 10.0   (into ~/.dotnet, which this script finds)"
  exit 1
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
