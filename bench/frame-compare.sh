#!/usr/bin/env bash
# usage: bench/frame-compare.sh [-r ROUNDS] [-f FRAMES] [-l "LEVELS"] TREE[::ARGS] ...
# Draw times of several checkouts (or one checkout with different options after "::") in the window
# under xvfb-run, taken in turn round after round so that a busy machine slows them all alike.
# Prints, per tree and level, the median of the rounds' mean draw times and each round's figure.
# All trees read the content of the first one; each level starts at stage 1 with the tutorial and
# first-run cards already seen, as in frame-stats.sh. Example:
#   bench/frame-compare.sh -r 5 /tmp/old-main . ".::--antialias on"
set -eu
rounds=3 frames=600 levels="1 67"
while getopts "r:f:l:" o; do
  case $o in r) rounds=$OPTARG ;; f) frames=$OPTARG ;; l) levels=$OPTARG ;; *) exit 2 ;; esac
done
shift $((OPTIND - 1))
[ $# -gt 0 ] || { echo "usage: bench/frame-compare.sh [-r ROUNDS] [-f FRAMES] [-l \"LEVELS\"] TREE[::ARGS] ..." >&2; exit 2; }
content=$(cd "${1%%::*}" && pwd)/content
declare -A dll figures
for spec in "$@"; do
  tree=$(cd "${spec%%::*}" && pwd)
  if [ -z "${dll[$tree]:-}" ]; then
    dotnet build -c Release "$tree/src/Busline.Desktop" >/dev/null
    dll[$tree]=$(ls "$tree"/src/Busline.Desktop/bin/Release/net*/Busline.Desktop.dll | head -1)
  fi
done
for r in $(seq "$rounds"); do
  for spec in "$@"; do
    tree=$(cd "${spec%%::*}" && pwd)
    args=""; [[ $spec == *::* ]] && args=${spec#*::}
    for level in $levels; do
      data=$(mktemp -d)
      printf '{"current_level":{"t":"i","v":%d},"seen_tutorial":{"t":"i","v":1},"mechanicCardsShown":{"t":"i","v":1023},"boosterUnlocksShown":{"t":"i","v":1023}}' "$level" > "$data/prefs.json"
      # shellcheck disable=SC2086
      mean=$(HOME=$data xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "${dll[$tree]}" --scene Game $args --frames "$frames" --seed 1 \
        --stats --data-dir "$data" --content "$content" 2>/dev/null | awk '/^draw ms/ {print $4}')
      rm -rf "$data"
      figures["$spec|$level"]+="${mean:-failed} "
    done
  done
done
for spec in "$@"; do
  line="$spec:"
  for level in $levels; do
    median=$(echo ${figures["$spec|$level"]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
    line+="  level $level: median $median ms [${figures["$spec|$level"]% }]"
  done
  echo "$line"
done
