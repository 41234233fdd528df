#!/usr/bin/env bash
# usage: bench/frame-stats.sh [REPO] [FRAMES] — frame times of level 1 and level 67 (stage 1) in the window
# under xvfb-run (software GL), from the desktop host's --stats report. REPO defaults to this checkout.
set -eu
repo=$(cd "${1:-$(dirname "$0")/..}" && pwd)
frames=${2:-600}
dotnet build -c Release "$repo/src/Busline.Desktop" >/dev/null
dll=$(ls "$repo"/src/Busline.Desktop/bin/Release/net*/Busline.Desktop.dll | head -1)
for level in 1 67; do
  data=$(mktemp -d)
  # Straight into the level, with the tutorial, the first-run offers, the new-booster banner and the cards on new kinds of passenger already seen, so both levels show the same interface.
  printf '{"current_level":{"t":"i","v":%d},"seen_tutorial":{"t":"i","v":1},"mechanicCardsShown":{"t":"i","v":1023},"boosterUnlocksShown":{"t":"i","v":1023}}' "$level" > "$data/prefs.json"
  echo "== level $level"
  HOME=$data xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --scene Game --frames "$frames" --seed 1 \
    --stats --data-dir "$data" --content "$repo/content" 2>/dev/null | grep -E '^(stats:|update ms|draw ms|alloc B|scenery cache)'
  rm -rf "$data"
done
