#!/usr/bin/env bash
# Builds the launcher and runs it in a window (under Xvfb when no display is set) on the updatable route: it stages the
# sample game when its outputs are missing or older than their sources, starts the resource server on 127.0.0.1 (the
# port of checkVersionUrl in the build information record, 18080 by default) and stops it when the launcher exits.
# Extra arguments go to the launcher (see docs/command-line.md), for example:
#   ./run.sh --frames 600 --screenshot artifacts/launcher.png
# Safe to run twice: the second run finds everything downloaded already (in artifacts/persistent, unless
# --persistent-dir names another folder; a new staging starts the downloads over).
set -euo pipefail
cd "$(dirname "$0")"
source ./scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

headless=0
route_given=0
dialog_given=0
persistent_given=0
for arg in "$@"; do
  case "$arg" in
    --headless) headless=1 ;;
    --persistent-dir | --persistent-dir=*) persistent_given=1 ;;
    --route | --route=*) route_given=1 ;;
    --dialog | --dialog=*) dialog_given=1 ;;
  esac
done
has_display=0
if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then has_display=1; fi

# Xvfb is needed only when a window is wanted and there is no display to put it on.
if [ "$headless" = 0 ] && [ "$has_display" = 0 ]; then
  ensure_window_packages || exit 1
fi

# The server's port is the one the launcher will ask: the port of checkVersionUrl in the build information record.
build_info=content/Assets/Launcher/BuildInfo.asset.json
url=$(sed -n 's/.*"checkVersionUrl"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$build_info" | head -n 1)
port=$(sed -n 's#^[a-z]*://[^/:]*:\([0-9][0-9]*\).*#\1#p' <<<"$url")
if [ -z "$port" ]; then
  case "$url" in
    http://*) port=80 ;;
    *) echo "run.sh: checkVersionUrl '$url' in $build_info names no http port to serve on." >&2; exit 1 ;;
  esac
fi
host=$(sed -n 's#^[a-z]*://\([^/:]*\).*#\1#p' <<<"$url")
if [ "$host" != "127.0.0.1" ] && [ "$host" != "localhost" ]; then
  echo "run.sh: checkVersionUrl '$url' in $build_info is not on this machine; the local resource server serves 127.0.0.1 only." >&2
  exit 1
fi

# Checked before anything is built, so a taken port is reported at once and nothing else is started.
if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
  echo "run.sh: port $port on 127.0.0.1 is taken, so the resource server cannot start. Stop what listens there" \
    "(for example a resource server left from an earlier run) or change the port of checkVersionUrl in $build_info." >&2
  exit 1
fi

dotnet build src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c Debug
dotnet build tools/ResourceServer/ResourceServer.csproj --nologo -v q -clp:NoSummary -c Debug

# Stage when an output is missing or any source is newer than the staged outputs.
stamp=artifacts/resources/packaged/readonly.dat
needs_stage=0
for out in artifacts/assets/Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt artifacts/resources/package/package.dat \
  "$stamp" artifacts/resources/server/version.txt; do
  if [ ! -e "$out" ]; then needs_stage=1; fi
done
if [ "$needs_stage" = 0 ]; then
  newer=$(find samples src tools/ResourceTool scripts/stage.sh \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null || true)
  if [ -n "$newer" ]; then needs_stage=1; fi
fi
if [ "$needs_stage" = 1 ]; then
  if [ ! -x ./scripts/stage.sh ]; then
    echo "run.sh: the staged sample outputs are missing and ./scripts/stage.sh is not there to make them." >&2
    exit 1
  fi
  ./scripts/stage.sh
  # A new staging is a new build under the same resource version: start this checkout's downloads over.
  if [ "$persistent_given" = 0 ]; then rm -rf artifacts/persistent/Resources; fi
fi

server_log=$(mktemp)
server_pid=
stop_server() {
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then
    kill -TERM "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  rm -f "$server_log"
}
trap stop_server EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

dotnet tools/ResourceServer/bin/Debug/net10.0/ResourceServer.dll --root artifacts/resources/server --port "$port" >"$server_log" 2>&1 &
server_pid=$!
for _ in $(seq 1 150); do
  if grep -q '^Listening on ' "$server_log"; then break; fi
  if ! kill -0 "$server_pid" 2>/dev/null; then
    echo "run.sh: the resource server did not start on 127.0.0.1:$port:" >&2
    cat "$server_log" >&2
    exit 1
  fi
  sleep 0.1
done
if ! grep -q '^Listening on ' "$server_log"; then
  echo "run.sh: the resource server did not report listening on 127.0.0.1:$port within 15 s." >&2
  exit 1
fi
echo "Resource server: $(grep -m 1 '^Listening on ' "$server_log" | cut -d' ' -f3-) serving artifacts/resources/server"

args=("$@")
if [ "$route_given" = 0 ]; then args=(--route updatable "${args[@]}"); fi
# Each checkout keeps its own downloads and settings, so builds signed with another checkout's key never mix.
if [ "$persistent_given" = 0 ]; then args=(--persistent-dir "$PWD/artifacts/persistent" "${args[@]}"); fi
# Headless or under Xvfb nobody can press the download consent button: it is answered for them.
if [ "$dialog_given" = 0 ] && { [ "$headless" = 1 ] || [ "$has_display" = 0 ]; }; then
  echo "No one can answer the dialogs here: they are answered with their confirm button (pass --dialog to choose)."
  args=(--dialog confirm "${args[@]}")
fi
launcher=(dotnet src/Launcher/bin/Debug/net10.0/Launcher.dll)

# A child process rather than exec, so the launcher's own start-up time is what it reports, and the trap stops the server.
status=0
if [ "$headless" = 1 ] || [ "$has_display" = 1 ]; then
  "${launcher[@]}" "${args[@]}" || status=$?
else
  xvfb-run -a -s "-screen 0 1280x800x24" "${launcher[@]}" "${args[@]}" || status=$?
fi
exit "$status"
