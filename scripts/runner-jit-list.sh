#!/usr/bin/env bash
# Writes tools/LevelRunner/jit-methods.txt: the game's methods that a long hint-bot batch calls often enough
# to be worth the JIT's code (they stay out of the runner's ReadyToRun code; see tools/LevelRunner/ReadyToRun.targets).
# The runner's build with its plain assemblies plays the batch with tiered compilation on, counting calls from
# the first one; every method of ours the runtime then recompiles at tier 1 was called THRESHOLD times (half
# the games by default, so that what runs once a game is in), and
# those with loops it compiles optimised straight away or replaces on the stack are busy inside a call.
#   scripts/runner-jit-list.sh [LEVEL] [GAMES] [THRESHOLD]      # defaults: q-m3-1 1000 500
# Build (Release) first; rerun after the rules change much, build again and compare with scripts/bench-pair.sh ... runner.
set -euo pipefail
cd "$(dirname "$0")/.."
level=${1:-q-m3-1}
games=${2:-1000}
threshold=${3:-500}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
bin=tools/LevelRunner/bin/Release/net10.0
[ -f "$bin/LevelRunner.dll" ] || { echo "build first: dotnet build Brindle.slnx -c Release" >&2; exit 1; }
# The plain assemblies: the runner as compiled, the game's as their own projects built them.
cp -r "$bin" "$work/bin"
cp tools/LevelRunner/obj/Release/net10.0/LevelRunner.dll src/Match3/bin/Release/net10.0/Brindle.Match3.dll \
  src/Platform/bin/Release/net10.0/Brindle.Platform.dll "$work/bin/"
DOTNET_TieredCompilation=1 DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=0 DOTNET_TC_CallCountThreshold="$threshold" \
  DOTNET_JitStdOutFile="$work/jit.txt" DOTNET_JitDisasmSummary=1 \
  dotnet "$work/bin/LevelRunner.dll" --content content --level "$level" --games "$games" --bot hint > /dev/null
# "  123: JIT compiled Type+Nested:Method[T](args) [Tier1, ...]" -> "Type+Nested:Method"; the runtime's own are left out.
grep -E 'Tier1|switched to FullOpts|OSR' "$work/jit.txt" | sed -E 's/^ *[0-9]+: JIT compiled //; s/\(.*//; s/\[[^]]*\]//g' \
  | grep -v -E '^(System|Microsoft|Internal)\.' | LC_ALL=C sort -u > tools/LevelRunner/jit-methods.txt
wc -l < tools/LevelRunner/jit-methods.txt | xargs echo "methods left to the JIT:" >&2
