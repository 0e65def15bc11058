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
# Only our own server, and only while it runs: the number of one that died early may belong to
# another process by the end of the run.
cleanup() {
  if [ -n "$xvfb_pid" ] && [ "$(cat "/proc/$xvfb_pid/comm" 2>/dev/null)" = Xvfb ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
}
trap cleanup EXIT

if [ "$(uname -s)" = "Linux" ] && [ -z "${DISPLAY:-}" ]; then
  # Xvfb takes a free display number itself (it locks it) and writes it to fd 3 once it is listening.
  # Looking for a free number here and then starting Xvfb on it let two runs started together pick
  # the same one: the second server failed, that run's tests used the first run's server, and when
  # the first run ended and stopped it, the other run's test host died with the X connection.
  display_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 2560x1600x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 300); do
    [ -n "$(tr -dc '0-9' <"$display_file")" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  n=$(tr -dc '0-9' <"$display_file")
  rm -f "$display_file"
  if [ -z "$n" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then
    echo "test.sh: the virtual display (Xvfb) did not start" >&2
    exit 1
  fi
  export DISPLAY=":$n"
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
