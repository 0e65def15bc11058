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
pids=()
# Only our own server, and only while it runs: the number of one that died early may belong to
# another process by the end of the run. Test runs still going (this script was interrupted) go too.
cleanup() {
  if [ -n "$xvfb_pid" ] && [ "$(cat "/proc/$xvfb_pid/comm" 2>/dev/null)" = Xvfb ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  for pid in "${pids[@]}"; do kill -0 "$pid" 2>/dev/null && kill -- "-$pid" 2>/dev/null; done
  true
}
trap cleanup EXIT

if [ "$(uname -s)" = "Linux" ] && [ -z "${DISPLAY:-}" ]; then
  # Xvfb takes a free display number itself (it locks it) and writes it to fd 3 once it is listening.
  # Looking for a free number here and then starting Xvfb on it let two runs started together pick
  # the same one: the second server failed, that run's tests used the first run's server, and when
  # the first run ended and stopped it, the other run's test host died with the X connection.
  display_file=$(mktemp)
  # -noreset: by default the server starts over each time its last client leaves and turns away
  # whoever connects meanwhile; between two test processes (or between the app's display check and
  # its window) that is often nobody else, and the window library then failed to open the display.
  # -maxclients: the shards below and the apps some tests start are many clients at once.
  Xvfb -displayfd 3 -screen 0 2560x1600x24 -nolisten tcp -noreset -maxclients 1024 3>"$display_file" >/dev/null 2>&1 &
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

# The app's tests hold one app per process (one window, the scenes' singletons), so a process runs
# them one at a time; they run as several processes side by side instead, each given its share of
# the test classes (tests/Crayonbox.Tests/TestSupport/TestShards.cs deals them out, by the times in
# TestTimes.txt next to it). Beside them every other test project runs as a run of its own.
# CRAYONBOX_TEST_SHARDS sets how many shards
# (one per core unless told; 1 runs the app's tests in one process, as before).
cores=$(nproc 2>/dev/null || echo 4)
shards="${CRAYONBOX_TEST_SHARDS:-$(( cores < 2 ? 1 : (cores < 16 ? cores : 16) ))}"
[[ "$shards" =~ ^[1-9][0-9]*$ ]] || { echo "test.sh: CRAYONBOX_TEST_SHARDS=$shards is not a count" >&2; exit 2; }
app_tests=tests/Crayonbox.Tests/Crayonbox.Tests.csproj
# Mesa's software renderer starts a drawing thread per core in every process; with a process per core
# those threads only take the cores from each other.
export LP_NUM_THREADS="${LP_NUM_THREADS:-$(( cores / shards > 1 ? cores / shards : 1 ))}"

# A test host that dies (a native crash) leaves a dump and the list of tests it was running in
# TestResults/crash/run-N; tools/crash-report.sh prints those tests and the crashed thread's native stack.
crash_dir="$PWD/TestResults/crash"
rm -rf "$crash_dir"
mkdir -p "$crash_dir"
names=() logs=() dirs=() pids=()
# The packaged apps' tests (the Linux packages, and the Windows build under Wine) are the longest
# single run: they start first.
install_tests=tests/Crayonbox.Install.Tests/Crayonbox.Install.Tests.csproj
# With job control each run is a process group of its own, and keeps Ctrl+C's signal: a shell without
# it starts background commands with SIGINT ignored, and so would every app the tests start (the
# tests send it one). Our own Ctrl+C reaches the runs through the clean-up above.
# start_run N TARGET SHARD NAME: one dotnet test run in the background, its output in its own folder.
start_run() {
  local dir="$crash_dir/run-$1"
  mkdir -p "$dir"
  CRAYONBOX_TEST_SHARD="$3" dotnet test "$2" -c Release --no-build -nologo --logger "console;verbosity=minimal" \
    --blame-crash --blame-crash-dump-type mini --results-directory "$dir" "${test_args[@]}" >"$dir/output.txt" 2>&1 &
  names+=("$4") logs+=("$dir/output.txt") dirs+=("$dir") pids+=($!)
}
test_args=("$@")
started=$SECONDS
failed=()
declare -A done_runs=()
# Each run's output is printed whole when it ends, so runs side by side do not mix their lines.
wait_runs() {
  while [ ${#done_runs[@]} -lt ${#pids[@]} ]; do
    for k in "${!pids[@]}"; do
      [ -n "${done_runs[$k]:-}" ] && continue
      kill -0 "${pids[$k]}" 2>/dev/null && continue
      run_rc=0
      wait "${pids[$k]}" || run_rc=$?
      done_runs[$k]=1
      echo "test.sh: ---- ${names[$k]}: exit $run_rc after $(( SECONDS - started )) s"
      grep -v '^\s*$' "${logs[$k]}" || true
      [ "$run_rc" -eq 0 ] || failed+=("$k:$run_rc")
    done
    if [ ${#done_runs[@]} -lt ${#pids[@]} ]; then sleep 0.5; fi
  done
}
set -m
n=0
[ -f "$install_tests" ] && { start_run $n "$install_tests" none "the packaged app's tests"; n=$((n + 1)); }
for proj in tests/*/*.Tests.csproj; do
  [ "$proj" = "$app_tests" ] || [ "$proj" = "$install_tests" ] && continue
  start_run $n "$proj" none "$(basename "$proj" .csproj)"; n=$((n + 1))
done
for i in $(seq 1 "$shards"); do
  start_run $n "$app_tests" "$i/$shards" "app tests shard $i of $shards"; n=$((n + 1))
done
wait_runs
set +m
runs=${#pids[@]}

rc=0
for f in "${failed[@]}"; do
  k=${f%%:*} run_rc=${f#*:}
  rc=1
  echo "test.sh: FAILED: ${names[$k]} (exit $run_rc; output in ${logs[$k]})" >&2
  # The console logger writes "  Failed NAME [TIME]" for each failed test.
  grep -E '^\s+Failed [^ ]' "${logs[$k]}" | sed 's/^\s*Failed /test.sh:   failed: /' >&2 || true
  grep -E 'The active test run was aborted|Test host process crashed' "${logs[$k]}" | sed 's/^\s*/test.sh:   /' >&2 || true
  tools/crash-report.sh "${dirs[$k]}"
done
[ "$rc" -eq 0 ] && echo "test.sh: all $runs test runs passed in $(( SECONDS - started )) s"
exit "$rc"
