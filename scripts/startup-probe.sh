#!/usr/bin/env bash
# Prints how long the built game takes from its process start to the start screen's button.
# Build first (./play or dotnet build); runs the window on a virtual screen when there is no display.
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
game=(dotnet src/Desktop/bin/Release/net10.0/Brindle.dll --frames 240)
if [ -z "${DISPLAY:-}" ]; then game=(xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}"); fi
BRINDLE_DATA_DIR="$data" "${game[@]}" 2>&1 | grep -o '\[Startup\] start button shown [0-9]* ms after the process started'
