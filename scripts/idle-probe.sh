#!/usr/bin/env bash
# Prints the game's processor share while it stands still: at the start screen, at the locations
# with the heroine idle (a new player's first arrival at home-1 shows the tutorial arrow bobbing
# over Granny), in a level waiting for input, and in the first level, whose tutorial hand
# keeps moving. Each screen is reached with the testers' flags on a fresh profile, left to settle,
# then measured over 10 s (100 % is one core).
# Build first (./play or dotnet build). Runs on a virtual screen of its own unless PROBE_DISPLAY
# names one. BRINDLE_GAME_DLL runs another build of the game (a copy kept from before a change).
cd "$(dirname "$0")/.."
set -u
game_dll="${BRINDLE_GAME_DLL:-src/Desktop/bin/Release/net10.0/Brindle.dll}"
settle="${PROBE_SETTLE:-6}"
window="${PROBE_SECONDS:-10}"
[ -f "$game_dll" ] || { echo "the game is not built: $game_dll (dotnet build Brindle.slnx -c Release)" >&2; exit 1; }
work=$(mktemp -d)
xvfb_pid=
game_pid=
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if [ -n "${PROBE_DISPLAY:-}" ]; then
  export DISPLAY="$PROBE_DISPLAY"
else
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  [ -s "$work/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -1 "$work/display")"
fi

ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null; }
hz=$(getconf CLK_TCK)

# $1: name, $2: the log line that says the screen is up, rest: the game's flags
probe() {
  local name="$1" ready="$2"; shift 2
  local data="$work/data-$name" log="$work/$name.log"
  mkdir -p "$data"; : >"$log"
  BRINDLE_DATA_DIR="$data" BRINDLE_Server__TestUrl=http://tests.brindle.invalid \
    dotnet "$game_dll" --content "$PWD/content" --control "$@" </dev/null >"$work/$name.frames" 2>"$log" &
  game_pid=$!
  local waited=0
  until grep -qF "$ready" "$log"; do
    if ! kill -0 "$game_pid" 2>/dev/null || [ "$waited" -ge 1200 ]; then
      printf '%-14s did not reach "%s"\n' "$name" "$ready"; tail -5 "$log"
      kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; game_pid=; return
    fi
    sleep 0.1; waited=$((waited + 1))
  done
  sleep "$settle"
  local t0 t1 s0 s1 d0 d1
  t0=$(ticks "$game_pid"); s0=$(date +%s.%N); d0=$(grep -c drawn "$work/$name.frames")
  sleep "$window"
  t1=$(ticks "$game_pid"); s1=$(date +%s.%N); d1=$(grep -c drawn "$work/$name.frames")
  kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; game_pid=
  renderer=$(grep -o '> Renderer: .*' "$log" | head -1 | sed 's/> Renderer: //')
  # A build without --control reports no frames.
  local drawn="frames drawn: not reported"
  if grep -q "frame" "$work/$name.frames"; then
    drawn=$(awk -v a="$d0" -v b="$d1" -v s="$s0" -v e="$s1" 'BEGIN { printf "%.1f frames drawn a second", (b - a) / (e - s) }')
  fi
  awk -v n="$name" -v a="$t0" -v b="$t1" -v s="$s0" -v e="$s1" -v hz="$hz" -v r="$renderer" -v d="$drawn" \
    'BEGIN { printf "%-14s %6.1f %% of a core, %s   (renderer: %s)\n", n, 100 * (b - a) / hz / (e - s), d, r }'
}

echo "load: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores; settle ${settle} s, measured over ${window} s"
probe start-screen "[Startup] start button shown"
probe location "Event: LocationLoaded" --location home-1
probe valley "Event: LocationLoaded" --location location-2
probe level "[Play] at rest, moves left" --location home-1 --play q-m3-2
probe level-hand "[Play] at rest, moves left" --location home-1 --play q-m3-1
