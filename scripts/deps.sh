#!/usr/bin/env bash
# Installs the Debian packages that the runtime and the tests need, saying so first.
# Usage: scripts/deps.sh run|test
set -euo pipefail
want=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket fonts-wqy-microhei libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
if [ "${1:-run}" = test ]; then
  want+=(xvfb xauth xdotool x11-utils imagemagick)
fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "orvella: installing Debian packages: ${missing[*]}" >&2
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
export DEBIAN_FRONTEND=noninteractive
"${sudo_cmd[@]}" apt-get update -qq >&2
"${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
