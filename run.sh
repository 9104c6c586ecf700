#!/usr/bin/env bash
# Builds the launcher and runs it in a window, under Xvfb when no display is set. Extra arguments go to the launcher
# (see docs/command-line.md), for example: ./run.sh --frames 120 --screenshot artifacts/launcher.png
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

headless=0
for arg in "$@"; do
  if [ "$arg" = "--headless" ]; then headless=1; fi
done
has_display=0
if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then has_display=1; fi

# Xvfb is needed only when a window is wanted and there is no display to put it on.
if [ "$headless" = 0 ] && [ "$has_display" = 0 ]; then
  ensure_window_packages || exit 1
fi

dotnet build src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c Debug
launcher=(dotnet src/Launcher/bin/Debug/net10.0/Launcher.dll)

# A child process rather than exec, so the launcher's own start-up time is what it reports.
if [ "$headless" = 1 ] || [ "$has_display" = 1 ]; then
  "${launcher[@]}" "$@"
else
  xvfb-run -a -s "-screen 0 1280x800x24" "${launcher[@]}" "$@"
fi
