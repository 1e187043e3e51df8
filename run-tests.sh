#!/usr/bin/env bash
# Runs every test of Dig Site, the real-window play-throughs included.
# Installs what the window tests need (an X server, X input and the clipboard, software OpenGL, ImageMagick, a sound
# server to play into and record from) when it is missing.
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xdpyinfo >/dev/null 2>&1 || missing+=(x11-utils)
[ -x /usr/bin/import ] && /usr/bin/convert -version 2>/dev/null | grep -q ImageMagick || missing+=(imagemagick)
ls /usr/lib/*/dri/swrast_dri.so /usr/lib/*/dri/llvmpipe_dri.so >/dev/null 2>&1 || ls /usr/lib/*/libgallium* >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
ls /usr/lib/*/libGL.so.1 >/dev/null 2>&1 || missing+=(libgl1 libglx-mesa0)
ls /usr/lib/*/libasound.so.2 >/dev/null 2>&1 || missing+=(libasound2)
command -v xclip >/dev/null 2>&1 || missing+=(xclip)
command -v pulseaudio >/dev/null 2>&1 || missing+=(pulseaudio)
command -v parec >/dev/null 2>&1 && command -v pactl >/dev/null 2>&1 || missing+=(pulseaudio-utils)

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "Installing test dependencies: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "The window tests need these Debian packages: ${missing[*]}" >&2
    echo "Install them with: sudo apt-get install ${missing[*]}" >&2
    exit 2
  fi
fi

dotnet build DigSite.slnx -c Debug -nologo -v quiet
# The real-window tests add what they heard here; it is printed at the end.
rm -f artifacts/sound-levels.txt
status=0
dotnet test DigSite.slnx -c Debug --no-build -nologo "$@" || status=$?
if [ -f artifacts/sound-levels.txt ]; then
  echo "Sound levels measured in the real-window tests (recorded from their sound servers):"
  cat artifacts/sound-levels.txt
fi
exit $status
