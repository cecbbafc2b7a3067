#!/usr/bin/env bash
# Installs (as root, with apt) what the window needs when it is missing: the OpenGL and X11 libraries
# raylib loads and a font. With --tests also Xvfb, xauth and xdotool for the window tests; with
# --package also zip, unzip and netpbm for the release archives and their check.
set -euo pipefail

have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }

tests=false package=false
for arg in "$@"; do
  case "$arg" in --tests) tests=true ;; --package) package=true ;; esac
done

missing=()
if $tests; then
  command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
  command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
  command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
fi
if $package; then
  command -v zip >/dev/null 2>&1 || missing+=(zip)
  command -v unzip >/dev/null 2>&1 || missing+=(unzip)
  command -v pngtopnm >/dev/null 2>&1 || missing+=(netpbm)
fi
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
have_lib 'libGL.so.1 ' || missing+=(libgl1)
have_lib 'libGLX_mesa.so.0' || missing+=(libglx-mesa0)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
have_lib 'libX11.so.6 ' || missing+=(libx11-6)
have_lib 'libXrandr.so.2' || missing+=(libxrandr2)
have_lib 'libXinerama.so.1' || missing+=(libxinerama1)
have_lib 'libXcursor.so.1' || missing+=(libxcursor1)
have_lib 'libXi.so.6' || missing+=(libxi6)

[ ${#missing[@]} -gt 0 ] || exit 0
# De-duplicate while keeping the order.
mapfile -t missing < <(printf '%s\n' "${missing[@]}" | awk '!seen[$0]++')
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "Installing: ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q >&2
  apt-get install -y -q --no-install-recommends "${missing[@]}" >&2
else
  echo "Missing: ${missing[*]} (install them, or run this script as root)" >&2
fi
