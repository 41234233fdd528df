#!/usr/bin/env bash
# Builds the window library the Linux archive ships (build/native/linux-x64/libraylib.so) against
# Debian 11's C library (glibc 2.31), so the game starts on that and every newer Linux. The binding
# package's own copy is built on a newer system and needs glibc 2.35.
#
#   build/native/build-raylib.sh [--source GIT-DIR] [--root DIR] [--check]
#
# The source is raylib 5.5 (the release the Raylib-cs binding is made for), taken at the pinned commit
# from a clone given with --source, or cloned from its public repository. It is built with the
# binding's own settings (CMake, Release, shared library, no examples) inside a Debian 11 root made
# with debootstrap from Debian's packages (kept under ~/.cache/busline for the next run; --root puts
# it elsewhere). The result and its checksum are written beside this script; --check builds it again
# into a scratch folder and only compares it with the kept one (the build is reproducible: same
# source, same compiler, fixed paths and timestamps, symbols stripped).
# Needs root (debootstrap and chroot) and about 400 MB for the root.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"

# The raylib release the binding is made for (the binding's own build names it); a new binding
# version needs these three looked at again.
binding=7.0.2
tag=5.5
commit=c1ab645ca298a2801097931d1079b10ff7eb9df8
suite=bullseye
mirror="${DEBIAN_MIRROR:-http://deb.debian.org/debian}"
packages=build-essential,cmake,libx11-dev,libxrandr-dev,libxinerama-dev,libxcursor-dev,libxi-dev,libgl-dev
max_glibc=2.31

source=""
root="${XDG_CACHE_HOME:-$HOME/.cache}/busline/debian11-build"
check=false
while [ $# -gt 0 ]; do
  case "$1" in
    --source) [ $# -ge 2 ] || { echo "build-raylib: --source needs a git folder" >&2; exit 2; }; source="$2"; shift 2 ;;
    --root) [ $# -ge 2 ] || { echo "build-raylib: --root needs a folder" >&2; exit 2; }; root="$2"; shift 2 ;;
    --check) check=true; shift ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-raylib: unknown argument \"$1\"" >&2; exit 2 ;;
  esac
done
[ "$(id -u)" -eq 0 ] || { echo "build-raylib: needs root (debootstrap and chroot)" >&2; exit 1; }
command -v debootstrap >/dev/null 2>&1 || { echo "build-raylib: needs debootstrap (apt-get install debootstrap)" >&2; exit 1; }

uses="$(sed -n 's:.*<PackageVersion Include="Raylib-cs" Version="\([^"]*\)".*:\1:p' "$here/../../Directory.Packages.props")"
[ "$uses" = "$binding" ] || { echo "build-raylib: the game uses Raylib-cs $uses, this script builds raylib $tag for Raylib-cs $binding: find the raylib release $uses expects and pin it here" >&2; exit 1; }

work="$(mktemp -d)"
mounted=""
cleanup() {
  [ -z "$mounted" ] || umount "$mounted" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# The raylib source at the pinned commit, as a tarball of exactly that tree.
if [ -z "$source" ]; then
  git clone -q --bare https://github.com/raysan5/raylib "$work/raylib.git"
  source="$work/raylib.git"
fi
got="$(git -C "$source" rev-parse "$commit^{commit}" 2>/dev/null)" \
  || { echo "build-raylib: $source does not hold raylib $tag (commit $commit)" >&2; exit 1; }
[ "$(git -C "$source" rev-parse "$tag^{commit}" 2>/dev/null || echo "$got")" = "$commit" ] \
  || { echo "build-raylib: tag $tag in $source is not commit $commit" >&2; exit 1; }
# Only what the library is built from (the examples' large resources are not needed, and a shallow
# mirror may not hold them).
git -C "$source" archive --format=tar --prefix=raylib/ "$commit" CMakeLists.txt CMakeOptions.txt LICENSE README.md raylib.pc.in cmake src >"$work/raylib.tar"

if [ ! -x "$root/usr/bin/cmake" ]; then
  echo "making the Debian 11 build root in $root"
  rm -rf "$root"
  mkdir -p "$(dirname "$root")"
  debootstrap --variant=minbase --include="$packages" "$suite" "$root" "$mirror" >"$work/debootstrap.log" 2>&1 \
    || { tail -20 "$work/debootstrap.log" >&2; echo "build-raylib: debootstrap failed" >&2; exit 1; }
fi

# Fixed paths inside the root, so nothing of this machine ends up in the library.
rm -rf "$root/busline-native"
mkdir -p "$root/busline-native"
tar -C "$root/busline-native" -xf "$work/raylib.tar"
cat >"$root/busline-native/build.sh" <<'INNER'
set -eu
export LC_ALL=C SOURCE_DATE_EPOCH=1731283200
cd /busline-native
cmake -S raylib -B out -DCMAKE_BUILD_TYPE=Release -DBUILD_SHARED_LIBS=ON -DBUILD_EXAMPLES=OFF \
  -DCMAKE_C_FLAGS="-ffile-prefix-map=/busline-native/=" >cmake.log 2>&1
cmake --build out -j "$(nproc)" >build.log 2>&1
lib="$(readlink -f out/raylib/libraylib.so)"
strip --strip-unneeded -o libraylib.so "$lib"
INNER
mount --bind /proc "$root/proc" && mounted="$root/proc"
chroot "$root" /bin/sh /busline-native/build.sh \
  || { cat "$root/busline-native/"*.log >&2 2>/dev/null; echo "build-raylib: the build failed" >&2; exit 1; }
umount "$root/proc"; mounted=""
built="$root/busline-native/libraylib.so"

need="$(objdump -T "$built" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -Vu | tail -1)"
if [ "$(printf '%s\n%s\n' "$need" "$max_glibc" | sort -V | tail -1)" != "$max_glibc" ]; then
  echo "build-raylib: the library needs glibc $need, more than $max_glibc" >&2; exit 1
fi

kept="$here/linux-x64/libraylib.so"
if $check; then
  sum="$(cd "$(dirname "$built")" && sha256sum libraylib.so)"
  if [ "$sum" = "$(cat "$kept.sha256")" ] && cmp -s "$built" "$kept"; then
    echo "the kept library is what this source builds ($sum)"
  else
    echo "build-raylib: the kept library differs from a fresh build: kept $(cat "$kept.sha256" 2>/dev/null || echo none), built $sum" >&2
    exit 1
  fi
else
  mkdir -p "$(dirname "$kept")"
  cp "$built" "$kept"
  (cd "$(dirname "$kept")" && sha256sum libraylib.so >libraylib.so.sha256)
  compiler="$(chroot "$root" gcc -dumpfullversion)"
  printf 'raylib %s (commit %s)\nRaylib-cs %s\nDebian 11 (%s), gcc %s, needs glibc %s\n' \
    "$tag" "$commit" "$binding" "$suite" "$compiler" "$need" >"$(dirname "$kept")/BUILT-FROM"
  echo "$kept: raylib $tag, needs glibc $need; $(cat "$kept.sha256")"
fi
rm -rf "$root/busline-native"
