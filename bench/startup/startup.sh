#!/usr/bin/env bash
# Start-up speed, headless, side by side in one run:
#   entry: process start to the first call of the game logic's entry point ("Game entry after N ms") on the package
#          route, with the launcher scene's splash animation "kc" cut to one frame;
#   empty: the same launcher's process start to the end of its first frame ("First frame after N ms") with an empty
#          scene.
# Each is the median of RUNS cold runs (a new process each, runs of the two kinds interleaved so machine noise falls on
# both alike). Prints both medians and their ratio, and exits 1 when the ratio is above LIMIT.
#   bench/startup/startup.sh [RUNS] [LIMIT]     (defaults: 10 and 2)
# CONTENT_DIR names another launcher content folder to start from (default: content).
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

runs="${1:-10}"
limit="${2:-2}"

dotnet build src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c Debug >/dev/null
if [ ! -f artifacts/resources/package/package.dat ]; then ./scripts/stage.sh; fi
launcher=(dotnet src/Launcher/bin/Debug/net10.0/Launcher.dll --headless)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The launcher's own content with the splash animation cut to one frame of one millisecond.
cp -r "${CONTENT_DIR:-content}" "$work/fast"
prefab="$work/fast/Assets/Launcher/SplashSkeleton.prefab.json"
cat >"$prefab" <<'JSON'
{
  "name": "SplashSkeleton",
  "components": [
    { "type": "Client.Shell.SplashSkeleton", "fields": { "endByDoubleClick": true, "animationRenderer": { "ref": "SplashSkeleton/Animation" } } }
  ],
  "children": [
    {
      "name": "Animation",
      "components": [
        { "type": "Engine.Media.SkeletonAnimation", "fields": { "m_FillScreen": true, "m_UseUnscaledTime": true,
          "m_Animations": [ { "name": "kc", "frames": [ { "texture": { "asset": "Assets/Launcher/Splash/kc_00.png" }, "duration": 0.001 } ] } ] } }
      ]
    }
  ]
}
JSON

mkdir -p "$work/empty/Assets/Launcher"
echo '{ "objects": [] }' >"$work/empty/Assets/Launcher/Launcher.scene.json"

# Prints the number of the first line of the output that matches "$2 (N) ms", or fails with the output.
measure() {
  local output="$1" pattern="$2" value
  value=$(sed -n "s/^$pattern \([0-9][0-9]*\) ms\$/\1/p" <<<"$output" | head -n 1)
  if [ -z "$value" ]; then
    echo "startup.sh: no '$pattern N ms' line in the launcher's output:" >&2
    echo "$output" >&2
    exit 1
  fi
  echo "$value"
}

entry=()
empty=()
for i in $(seq 1 "$runs"); do
  out=$("${launcher[@]}" --route package --content "$work/fast" --persistent-dir "$work/persistent-$i" \
    --frames-after-entry 0 --frames 3000 2>&1) || { echo "$out" >&2; exit 1; }
  entry+=("$(measure "$out" "Game entry after")")
  out=$("${launcher[@]}" --content "$work/empty" --persistent-dir "$work/persistent-empty-$i" --frames 1 2>&1) || { echo "$out" >&2; exit 1; }
  empty+=("$(measure "$out" "First frame after")")
done

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
entry_median=$(median "${entry[@]}")
empty_median=$(median "${empty[@]}")
echo "package route to the first call of Start: ${entry[*]} ms; median ${entry_median} ms"
echo "empty scene to the end of the first frame: ${empty[*]} ms; median ${empty_median} ms"
awk -v a="$entry_median" -v b="$empty_median" -v limit="$limit" 'BEGIN {
  ratio = b > 0 ? a / b : 0
  printf "ratio %.2f (limit %s): %s\n", ratio, limit, ratio <= limit ? "within" : "over"
  exit ratio <= limit ? 0 : 1
}'
