#!/usr/bin/env bash
# Stages the sample game logic and packs it into resources, for every launch route:
#   artifacts/assets/Assets/...     the sample's assets, Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes, the
#                                   metadata copies Assets/GameMain/Dlls/Metadata/<name>.bytes and the two module lists
#                                   (the editor route's asset root)
#   artifacts/resources/package/    the package route's read-only folder
#   artifacts/resources/packaged/   the updatable route's read-only folder
#   artifacts/resources/server/     what the resource server serves (update prefix http://127.0.0.1:18080/)
# Modules are signed with RESOURCE_SIGNING_KEY_FILE, or with the local key pair in artifacts/keys/ (made on first use).
# Builds the sample and the build tool first when a source is newer than their outputs (--no-build skips that).
# Safe to run again: each run replaces the staged folder and the outputs whole.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

configuration="${CONFIGURATION:-Debug}"
build=1
for arg in "$@"; do
  case "$arg" in
    --no-build) build=0 ;;
    *) echo "stage.sh: unknown argument '$arg' (only --no-build is known)" >&2; exit 2 ;;
  esac
done

sample=samples/Game.HotUpdate
sample_dll="$sample/bin/$configuration/net10.0/Game.HotUpdate.dll"
tool_dll="tools/ResourceTool/bin/$configuration/net10.0/ResourceTool.dll"

# True when an output is missing or any source it is built from is newer than it.
stale() {
  local output="$1"; shift
  [ -f "$output" ] || return 0
  [ -n "$(find "$@" Directory.Build.props Directory.Packages.props \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' \) \
      -not -path '*/obj/*' -not -path '*/bin/*' -newer "$output" -print -quit 2>/dev/null)" ]
}

if [ "$build" = 1 ]; then
  if stale "$sample_dll" "$sample" src; then
    dotnet build "$sample/Game.HotUpdate.csproj" --nologo -v q -clp:NoSummary -c "$configuration"
  fi
  if stale "$tool_dll" tools/ResourceTool src; then
    dotnet build tools/ResourceTool/ResourceTool.csproj --nologo -v q -clp:NoSummary -c "$configuration"
  fi
fi
for needed in "$sample_dll" "$tool_dll"; do
  if [ ! -f "$needed" ]; then
    echo "stage.sh: $needed is missing; run ./scripts/stage.sh without --no-build, or dotnet build first" >&2
    exit 1
  fi
done

dotnet "$tool_dll" stage \
  --sample "$sample" \
  --sample-bin "$(dirname "$sample_dll")" \
  --assets artifacts/assets \
  --out artifacts/resources \
  --keys artifacts/keys
