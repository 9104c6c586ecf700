# Shared by the start-up scripts: sourced, not run.

# Publishes the launcher as it ships (Release, ReadyToRun, for this machine's runtime identifier) into
# artifacts/publish/launcher and prints the path of its program.
publish_launcher() {
  local rid out=artifacts/publish/launcher
  rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)
  # From a clean output and intermediate folder: an incremental publish can keep precompiled images of libraries
  # that were compiled from an older build of them, and such a launcher aborts at start.
  rm -rf "$out" "src/Launcher/obj/Release/net10.0/${rid:-linux-x64}"
  dotnet publish src/Launcher/Launcher.csproj --nologo -v q -clp:NoSummary -c Release -r "${rid:-linux-x64}" -o "$out" >/dev/null
  echo "$out/Launcher"
}

# Copies the launcher content $1 to $2 with the splash animation "kc" cut to one frame of one millisecond.
make_fast_content() {
  cp -r "$1" "$2"
  cat >"$2/Assets/Launcher/SplashSkeleton.template.json" <<'JSON'
{
  "name": "SplashSkeleton",
  "components": [
    { "type": "Client.Shell.SplashSkeleton", "fields": { "endByDoubleClick": true, "animationRenderer": { "ref": "SplashSkeleton/Animation" } } }
  ],
  "children": [
    {
      "name": "Animation",
      "components": [
        { "type": "Engine.Media.SkeletalAnimationRenderer", "fields": { "m_FillScreen": true, "m_UseUnscaledTime": true,
          "m_Animations": [ { "name": "kc", "frames": [ { "texture": { "asset": "Assets/Launcher/Splash/kc_00.png" }, "duration": 0.001 } ] } ] } }
      ]
    }
  ]
}
JSON
}

# Prints the number of the first line of the output that matches "$2 (N) ms", or fails with the output.
measure() {
  local output="$1" pattern="$2" value
  value=$(sed -n "s/^$pattern \([0-9][0-9]*\) ms\$/\1/p" <<<"$output" | head -n 1)
  if [ -z "$value" ]; then
    echo "bench: no '$pattern N ms' line in the launcher's output:" >&2
    echo "$output" >&2
    exit 1
  fi
  echo "$value"
}

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
