#!/usr/bin/env bash
# Builds the player archives: one per platform, self-contained (no .NET needed on the player's
# machine), named busline-<version>-<platform>, with the content folder beside the program.
#
#   build/release.sh [--out DIR] [--no-trim] [PLATFORM ...]
#
# PLATFORM is a .NET runtime id; the default is linux-x64 win-x64 osx-arm64. Archives go to
# build/out unless --out says otherwise. --no-trim keeps the whole framework (larger, same speed).
# The Linux archive also carries a launcher entry and the game's icon, and the Windows program shows
# the icon in Explorer; drawing it opens the game's window once, so building either of those needs a
# display or xvfb-run.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

out="$root/build/out"
trim=true
platforms=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --no-trim) trim=false; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) platforms+=("$1"); shift ;;
    *) echo "release: unknown argument \"$1\" (platforms: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
[ "${#platforms[@]}" -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)

app_id_domain=io.busline
app_id=$app_id_domain.Busline
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
[ -n "$version" ] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The game draws its own icon: a developer build of it runs once, from a private HOME whose null
# sound device keeps it quiet.
write_icon() {
  local png="$1"
  dotnet build src/Busline.Desktop/Busline.Desktop.csproj -c Release -nologo -v quiet >"$work/icon-build.log" 2>&1 \
    || { cat "$work/icon-build.log" >&2; echo "release: the game could not be built to draw its icon" >&2; return 1; }
  local home="$work/home"
  mkdir -p "$home"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$home/.asoundrc"
  local run=(env HOME="$home" dotnet src/Busline.Desktop/bin/Release/net10.0/Busline.Desktop.dll --write-icon "$png" --data-dir "$work/icon-data")
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    command -v xvfb-run >/dev/null 2>&1 || { echo "release: drawing the icon needs a display or xvfb-run (apt-get install xvfb)" >&2; return 1; }
    run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
  fi
  "${run[@]}" >"$work/icon.log" 2>&1 || { cat "$work/icon.log" >&2; echo "release: the icon could not be drawn" >&2; return 1; }
}

# A Windows icon file holding the PNG as it is (one 256-pixel image, as Windows reads it since Vista).
png_to_ico() {
  local png="$1" ico="$2" size
  size=$(wc -c <"$png")
  {
    printf '\x00\x00\x01\x00\x01\x00'                      # icon file, one image
    printf '\x00\x00\x00\x00\x01\x00\x20\x00'              # 256 x 256, 1 plane, 32 bits
    printf "$(printf '\\x%02x' $((size & 255)) $((size >> 8 & 255)) $((size >> 16 & 255)) $((size >> 24 & 255)))"  # its length
    printf '\x16\x00\x00\x00'                              # the image starts after these 22 bytes
    cat "$png"
  } >"$ico"
}

# The runtime's debugging helpers (crash dumps, the debugger's access libraries, the other garbage
# collectors, the tracing provider): players never use them, and the runtime starts without them.
drop_debugging_files() {
  local stage="$1"
  rm -f "$stage"/createdump "$stage"/createdump.exe \
    "$stage"/libmscordaccore.so "$stage"/libmscordbi.so "$stage"/libclrgc*.so "$stage"/libcoreclrtraceptprovider.so \
    "$stage"/libmscordaccore.dylib "$stage"/libmscordbi.dylib "$stage"/libclrgc*.dylib \
    "$stage"/mscordaccore.dll "$stage"/mscordaccore_*.dll "$stage"/mscordbi.dll "$stage"/clrgc*.dll
}

# The binding package's window library needs a newer C library than many players have; the one built
# by build/native/build-raylib.sh (same raylib release, against glibc 2.31) replaces it, if it still
# matches the checksum recorded when it was built.
linux_window_library() {
  local stage="$1" kept="$root/build/native/linux-x64"
  [ -f "$stage/libraylib.so" ] || { echo "release: the linux-x64 build has no libraylib.so to replace" >&2; return 1; }
  local binding
  binding="$(sed -n 's:.*<PackageVersion Include="Raylib-cs" Version="\([^"]*\)".*:\1:p' Directory.Packages.props)"
  grep -qx "Raylib-cs $binding" "$kept/BUILT-FROM" \
    || { echo "release: the kept window library was not built for Raylib-cs $binding ($kept/BUILT-FROM); build it again with build/native/build-raylib.sh" >&2; return 1; }
  (cd "$kept" && sha256sum --quiet --strict -c libraylib.so.sha256) \
    || { echo "release: $kept/libraylib.so does not match libraylib.so.sha256 (build/native/build-raylib.sh makes both)" >&2; return 1; }
  cp "$kept/libraylib.so" "$stage/libraylib.so"
  oldest_glibc "$stage"
}

# Every program and library in the Linux archive must load with glibc 2.31 (Debian 11, Ubuntu 20.04):
# the newest symbol version any of them asks for is checked (objdump, from binutils).
oldest_glibc() {
  local stage="$1" floor=2.31 f need
  command -v objdump >/dev/null 2>&1 || { echo "release: objdump not found (apt-get install binutils): the C library versions were not checked" >&2; return 0; }
  for f in "$stage/Busline" "$stage"/*.so; do
    need="$(objdump -T "$f" 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -Vu | tail -1 || true)"
    [ -n "$need" ] || continue
    if [ "$(printf '%s\n%s\n' "$need" "$floor" | sort -V | tail -1)" != "$floor" ]; then
      echo "release: $(basename "$f") needs glibc $need; the Linux archive must run on $floor" >&2
      return 1
    fi
  done
}

# The AppStream description software centres read (installed beside the launcher entry). Checked with
# appstreamcli where it is installed (apt-get install appstream).
metainfo() {
  local file="$1" date
  date="$(git log -1 --format=%cs 2>/dev/null || date -u +%F)"
  cat >"$file" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$app_id</id>
  <name>Busline</name>
  <summary>Get everyone on the right bus</summary>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <developer id="$app_id_domain">
    <name>The Busline developers</name>
  </developer>
  <description>
    <p>
      A 3D puzzle game. Each level is a small board crowded with coloured passengers, with a bus
      station in front of it and a bus of one colour waiting there. Tap a passenger that has a free
      way out: it walks to the station, and as soon as three passengers of the waiting bus's colour
      stand there they board and the next bus pulls in.
    </p>
    <p>
      Clear the board to win the level; fill the station with passengers no bus will take and the
      level is lost. Later levels bring holes, tunnels, pins and hidden passengers.
    </p>
  </description>
  <launchable type="desktop-id">busline.desktop</launchable>
  <icon type="stock">busline</icon>
  <categories>
    <category>Game</category>
    <category>LogicGame</category>
  </categories>
  <content_rating type="oars-1.1"/>
  <supports>
    <control>pointing</control>
    <control>keyboard</control>
  </supports>
  <releases>
    <release version="$version" date="$date"/>
  </releases>
</component>
EOF
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net --explain "$file" >"$work/appstream.log" 2>&1 \
      || { cat "$work/appstream.log" >&2; echo "release: the AppStream metainfo does not validate" >&2; return 1; }
  fi
}

linux_extras() {
  local stage="$1"
  linux_window_library "$stage"
  cp "$work/busline.png" "$stage/busline.png"
  metainfo "$stage/$app_id.metainfo.xml"
  cat >"$stage/busline.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Busline
Comment=Get everyone on the right bus
Exec=Busline
Icon=busline
Terminal=false
Categories=Game;LogicGame;
EOF
  cat >"$stage/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Busline to the desktop's application menu for this user, pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
metainfo="${XDG_DATA_HOME:-$HOME/.local/share}/metainfo"
mkdir -p "$apps" "$icons" "$metainfo"
cp "$here/busline.png" "$icons/busline.png"
cp "$here"/*.metainfo.xml "$metainfo/"
sed -e "s|^Exec=.*|Exec=\"$here/Busline\"|" -e "s|^Icon=.*|Icon=$icons/busline.png|" "$here/busline.desktop" >"$apps/busline.desktop"
echo "Busline is in the application menu ($apps/busline.desktop)."
EOF
  chmod +x "$stage/install-desktop-entry.sh"
}

case " ${platforms[*]} " in
  *" linux-x64 "*|*" win-x64 "*) write_icon "$work/busline.png"; png_to_ico "$work/busline.png" "$work/busline.ico" ;;
esac

for rid in "${platforms[@]}"; do
  name="busline-$version-$rid"
  stage="$work/$name"
  echo "== $name"
  dotnet publish src/Busline.Desktop/Busline.Desktop.csproj -c Release -r "$rid" -o "$stage" \
    -p:BuslineRelease=true -p:BuslineTrim="$trim" -p:BuslineIcon="$work/busline.ico" -nologo -v quiet >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "release: publishing $rid failed" >&2; exit 1; }
  rm -f "$stage"/*.pdb
  drop_debugging_files "$stage"
  # Players start "Busline"; the launcher inside still finds Busline.Desktop.dll by its own record.
  case "$rid" in
    win-*) mv "$stage/Busline.Desktop.exe" "$stage/Busline.exe" ;;
    *) mv "$stage/Busline.Desktop" "$stage/Busline"; chmod +x "$stage/Busline" ;;
  esac
  [ -d "$stage/content" ] || { echo "release: $rid has no content folder" >&2; exit 1; }
  case "$rid" in linux-*) linux_extras "$stage" ;; esac

  case "$rid" in
    win-*)
      archive="$out/$name.zip"
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then (cd "$work" && zip -qr9 "$archive" "$name")
      else (cd "$work" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1][:-4], "zip", ".", sys.argv[2])' "$archive" "$name"); fi ;;
    *)
      archive="$out/$name.tar.gz"
      tar -C "$work" -czf "$archive" "$name" ;;
  esac
  echo "$archive $(du -h "$archive" | cut -f1) (unpacked $(du -sh "$stage" | cut -f1))"
done
