#!/usr/bin/env bash
# Start-up speed of the launcher in the form it ships in (published ReadyToRun, see docs/command-line.md), headless,
# side by side in one run:
#   entry: process start to the first call of the game logic's entry point ("Game entry after N ms") on the package
#          route, with the launcher scene's splash animation "kc" cut to one frame;
#   empty: the same launcher's process start to the end of its first frame ("First frame after N ms") with an empty
#          scene.
# Each is the median of RUNS cold runs (a new process each, runs of the two kinds interleaved so machine noise falls on
# both alike). Prints both medians and their ratio, and exits 1 when the ratio is above LIMIT.
#   bench/startup/startup.sh [RUNS] [LIMIT]     (defaults: 10 and 2)
# CONTENT_DIR names another launcher content folder to start from (default: content); EXTRA_ARGS adds launcher
# options to every launch (for example --frame-rate 0). LAUNCHER_FORM=build measures the plain Release build instead
# (CONFIGURATION picks its configuration), for a comparison with the published form.
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

runs="${1:-10}"
limit="${2:-2}"

source bench/startup/lib.sh
if [ "${LAUNCHER_FORM:-published}" = build ]; then
  config="${CONFIGURATION:-Release}"
  dotnet build src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c "$config" >/dev/null
  program=(dotnet "src/Launcher/bin/$config/net10.0/Launcher.dll")
else
  program=("$(publish_launcher)")
fi
# Staged again each time (it rebuilds only what changed), so the modules always match the launcher under test.
./scripts/stage.sh >/dev/null
read -r -a extra <<<"${EXTRA_ARGS:-}"
launcher=("${program[@]}" --headless "${extra[@]}")

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

make_fast_content "${CONTENT_DIR:-content}" "$work/fast"

mkdir -p "$work/empty/Assets/Launcher"
echo '{ "objects": [] }' >"$work/empty/Assets/Launcher/Launcher.scene.json"

entry=()
empty=()
for i in $(seq 1 "$runs"); do
  out=$("${launcher[@]}" --route package --content "$work/fast" --persistent-dir "$work/persistent-$i" \
    --frames-after-entry 0 --frames 3000 2>&1) || { echo "$out" >&2; exit 1; }
  entry+=("$(measure "$out" "Game entry after")")
  out=$("${launcher[@]}" --content "$work/empty" --persistent-dir "$work/persistent-empty-$i" --frames 1 2>&1) || { echo "$out" >&2; exit 1; }
  empty+=("$(measure "$out" "First frame after")")
done

entry_median=$(median "${entry[@]}")
empty_median=$(median "${empty[@]}")
echo "package route to the first call of Start: ${entry[*]} ms; median ${entry_median} ms"
echo "empty scene to the end of the first frame: ${empty[*]} ms; median ${empty_median} ms"
awk -v a="$entry_median" -v b="$empty_median" -v limit="$limit" 'BEGIN {
  ratio = b > 0 ? a / b : 0
  printf "ratio %.2f (limit %s): %s\n", ratio, limit, ratio <= limit ? "within" : "over"
  exit ratio <= limit ? 0 : 1
}'
