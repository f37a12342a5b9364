#!/usr/bin/env bash
# Runs the desktop tests on a virtual display, as CI does. The audio tests start their own PulseAudio server with a
# null sink, so only the programs need to be installed:
#   apt-get install -y --no-install-recommends xvfb xauth xdotool pulseaudio pulseaudio-utils sox libgl1-mesa-dri libglx-mesa0
# Without DISPLAY the tests also start a private Xvfb themselves; this script just makes that explicit.
set -euo pipefail
cd "$(dirname "$0")/../.."
missing=()
for tool in Xvfb xvfb-run xdotool pulseaudio parec sox; do command -v "$tool" >/dev/null 2>&1 || missing+=("$tool"); done
[ ${#missing[@]} -eq 0 ] || echo "missing: ${missing[*]} (the tests that need them are skipped)" >&2
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test tests/Upright.Desktop.Tests "$@"
fi
exec dotnet test tests/Upright.Desktop.Tests "$@"
