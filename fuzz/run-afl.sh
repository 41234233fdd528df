#!/usr/bin/env bash
# Coverage-guided fuzzing of the level reader with AFL++ and SharpFuzz.
#   fuzz/run-afl.sh [SECONDS]      (default 600; needs afl++: apt-get install afl++)
# Builds the harness, instruments the game's assembly, seeds the fuzzer with the shipped level files and runs
# it for SECONDS. Inputs that made the reader throw land in fuzz/out/findings/default/crashes; replay one with
#   dotnet fuzz/out/bin/Busline.LevelFuzz.dll FILE
set -euo pipefail
cd "$(dirname "$0")"
seconds="${1:-600}"
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 2; }

rm -rf out/bin
dotnet publish Busline.LevelFuzz/Busline.LevelFuzz.csproj -c Release -o out/bin -v quiet
dotnet tool restore >/dev/null
dotnet tool run sharpfuzz out/bin/Busline.Game.dll

rm -rf out/in
mkdir -p out/in
cp ../content/Levels0_v1.7/level1_1.json ../content/Levels0_v1.7/level10_1.json \
   ../content/Levels0_v1.7/level25_2.json ../content/Levels0_v1.7/level60_3.json out/in/

# dotnet itself is not instrumented, and JSON's nesting hides most of the reader from plain bit flips: -D
# turns on the deterministic stage that gets past it.
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
afl-fuzz -i out/in -o out/findings -D -t 5000 -m none -V "$seconds" -- dotnet out/bin/Busline.LevelFuzz.dll
crashes=$(find out/findings -path '*crashes/id*' | wc -l)
echo "crashes: $crashes (in fuzz/out/findings/default/crashes)"
[ "$crashes" -eq 0 ]
