#!/usr/bin/env bash
# The outcomes of a build, for comparing two builds byte for byte (timings stripped):
# every level with both bots, the board after every move of a few games, a pet run and a booster run.
#   scripts/outcome.sh RUNNER_DLL OUT_DIR [CONTENT_DIR] [GAMES]
#   diff -r OLD_OUT NEW_OUT
# Give both builds the same CONTENT_DIR, so that only the code differs.
set -euo pipefail
runner=${1:?LevelRunner.dll of the build}
out=${2:?folder for the outcomes}
content=${3:-$(cd "$(dirname "$0")/.." && pwd)/content}
games=${4:-20}
jobs=${OUTCOME_JOBS:-3}
mkdir -p "$out"

play() { # NAME ARGS...: one runner call, its "ms" fields removed
  local name=$1; shift
  dotnet "$runner" --content "$content" "$@" | sed -E 's/"ms":[0-9]+,?//g' > "$out/$name.jsonl" || true
}
export -f play
export runner content out

levels=$(ls "$content/resources/LevelsJson" | sed 's/\.json$//' | sort)
{
  for level in $levels; do
    for bot in hint random; do
      echo "play $level-$bot --level $level --bot $bot --games $games"
      echo "play $level-$bot-dump --level $level --bot $bot --games 3 --seed 101 --dump-each"
    done
  done
  for pet in $(ls "$content/resources/Pets" | sed 's/\.json$//'); do
    echo "play pet-$pet --level q-m3-1 --bot hint --games 10 --pet $pet --dump"
    echo "play pet-$pet-q-m3-5 --level q-m3-5 --bot hint --games 5 --pet $pet --dump"
  done
  for level in q-m3-1 q-m3-5 q-m3-10 q-m3-20; do
    echo "play boosters-$level --level $level --bot hint --games 10 --boosters IGB_Hammer,IGB_Glove,PGB_RainbowBall,PGB_RocketXBomb,PGB_DoubleKite --dump"
  done
} | xargs -P "$jobs" -I{} bash -c '{}'
ls "$out" | wc -l | xargs echo "outcome files:"
