#!/usr/bin/env bash
# First updatable launch with a 64 MB group "Base" in 64 resources (the sample's two and 62 of random bytes), headless,
# the download consent answered from the command line, side by side in one run with:
#   the curl baseline (as bench/download-vs-curl.sh takes it): curl --parallel fetching the same 64 files from the same
#                      server, as many at once as the client's download agents (3), into a folder on the same disk,
#                      plus one sync;
#   the package route's start-up on the same build, to the first call of the game logic's entry point.
# Reports the download phase (from "Start update resources..." to "Update remote resources complete with no errors.")
# against curl (limit 1.3x) and the rest of the route against the package route's start-up (limit 1.5x), each the
# median of RUNS runs (default 3).
#   bench/startup/download.sh [RUNS]
# Both launches start from the launcher content with its splash animation "kc" cut to one frame; CONTENT_DIR names
# another content folder to start from (default: content); EXTRA_ARGS adds launcher options to every launch (for
# example --frame-rate 0).
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source bench/startup/lib.sh

runs="${1:-3}"
big_count=62
big_size=$(( (64 * 1024 * 1024) / big_count ))
agents=3

dotnet build src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c Debug >/dev/null
dotnet build tools/ResourceServer/ResourceServer.csproj --nologo -v q -clp:NoSummary -c Debug >/dev/null
./scripts/stage.sh >/dev/null
read -r -a extra <<<"${EXTRA_ARGS:-}"
launcher=(dotnet src/Launcher/bin/Debug/net10.0/Launcher.dll --headless "${extra[@]}")

work=$(mktemp -d)
server_pid=
cleanup() {
  if [ -n "$server_pid" ]; then kill -TERM "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The sample with 62 more resources of incompressible bytes in group "Base".
sample="$work/sample"
mkdir -p "$sample"
cp -r samples/Game.HotUpdate/Assets "$sample/"
mkdir -p "$sample/Assets/Big"
{
  echo '{ "resources": ['
  echo '  { "name": "GameMain/Dlls", "groups": ["Base"], "assets": ["Assets/GameMain/Dlls/**"] },'
  echo '  { "name": "Game", "groups": ["Base"], "assets": ["Assets/Game/**"] },'
  for i in $(seq -w 1 "$big_count"); do
    head -c "$big_size" /dev/urandom >"$sample/Assets/Big/b$i.bytes"
    sep=","; [ "$i" = "$big_count" ] && sep=""
    echo "  { \"name\": \"Big/b$i\", \"groups\": [\"Base\"], \"assets\": [\"Assets/Big/b$i.bytes\"], \"compress\": false }$sep"
  done
  echo '], "types": [ { "pattern": "Assets/GameMain/**", "type": "bytes" } ] }'
} >"$sample/layout.json"
dotnet tools/ResourceTool/bin/Debug/net10.0/ResourceTool.dll stage --sample "$sample" \
  --sample-bin samples/Game.HotUpdate/bin/Debug/net10.0 --assets "$work/artifacts/assets" --out "$work/artifacts/resources" \
  --keys artifacts/keys >/dev/null
server_dir="$work/artifacts/resources/server"
make_fast_content "${CONTENT_DIR:-content}" "$work/fast"

dotnet tools/ResourceServer/bin/Debug/net10.0/ResourceServer.dll --root "$server_dir" --port 0 >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 300); do
  grep -q '^Listening on ' "$work/server.log" && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.1
done
url=$(sed -n 's/^Listening on \(.*\)$/\1/p' "$work/server.log" | head -n 1)
[ -n "$url" ] || { echo "bench: the resource server did not start" >&2; exit 1; }
dotnet tools/ResourceTool/bin/Debug/net10.0/ResourceTool.dll set-prefix --server "$server_dir" --update-prefix "$url" >/dev/null

# The resources' download files: everything the server holds but the version file and the version list.
mapfile -t files < <(cd "$server_dir" && find . -type f ! -name version.txt ! -name 'versionlist.*' | sed 's#^\./##' | sort)
total=$(cd "$server_dir" && cat "${files[@]}" | wc -c)
echo "group Base: ${#files[@]} resources, $total bytes"

now_ms() { echo $(( ${EPOCHREALTIME/./} / 1000 )); }

curl_times=()
for _ in $(seq 1 "$runs"); do
  rm -rf "$work/curl"; mkdir -p "$work/curl"; sync
  curl_args=()
  for f in "${files[@]}"; do curl_args+=(-o "$work/curl/${f//\//_}" "$url$f"); done
  begin=$(now_ms)
  curl -sSf --no-progress-meter --parallel --parallel-max "$agents" "${curl_args[@]}"
  sync
  curl_times+=($(( $(now_ms) - begin )))
done

download_times=()
rest_times=()
package_times=()
for i in $(seq 1 "$runs"); do
  log="$work/updatable-$i.log"
  "${launcher[@]}" --route updatable --content "$work/fast" --artifacts "$work/artifacts" --check-version-url "${url}version.txt" --dialog confirm \
    --persistent-dir "$work/persistent-$i" --frames-after-entry 0 --frames 36000 2>&1 \
    | while IFS= read -r line; do echo "$(now_ms) $line"; done >"$log"
  start=$(sed -n 's/^\([0-9]*\) Start update resources\.\.\.$/\1/p' "$log" | head -n 1)
  done_at=$(sed -n 's/^\([0-9]*\) Update remote resources complete with no errors\.$/\1/p' "$log" | head -n 1)
  entry=$(sed -n 's/^[0-9]* Game entry after \([0-9]*\) ms$/\1/p' "$log" | head -n 1)
  if [ -z "$start" ] || [ -z "$done_at" ] || [ -z "$entry" ]; then
    echo "bench: the updatable launch did not download and enter the game:" >&2
    cut -d' ' -f2- "$log" >&2
    exit 1
  fi
  download_times+=($(( done_at - start )))
  rest_times+=($(( entry - (done_at - start) )))
  out=$("${launcher[@]}" --route package --content "$work/fast" --artifacts "$work/artifacts" --persistent-dir "$work/package-$i" \
    --frames-after-entry 0 --frames 3000 2>&1) || { echo "$out" >&2; exit 1; }
  package_times+=("$(measure "$out" "Game entry after")")
done

curl_median=$(median "${curl_times[@]}")
download_median=$(median "${download_times[@]}")
rest_median=$(median "${rest_times[@]}")
package_median=$(median "${package_times[@]}")
echo "curl, $agents at once, plus sync: ${curl_times[*]} ms; median $curl_median ms"
echo "launcher download phase: ${download_times[*]} ms; median $download_median ms"
echo "rest of the updatable route: ${rest_times[*]} ms; median $rest_median ms"
echo "package route start-up: ${package_times[*]} ms; median $package_median ms"
awk -v d="$download_median" -v c="$curl_median" -v r="$rest_median" -v p="$package_median" 'BEGIN {
  a = c > 0 ? d / c : 0; b = p > 0 ? r / p : 0
  printf "download vs curl %.2f (limit 1.3): %s\n", a, a <= 1.3 ? "within" : "over"
  printf "rest vs package start-up %.2f (limit 1.5): %s\n", b, b <= 1.5 ? "within" : "over"
  exit (a <= 1.3 && b <= 1.5) ? 0 : 1
}'
