#!/usr/bin/env bash
# Runs the Windows player archive under Wine and compares it with the Linux archive: both play 60
# frames with the same seed on the same virtual screen and take a screenshot, which must be
# identical byte for byte (both draw with Mesa in software, and the game draws its own font).
# The Wine prefix is a fresh one, so this is the very first start a player's Wine would see.
#
#   build/check-windows-wine.sh WINDOWS-ZIP LINUX-ARCHIVE
#
# The archives are busline-<version>-win-x64.zip and busline-<version>-linux-x64.tar.gz from
# build/release.sh. Needs wine64 (apt-get install wine64) and a display or xvfb-run; takes about
# 20 seconds, most of it making the Wine prefix.
set -euo pipefail
[ $# -eq 2 ] && [ -f "$1" ] && [ -f "$2" ] || { echo "usage: build/check-windows-wine.sh WINDOWS-ZIP LINUX-ARCHIVE" >&2; exit 2; }
wine=""
for w in wine64 /usr/lib/wine/wine64 wine; do command -v "$w" >/dev/null 2>&1 && { wine="$(command -v "$w")"; break; }; done
[ -n "$wine" ] || { echo "check-windows-wine: needs wine64 (apt-get install wine64)" >&2; exit 1; }
command -v python3 >/dev/null 2>&1 || { echo "check-windows-wine: needs python3 to unpack the zip" >&2; exit 1; }

work="$(mktemp -d)"
# No Gecko installer, and no debugger waiting on a crash: a crash is an exit code here. (Wine's own
# mscoree stays: without it the framework's assemblies do not load.)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml=;winedbg.exe=d"
cleanup() { wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$1" "$work/win"
tar -C "$work" -xzf "$2"
exe="$(echo "$work"/win/busline-*/Busline.exe)"
linux="$(echo "$work"/busline-*-linux-x64/Busline)"
[ -f "$exe" ] || { echo "check-windows-wine: $1 holds no Busline.exe" >&2; exit 1; }
[ -x "$linux" ] || { echo "check-windows-wine: $2 holds no Busline program" >&2; exit 1; }
mkdir -p "$work/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/home/.asoundrc"

# One virtual screen for everything, so both builds see the same monitor.
cat >"$work/run.sh" <<INNER
set -u
export HOME="$work/home"
"$wine" wineboot -i >"$work/wineboot.log" 2>&1; wineserver -w
version="\$(timeout 60 "$wine" "$exe" --version 2>/dev/null | tr -d '\r')"
echo "wine: \$version"
timeout 120 "$wine" "$exe" --frames 60 --seed 3 --screenshot 'Z:$work/windows.png' --data-dir 'Z:$work/windows-data' >"$work/windows.log" 2>&1
echo "wine exit \$?"
timeout 120 "$linux" --frames 60 --seed 3 --screenshot "$work/linux.png" --data-dir "$work/linux-data" >"$work/linux.log" 2>&1
echo "linux exit \$?"
INNER
if [ -n "${DISPLAY:-}" ]; then sh "$work/run.sh" >"$work/summary" 2>&1
else
  command -v xvfb-run >/dev/null 2>&1 || { echo "check-windows-wine: needs a display or xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  xvfb-run -a -s "-screen 0 1280x1024x24" sh "$work/run.sh" >"$work/summary" 2>&1
fi
cat "$work/summary"
grep -qx "wine exit 0" "$work/summary" || { cat "$work/windows.log" >&2; echo "check-windows-wine: the Windows build failed under Wine" >&2; exit 1; }
grep -qx "linux exit 0" "$work/summary" || { cat "$work/linux.log" >&2; echo "check-windows-wine: the Linux build failed" >&2; exit 1; }
if cmp -s "$work/windows.png" "$work/linux.png"; then
  echo "identical screenshots from the Windows build under Wine and the Linux build"
else
  out="$(cd "$(dirname "$0")" && pwd)/out/wine"
  mkdir -p "$out" && cp "$work/windows.png" "$work/linux.png" "$out/"
  echo "check-windows-wine: the screenshots differ (both kept in $out)" >&2
  exit 1
fi
