#!/usr/bin/env bash
# Brings the packed sample up to date for ./run.sh: makes the art when ArtMaker changed, stages the scripts,
# the authored content and the made art into one source folder, and packs it. Each step runs only when
# something it reads is newer than what it wrote, so an unchanged sample costs a few file checks.
#   sample/build.sh LAUNCHER_DLL ARTMAKER_DLL OUT
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
launcher=$1 artmaker=$2 out=$3
stage="$out/source"
generated="$here/Generated"

newer_than() { # stamp folders... : true when a file under the folders is newer than the stamp (or no stamp)
  local stamp=$1; shift
  [ ! -f "$stamp" ] && return 0
  [ -n "$(find "$@" -newer "$stamp" -type f -print -quit 2>/dev/null)" ]
}

# 1. Art: ArtMaker writes Generated/RawResources/Art/...; a maker that makes nothing yet is passed over.
if [ -f "$artmaker" ] && newer_than "$generated/.stamp" "$artmaker"; then
  echo "orvella: making the sample's art" >&2
  mkdir -p "$generated"
  if dotnet "$artmaker" "$generated" >&2; then touch "$generated/.stamp"; fi
fi

# 2. Stage and pack when a script, an authored file or a made file changed.
inputs=("$here/Lua" "$here/RawResources" "$here/settings.json" "$here/bundles.json")
[ -d "$generated/RawResources" ] && inputs+=("$generated/RawResources")
if newer_than "$out/.packed" "${inputs[@]}" "$launcher"; then
  echo "orvella: packing the sample" >&2
  rm -rf "$stage.tmp"
  mkdir -p "$stage.tmp"
  cp -R "$here/Lua" "$here/RawResources" "$here/settings.json" "$here/bundles.json" "$stage.tmp/"
  [ -d "$generated/RawResources" ] && cp -R "$generated/RawResources/." "$stage.tmp/RawResources/"
  rm -rf "$stage" && mv "$stage.tmp" "$stage"
  # Packed beside the last good package and swapped in, so that a refused pack leaves that one playable.
  rm -rf "$out/package.tmp"
  dotnet "$launcher" pack "$stage" "$out/package.tmp" >&2
  rm -rf "$out/package" && mv "$out/package.tmp" "$out/package"
  touch "$out/.packed"
fi
"$here/Update/build-patch.sh" "$launcher" "$out"
