#!/usr/bin/env bash
# Installs the Debian packages that the runtime and the tests need, saying so first.
# Usage: scripts/deps.sh run|bench|test
set -euo pipefail
want=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket fonts-wqy-microhei libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 'libasound2|libasound2t64')
# The bench draws on a virtual screen when no display is set.
[ "${1:-run}" = bench ] && want+=(xvfb xauth)
if [ "${1:-run}" = test ]; then
  # ImageMagick's extra coders read OpenEXR, so that tests check our EXR files with a decoder we did not write.
  want+=(xvfb xauth xdotool x11-utils imagemagick 'libmagickcore-6.q16-6-extra|libmagickcore-7.q16-10-extra')
fi
missing=()
# An entry "a|b" is satisfied by either name (Debian renamed some libraries); the first is installed.
installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for entry in "${want[@]}"; do
  ok=""
  IFS='|' read -ra names <<< "$entry"
  for p in "${names[@]}"; do installed "$p" && ok=1 && break; done
  if [ -z "$ok" ]; then
    pick="${names[0]}"
    for p in "${names[@]}"; do apt-cache show "$p" >/dev/null 2>&1 && pick="$p" && break; done
    missing+=("$pick")
  fi
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "orvella: installing Debian packages: ${missing[*]}" >&2
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
export DEBIAN_FRONTEND=noninteractive
"${sudo_cmd[@]}" apt-get update -qq >&2
"${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
