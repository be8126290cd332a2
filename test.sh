#!/usr/bin/env bash
# Runs every test, under a virtual screen for those that open a window.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
"$root/scripts/deps.sh" test || exit 1

dotnet build Orvella.slnx -c Release -nologo -v quiet -clp:NoSummary || { echo "0 passed, 1 failed"; exit 1; }

# Each test project gets a virtual screen of its own: window tests move the real pointer, close windows and read
# pixels, so two projects on one screen would steer each other's windows. Tests find theirs through DISPLAY.
own_screens=""
[ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null && own_screens=1
source "$root/scripts/screens.sh"
trap stop_screens EXIT

log="$(mktemp)"
# Test projects run side by side, one process each; a project with no sources yet is skipped.
projects=()
for csproj in tests/*/*.Tests.csproj; do
  [ -n "$(find "$(dirname "$csproj")" -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ] && projects+=("$csproj")
done
status=0
pids=()
screens=()
for csproj in "${projects[@]}"; do
  screen="${DISPLAY:-}"
  [ -n "$own_screens" ] && start_screen
  screens+=("$screen")
  DISPLAY="$screen" dotnet test "$csproj" -c Release --no-build -nologo --blame "$@" > "$log.$(basename "$csproj")" 2>&1 &
  pids+=($!)
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" && continue
  csproj="${projects[$i]}"
  out="$log.$(basename "$csproj")"
  # A test host killed by the native window library (an X server under heavy load can drop its connection
  # as the window opens) gets one more run, alone; the first run's words stay in the log.
  if grep -q "Test host process crashed" "$out"; then
    echo "orvella: the test host of $(basename "$csproj" .csproj) crashed; running it once more" >> "$out.retry"
    DISPLAY="${screens[$i]}" dotnet test "$csproj" -c Release --no-build -nologo --blame "$@" >> "$out.retry" 2>&1 && { mv "$out.retry" "$out"; continue; }
    cat "$out.retry" >> "$out"; rm -f "$out.retry"
  fi
  status=1
done
for csproj in "${projects[@]}"; do cat "$log.$(basename "$csproj")"; done | tee "$log"
rm -f "$log".*

# One closing line for the whole run, summed over the test assemblies.
read -r passed failed skipped < <(grep -E '^(Passed|Failed)!' "$log" | awk -F'[:,]' '
  { for (i = 1; i <= NF; i++) { gsub(/ /, "", $i) }
    for (i = 1; i < NF; i++) { if ($i ~ /Failed$/) f += $(i+1); if ($i == "Passed") p += $(i+1); if ($i == "Skipped") s += $(i+1) } }
  END { printf "%d %d %d\n", p, f, s }')
rm -f "$log"
[ "$status" -ne 0 ] && [ "${failed:-0}" -eq 0 ] && failed=1
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$status"
