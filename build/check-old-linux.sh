#!/usr/bin/env bash
# Starts the Linux player archive on the oldest systems it is made for: unpacked in a Debian 11 root
# (glibc 2.31) and a Debian 12 root, each made with debootstrap and holding only what a desktop has
# for the game (Xvfb for a screen, Mesa's OpenGL, X11), it plays 60 frames, takes a screenshot and
# must exit 0. In the Debian 11 root it then swaps in the binding package's own window library
# (built for glibc 2.35), and in the Debian 12 root it hides OpenGL's library from the game; both
# times it expects the game to refuse in one line with exit code 4, not an abort or a crash.
#
#   build/check-old-linux.sh ARCHIVE [--roots DIR] [--out DIR]
#
# ARCHIVE is busline-<version>-linux-x64.tar.gz from build/release.sh. The roots are made once
# (about a minute each, from Debian's packages, so the first run needs the package mirror) and kept
# in ~/.cache/busline or --roots DIR; a later run takes about 6 seconds. The screenshots are left
# in --out DIR (default build/out/old-linux). Needs root (debootstrap, chroot, mount namespaces).
set -euo pipefail
root_of_repo="$(cd "$(dirname "$0")/.." && pwd)"
mirror="${DEBIAN_MIRROR:-http://deb.debian.org/debian}"
# xauth for xvfb-run; libgl1-mesa-dri draws in software on a screen without a GPU.
packages=xvfb,xauth,libgl1,libgl1-mesa-dri,libx11-6

archive=""
roots="${XDG_CACHE_HOME:-$HOME/.cache}/busline"
out="$root_of_repo/build/out/old-linux"
while [ $# -gt 0 ]; do
  case "$1" in
    --roots) [ $# -ge 2 ] || { echo "check-old-linux: --roots needs a folder" >&2; exit 2; }; roots="$2"; shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "check-old-linux: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "check-old-linux: unknown option \"$1\"" >&2; exit 2 ;;
    *) [ -z "$archive" ] || { echo "check-old-linux: one archive only" >&2; exit 2; }; archive="$1"; shift ;;
  esac
done
[ -n "$archive" ] && [ -f "$archive" ] || { echo "usage: build/check-old-linux.sh ARCHIVE [--roots DIR] [--out DIR]" >&2; exit 2; }
[ "$(id -u)" -eq 0 ] || { echo "check-old-linux: needs root (debootstrap, chroot)" >&2; exit 1; }
command -v debootstrap >/dev/null 2>&1 || { echo "check-old-linux: needs debootstrap (apt-get install debootstrap)" >&2; exit 1; }
mkdir -p "$out" "$roots"
out="$(cd "$out" && pwd)"

make_root() {
  local suite="$1" dir="$2"
  [ -x "$dir/usr/bin/xvfb-run" ] && return 0
  echo "making the $suite root in $dir"
  rm -rf "$dir"
  debootstrap --variant=minbase --include="$packages" "$suite" "$dir" "$mirror" >"$out/debootstrap-$suite.log" 2>&1 \
    || { tail -20 "$out/debootstrap-$suite.log" >&2; echo "check-old-linux: debootstrap $suite failed" >&2; return 1; }
}

# Runs the unpacked game inside a root, in a mount namespace of its own (so nothing stays mounted).
# Prints the exit code; the game's output goes to $out/<name>.log, its errors to $out/<name>.err.
# A third argument is run in the game's namespace before it starts (the screen is already up).
run_in_root() {
  local dir="$1" name="$2" before="${3:-true}" code=0
  unshare -m --propagation private sh -c '
      mount --bind /proc "$1/proc" && mount --rbind /dev "$1/dev" && exec chroot "$1" \
        env -i HOME=/busline-check/home PATH=/usr/bin:/bin \
        xvfb-run -a -s "-screen 0 1280x1024x24" sh -c "$2 && exec \"\$@\"" game /busline-check/game/Busline \
          --frames 60 --seed 3 --screenshot /busline-check/shot.png --data-dir /busline-check/data' \
    check "$dir" "$before" >"$out/$name.log" 2>"$out/$name.err" || code=$?
  echo "$code"
}

# Exit 4 and one line on stderr that contains $3; else prints what came and fails.
expect_refusal() {
  local name="$1" code="$2" words="$3" err="$out/$1.err" lines
  lines="$(grep -c . "$err" || true)"
  if [ "$code" -eq 4 ] && [ "$lines" -eq 1 ] && grep -q "$words" "$err"; then
    echo "  $(cat "$err")"
  else
    cat "$out/$name.log" "$err" >&2
    echo "check-old-linux: $name: exit $code, $lines lines on stderr (wanted exit 4 and one line)" >&2
    return 1
  fi
}

prepare_game() {
  local dir="$1"
  rm -rf "$dir/busline-check"
  mkdir -p "$dir/busline-check/home" "$dir/busline-check/game"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$dir/busline-check/home/.asoundrc"
  tar -C "$dir/busline-check/game" --strip-components=1 -xzf "$archive"
}

failed=0
for suite in bullseye bookworm; do
  dir="$roots/$suite-play"
  make_root "$suite" "$dir"
  prepare_game "$dir"
  glibc="$(chroot "$dir" /usr/bin/ldd --version | sed -n '1s/.* //p')"
  start=$(date +%s%N)
  code="$(run_in_root "$dir" "$suite")"
  took_ms=$(( ($(date +%s%N) - start) / 1000000 ))
  took="$((took_ms / 1000)).$((took_ms % 1000 / 100))"
  if [ "$code" -eq 0 ] && [ -s "$dir/busline-check/shot.png" ]; then
    cp "$dir/busline-check/shot.png" "$out/$suite.png"
    echo "$suite (glibc $glibc): 60 frames, screenshot $out/$suite.png, exit 0 (${took} s)"
  else
    cat "$out/$suite.log" "$out/$suite.err" >&2
    echo "check-old-linux: $suite (glibc $glibc): exit $code, $( [ -s "$dir/busline-check/shot.png" ] && echo screenshot || echo no screenshot)" >&2
    failed=1
  fi

  # On the oldest system: a window library built for a newer C library is refused in one line.
  if [ "$suite" = bullseye ]; then
    binding="$(ls "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/raylib-cs/*/runtimes/linux-x64/native/libraylib.so 2>/dev/null | tail -1)"
    if [ -z "$binding" ]; then
      echo "  (no Raylib-cs package in the NuGet cache: the refusal of a too-new window library was not tried)"
    else
      prepare_game "$dir"
      cp "$binding" "$dir/busline-check/game/libraylib.so"
      echo "  with the binding's own window library (built for a newer glibc):"
      expect_refusal "$suite-too-new" "$(run_in_root "$dir" "$suite-too-new")" 'GNU C library' || failed=1
    fi
  fi
  # On the newest: a system without OpenGL (its library hidden from the game) is refused in one line too.
  if [ "$suite" = bookworm ]; then
    prepare_game "$dir"
    hide='for f in /usr/lib/x86_64-linux-gnu/libGL.so.1 /usr/lib/x86_64-linux-gnu/libGLX.so.0; do mount --bind /dev/null "$(readlink -f $f)"; done'
    echo "  with OpenGL's library hidden from the game:"
    expect_refusal "$suite-no-gl" "$(run_in_root "$dir" "$suite-no-gl" "$hide")" 'apt install libgl' || failed=1
  fi
  rm -rf "$dir/busline-check"
done
exit "$failed"
