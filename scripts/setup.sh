# Shared set-up for run.sh, test.sh and .ci/run: installs what a fresh machine lacks. Safe to run twice.
ensure_window_packages() {
  if command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1; then return 0; fi
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing xvfb and xauth for the window..." >&2
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "The window needs xvfb and xauth when no display is set: sudo apt-get install -y xvfb xauth" >&2
    return 1
  fi
}
