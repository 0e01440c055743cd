#!/usr/bin/env bash
# Installs the system packages the shell, its window and its tests need: a virtual display for
# the window tests, the fonts the text falls back to, GL drivers, the reference Lua for script tests,
# nginx for the update test. Needs root; otherwise it says what to install.
set -uo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
dpkg -s libopenal1 >/dev/null 2>&1 || need+=(libopenal1)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)
# The reference Lua 5.1 and LPeg the script-module tests compare against.
command -v lua5.1 >/dev/null 2>&1 || need+=(lua5.1)
dpkg -s lua-lpeg >/dev/null 2>&1 || need+=(lua-lpeg)
# The update test serves the resources through nginx, as a team ships them.
[ -x /usr/sbin/nginx ] || need+=(nginx-light)
# The soak run presses keys in its virtual display and takes screenshots of it.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
[ ${#need[@]} -eq 0 ] && exit 0

if [ "$(id -u)" = 0 ]; then
  apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null || echo "warning: apt-get install failed for: ${need[*]}"
else
  echo "missing system packages; install them with: sudo apt-get install ${need[*]}"
fi
