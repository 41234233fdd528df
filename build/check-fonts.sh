#!/usr/bin/env bash
# Shows that the game's text does not depend on the fonts the machine has: the Linux player archive
# takes the same screenshot twice, once as it is and once with the system's font folders hidden (an
# empty folder mounted over each of them in a private mount namespace), and the two pictures must be
# identical byte for byte.
#
#   build/check-fonts.sh ARCHIVE        (busline-<version>-linux-x64.tar.gz from build/release.sh)
#
# Needs root (or rights to make a mount namespace: unshare -m) and a display or xvfb-run. Takes
# about 10 seconds.
set -euo pipefail
[ $# -eq 1 ] && [ -f "$1" ] || { echo "usage: build/check-fonts.sh ARCHIVE" >&2; exit 2; }
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
command -v unshare >/dev/null 2>&1 || { echo "check-fonts: needs unshare (util-linux)" >&2; exit 1; }
unshare -m true 2>/dev/null || { echo "check-fonts: cannot make a mount namespace here (run as root)" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
game="$(echo "$work"/busline-*/Busline)"
[ -x "$game" ] || { echo "check-fonts: $archive holds no Busline program" >&2; exit 1; }
mkdir -p "$work/home" "$work/empty"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/home/.asoundrc"

display=()
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "check-fonts: needs a display or xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  display=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi

# Every folder fontconfig and the usual font lookups read, where it exists here.
folders=()
for d in /usr/share/fonts /usr/local/share/fonts /usr/share/X11/fonts /usr/lib/X11/fonts /etc/fonts \
         "$HOME/.fonts" "$HOME/.local/share/fonts" "${XDG_DATA_HOME:-$HOME/.local/share}/fonts"; do
  [ -d "$d" ] && folders+=("$d")
done
[ "${#folders[@]}" -gt 0 ] || { echo "check-fonts: this machine has no font folders to hide" >&2; exit 1; }

shoot() {
  local name="$1"; shift
  "$@" env HOME="$work/home" "${display[@]}" "$game" --frames 60 --seed 3 \
    --screenshot "$work/$name.png" --data-dir "$work/data-$name" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; echo "check-fonts: the $name run failed" >&2; exit 1; }
}
shoot with-fonts
hide=""
for d in "${folders[@]}"; do hide+="mount --bind '$work/empty' '$d' && [ -z \"\$(ls -A '$d')\" ] && "; done
shoot without-fonts unshare -m --propagation private sh -c "${hide}exec \"\$@\"" hide-fonts

# Both runs drew with the game's own font (two pictures in the built-in fallback font would match too).
for run in with-fonts without-fonts; do
  grep -q '\[Text\] font .*/content/Fonts/DejaVuSans.ttf' "$work/data-$run/busline.log" \
    || { grep '\[Text\]' "$work/data-$run/busline.log" >&2; echo "check-fonts: the $run run did not draw with content/Fonts/DejaVuSans.ttf" >&2; exit 1; }
done
if cmp -s "$work/with-fonts.png" "$work/without-fonts.png"; then
  echo "identical screenshots with and without the system fonts (${folders[*]} hidden)"
else
  echo "check-fonts: the screenshot changes when the system fonts are hidden (${folders[*]})" >&2
  exit 1
fi
