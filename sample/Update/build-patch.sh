#!/usr/bin/env bash
# Makes the sample's next content version and the patch that brings it: the staged sample source with the files
# of sample/Update/Next laid over it, packed, and turned into a patch for the loopback patch server. Runs only
# when the packed sample or the overlay is newer than the patch.
#   sample/Update/build-patch.sh LAUNCHER_DLL OUT     (OUT holds source/ and package/ of the packed sample)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
launcher=$1 out=$2
next="$out/next" patches="$out/patches"
if [ -f "$patches/.made" ] && [ -z "$(find "$here/Next" "$out/.packed" -newer "$patches/.made" -print -quit 2>/dev/null)" ]; then
  exit 0
fi
echo "orvella: making the sample's next version and its patch" >&2
rm -rf "$next" "$patches.tmp"
mkdir -p "$next"
cp -R "$out/source" "$next/source"
cp -R "$here/Next/." "$next/source/"
dotnet "$launcher" pack "$next/source" "$next/package" >&2
dotnet "$launcher" patch "$out/package" "$next/package" "$patches.tmp" >&2
rm -rf "$patches" && mv "$patches.tmp" "$patches"
touch "$patches/.made"
