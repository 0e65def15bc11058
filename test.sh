#!/usr/bin/env bash
# Runs every test of the solution. On a Linux machine without a display it starts a virtual one
# (Xvfb with Mesa's software GL), installing them first when they are missing and we are root;
# tools/check-deps.sh says which are missing.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
if [ "$(uname -s)" = "Linux" ]; then
  for pkg in $(tools/check-deps.sh); do
    # With a display of our own there is no need for a virtual one.
    [ -n "${DISPLAY:-}" ] && { [ "$pkg" = xvfb ] || [ "$pkg" = xauth ]; } && continue
    need_pkgs+=("$pkg")
  done
  if [ ${#need_pkgs[@]} -gt 0 ]; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
      echo "test.sh: installing ${need_pkgs[*]}"
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq >/dev/null
      apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
    else
      echo "test.sh: missing ${need_pkgs[*]}; install them (as root: apt-get install ${need_pkgs[*]})" >&2
    fi
  fi
fi

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

if [ "$(uname -s)" = "Linux" ] && [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 2560x1600x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      break
    fi
  done
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
  echo "test.sh: virtual display $DISPLAY"
fi
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"

dotnet build Crayonbox.sln -c Release -nologo -v q
# A test host that dies (a native crash) leaves a dump and the list of tests it was running in
# TestResults/crash; tools/crash-report.sh prints those tests and the crashed thread's native stack.
crash_dir="$PWD/TestResults/crash"
rm -rf "$crash_dir"
rc=0
dotnet test Crayonbox.sln -c Release --no-build -nologo --logger "console;verbosity=minimal" \
  --blame-crash --blame-crash-dump-type mini --results-directory "$crash_dir" "$@" || rc=$?
[ "$rc" -eq 0 ] || tools/crash-report.sh "$crash_dir"
exit "$rc"
