#!/usr/bin/env bash
# Orvella's one entry point: builds what changed, then replaces itself with the program.
#   ./run.sh [play options]        make and pack the sample, start its loopback servers, play it
#   ./run.sh endure [--frames N --seed S --headless --reload-every N]   the sample under random input and interruptions
#   ./run.sh endure --faults N [--seed S]   numbered echoes through N faults of a failing loopback gateway
#   ./run.sh pack SRC OUT | patch OLD NEW OUT | serve | play ... | bench | reference [DIR]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
# Paths given on the command line are the caller's; the builds below run from the checkout.
caller="$PWD"
cd "$root"
"$root/scripts/deps.sh" run

# Builds a project into .build/NAME when any source under the watched folders is newer than its stamp.
build_if_changed() {
  local name=$1 project=$2; shift 2
  local out="$root/.build/$name" stamp="$root/.build/$name.stamp"
  if [ -f "$stamp" ] && [ -z "$(find "$@" Directory.Build.props Directory.Packages.props global.json \
        \( -name bin -o -name obj \) -prune -o \
        -newer "$stamp" -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \
        -o -name '*.glsl' -o -name '*.vert' -o -name '*.frag' -o -name '*.lock.json' \) -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  echo "orvella: building $name" >&2
  mkdir -p "$root/.build"
  dotnet build "$project" -c Release -o "$out" -v quiet -nologo -clp:NoSummary >&2
  touch "$stamp"
}

case "${1:-}" in
  bench)
    shift
    build_if_changed bench bench/Bench/Bench.csproj src tools bench tests/Rig sample
    # The drawn figures need a screen: without one, the bench gets a virtual screen of its own, which a
    # watcher ends once the bench (this same process after exec) is gone.
    if [ -z "${DISPLAY:-}" ]; then
      "$root/scripts/deps.sh" bench
      source "$root/scripts/screens.sh"
      start_screen
      if [ -n "$screen" ]; then
        export DISPLAY="$screen"
        bench=$$
        ( while kill -0 "$bench" 2>/dev/null; do sleep 1; done; stop_screens ) >/dev/null 2>&1 &
      fi
    fi
    exec dotnet "$root/.build/bench/Orvella.Bench.dll" "$@"
    ;;
esac

build_if_changed launcher src/Launcher/Launcher.csproj src tools
export ORVELLA_ROOT="$root"
launcher="$root/.build/launcher/orvella.dll"

# The sample made and packed, when its game is what runs.
make_sample() {
  build_if_changed artmaker sample/ArtMaker/ArtMaker.csproj sample/ArtMaker
  "$root/sample/build.sh" "$launcher" "$root/.build/artmaker/Orvella.Sample.ArtMaker.dll" "$root/.build/sample"
  package="$root/.build/sample/package"
}

if [ "${1:-}" = endure ]; then
  shift
  make_sample
  exec dotnet "$launcher" endure --package "$package" "$@"
fi

# No command (or only play options): the sample game, with its servers for as long as the game runs.
if [ $# -eq 0 ] || [[ "$1" == --* ]]; then
  make_sample
  said="$(mktemp)"
  dotnet "$launcher" serve --settings "$package/settings.json" --login-port 47310 --gateway-port 47311 \
    --patches "$root/.build/sample/patches" --patch-rate 65536 > "$said" 2>&1 &
  servers=$!
  tail -n +1 -f --pid="$servers" "$said" >&2 &
  # The game starts once its own servers say where they listen. Servers that can't start (their ports taken,
  # perhaps by another checkout's game) stop it here, rather than let it play against someone else's.
  for _ in $(seq 300); do
    grep -q "^orvella: login " "$said" && break
    if ! kill -0 "$servers" 2>/dev/null; then
      sleep 0.2
      echo "orvella: the sample's servers did not start (is another game using ports 47310-47312 and 5000?)" >&2
      rm -f "$said"
      exit 1
    fi
    sleep 0.1
  done
  # The game replaces this shell (same process id); the watcher ends the servers when it is gone.
  game=$$
  ( while kill -0 "$game" 2>/dev/null; do sleep 1; done; kill "$servers" 2>/dev/null; rm -f "$said" ) >/dev/null 2>&1 &
  # A development scene (--scene NAME) lists the sample's own garments from its source folder.
  exec dotnet "$launcher" play --package "$package" --set "devtools.assetFolder=$root/sample" "$@"
fi
cd "$caller"
exec dotnet "$launcher" "$@"
