#!/usr/bin/env bash
# Downloads 256 MB in 64 incompressible resources from the local resource server through UpdateResources (landed,
# hash-checked, renamed, flushed) and, side by side, with curl --parallel into a folder on the same disk plus one sync.
# Usage: bench/download-vs-curl.sh [agents] [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
agents=${1:-4}
runs=${2:-3}
work=$(mktemp -d /tmp/download-bench-XXXXXX)
server_pid=
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

for project in tools/ResourceTool tools/ResourceServer tests/ResourceDriver; do
  dotnet build -c Release -v q --nologo "$project" >/dev/null
done
mkdir -p "$work/assets/Assets/Noise" "$work/empty"
resources=""
for i in $(seq 0 63); do
  head -c $((4 * 1024 * 1024 - 256)) /dev/urandom > "$work/assets/Assets/Noise/$i.bin"
  resources+="{ \"name\": \"Noise/$i\", \"groups\": [\"Base\"], \"assets\": [\"Assets/Noise/$i.bin\"] },"
done
echo "{ \"resources\": [ ${resources%,} ] }" > "$work/layout.json"
dotnet tools/ResourceTool/bin/Release/net10.0/ResourceTool.dll build --assets "$work/assets" --layout "$work/layout.json" \
  --app-version 1.0.0 --internal-resource-version 1 --update-prefix http://127.0.0.1:1/ --out "$work/out" >/dev/null

dotnet tools/ResourceServer/bin/Release/net10.0/ResourceServer.dll --root "$work/out/server" --port 0 > "$work/server.log" &
server_pid=$!
for _ in $(seq 1 100); do grep -q "Listening on" "$work/server.log" 2>/dev/null && break; sleep 0.1; done
url=$(sed -n 's/^Listening on //p' "$work/server.log")

curl_args=()
for f in "$work"/out/server/Noise/*.dat; do
  name=$(basename "$f")
  curl_args+=(-o "$work/curl/$name" "${url}Noise/$name")
done

echo "agents=$agents, 64 x 4 MB from $url"
for run in $(seq 1 "$runs"); do
  rm -rf "$work/rw" "$work/curl"; mkdir -p "$work/curl"; sync
  line=$(dotnet tests/ResourceDriver/bin/Release/net10.0/ResourceDriver.dll --mode updatable --read-only "$work/empty" \
    --read-write "$work/rw" --prefix "$url" --agents "$agents" --quiet-changed | grep '^update-resources ')
  ours=$(sed -n 's/.* seconds=\([0-9.]*\).*/\1/p' <<<"$line")
  start=$(date +%s.%N)
  curl --parallel --parallel-max "$agents" --no-progress-meter "${curl_args[@]}"
  sync
  end=$(date +%s.%N)
  theirs=$(echo "$end - $start" | bc -l)
  printf 'run %d: UpdateResources %.3f s, curl+sync %.3f s, ratio %.2f\n' "$run" "$ours" "$theirs" "$(echo "$ours / $theirs" | bc -l)"
done
