#!/usr/bin/env bash
# Two built checkouts measured in turn on one pinned core, so that a figure of the new build can be
# given as a ratio to the old one measured in the same run (the machine is shared: figures taken at
# different times do not compare). Each round runs OLD then NEW and notes the load.
#   scripts/bench-pair.sh OLD_DIR NEW_DIR CORE ROUNDS ARGS...   # ARGS for bench/Bench (--live 3, --min-probe 3, ...)
#   scripts/bench-pair.sh OLD_DIR NEW_DIR CORE ROUNDS runner    # 1,000 hint-bot games of q-m3-1, wall time
# Build both first (dotnet build Brindle.slnx -c Release); give OLD the same bench/ as NEW when the
# benchmark itself changed.
set -u
old=${1:?old checkout}; new=${2:?new checkout}; core=${3:?core}; rounds=${4:?rounds}; shift 4
for r in $(seq 1 "$rounds"); do
  for side in old new; do
    dir=$([ "$side" = old ] && echo "$old" || echo "$new")
    echo "== $side round $r, $(uptime | sed 's/.*load/load/')"
    if [ "${1:-}" = runner ]; then
      start=$(date +%s.%N)
      ( cd "$dir" && taskset -c "$core" dotnet tools/LevelRunner/bin/Release/net10.0/LevelRunner.dll --level q-m3-1 --games 1000 --bot hint > /dev/null 2>&1 )
      echo "wall $(echo "$(date +%s.%N) - $start" | bc) s"
    else
      ( cd "$dir" && taskset -c "$core" dotnet bench/Bench/bin/Release/net10.0/Bench.dll "$@" 2>/dev/null | grep -v " INFO " )
    fi
  done
done
