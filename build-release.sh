#!/usr/bin/env bash
# Builds what a player downloads: a self-contained, precompiled (ReadyToRun) build per platform under
# dist/, each a folder with the program, its native raylib library, levels, configuration, fonts, shaders,
# a README.txt and the licences (LICENSE, THIRD-PARTY-NOTICES.txt), packed as
# dist/tally-VERSION-PLATFORM.tar.gz (Linux) or .zip (Windows).
# Usage: ./build-release.sh [linux-x64] [win-x64]   (no arguments: both)
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

project=src/Tally.Desktop/Tally.Desktop.csproj
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
version="$(dotnet msbuild "$project" -getProperty:Version)"
mkdir -p dist

# Debian and Ubuntu names; other distributions ship the same libraries under their own names.
linux_packages="libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libasound2 libicu72 (libicu74 on Ubuntu 24.04)"

readme() { # $1 = rid
  local start saves extra
  case "$1" in
    win-*)
      start='Unpack the folder anywhere and double-click Tally.exe: the game opens in its window, with no console.
  From a terminal, Tally.exe --help lists the options, and warnings and errors are printed there.'
      saves='%APPDATA%\Tally (for example C:\Users\you\AppData\Roaming\Tally)'
      extra='Windows 10 or later, 64-bit, with an OpenGL 3.3 graphics driver.' ;;
    *)
      start='Unpack the archive anywhere and run ./Tally from the unpacked folder (./Tally --help lists the options).'
      saves='$XDG_DATA_HOME/tally, which is ~/.local/share/tally unless XDG_DATA_HOME is set'
      extra="A 64-bit Linux desktop with OpenGL 3.3. A bare system may need these packages (Debian and Ubuntu names):
  $linux_packages
  Without a display the game prints one line and stops; under a virtual display: xvfb-run -a -s \"-noreset\" ./Tally" ;;
  esac
  cat <<EOF
Tally $version ($1)
$(printf '%*s' "$(printf 'Tally %s (%s)' "$version" "$1" | wc -c)" '' | tr ' ' '=')

Tally is a 3D runner: your avatar is a number made of 3D digits that runs down a track while you steer it.
Gates add to it, multiply or divide it, blocks eat it away, walls and falls break it, and the finish path
of numbered blocks decides the prize.

Starting
  $start
  Nothing else needs installing: the program brings its own .NET runtime.

Controls
  Steer with A/D or the arrow keys, a gamepad's left stick, or by dragging sideways on the lower half of the window.
  Esc or P, or a gamepad's Start, pauses a run (and resumes it); so does switching away from the window.
  F11 or Alt+Enter switch to fullscreen and back; the window opens again as it was left (window.json).
  Click the buttons on the screen to play, buy upgrades, open the skin store and switch music, sound and vibration.
  The keys and pad buttons can be changed in CONTROLS under the gear, or in controls.json in the saves folder
  below (written with the defaults at the first start).

Saved progress
  Progress, settings and the log (tally.log) are kept in
    $saves
  The first start creates the folder. To keep them somewhere else: --data-dir DIR.
  The first line of tally.log names the version; please quote it when you report a problem.

Requirements
  $extra
EOF
}

# --- Windows ---------------------------------------------------------------------------------------
# The project file makes a Windows publish trimmed and windowed, with the icon and version details in
# Tally.exe and no symbols; the texts get CRLF line ends for Notepad.
release_windows() { # $1 = rid, $2 = name, $3 = output folder
  dotnet publish "$project" -c Release -r "$1" --self-contained -p:PublishReadyToRun=true -o "$3"
  readme "$1" | sed 's/$/\r/' >"$3/README.txt"
  for f in LICENSE THIRD-PARTY-NOTICES.txt; do sed 's/$/\r/' "$f" >"$3/$f"; done
  if command -v zip >/dev/null; then
    (cd dist && zip -qr9 "$2.zip" "$2")
  else
    (cd dist && python3 -m zipfile -c "$2.zip" "$2")
  fi
  echo "   dist/$2.zip ($(du -b "dist/$2.zip" | cut -f1) bytes)"
}
# --- end of Windows --------------------------------------------------------------------------------

for rid in "${rids[@]}"; do
  name="tally-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
  echo "== $name"
  case "$rid" in
    win-*) release_windows "$rid" "$name" "$out"; continue ;;
  esac
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$out"
  readme "$rid" >"$out/README.txt"
  cp LICENSE THIRD-PARTY-NOTICES.txt "$out/"
  tar -C dist -czf "dist/$name.tar.gz" "$name"
  echo "   dist/$name.tar.gz"
done
