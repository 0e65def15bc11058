#!/usr/bin/env bash
# Idle processor time of each scene, side by side with a desktop paint program for children.
#
#   bench/idle/run.sh [RUNS] [SECONDS] [SCENE...]
#
# Starts its own Xvfb (a 1920x1200 screen, so the 1280x800 windows lie whole on it; Mesa's llvmpipe), then for each scene and run: starts the built app
# with fresh folders, walks it to the scene with a script on the manual clock, hands it to its own
# wall-clock loop (the script's `live`), waits for it to settle and reads the whole process's
# utime+stime from /proc/PID/stat over SECONDS (default 20). Prints one line per run and the median
# of RUNS (default 5), with the resident memory at the end and the load average. Scenes: home,
# home-server (the stand-in catalogue server answering), coloring, cbn, memory, fireworks,
# decoration, and peer: Tux Paint idle on its drawing screen, when it is installed (Debian's
# package, for measuring only: `apt-get install tuxpaint`). `startup` times --startup-probe.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
seconds=${2:-20}
shift $(( $# > 2 ? 2 : $# )) || true
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(home home-server coloring cbn memory fireworks decoration peer startup)

dotnet build src/Crayonbox -c Release -nologo -v q >/dev/null
dotnet build tools/Crayonbox.CatalogueServer -c Release -nologo -v q >/dev/null
app=src/Crayonbox/bin/Release/net10.0/Crayonbox.dll
server_dll=tools/Crayonbox.CatalogueServer/bin/Release/net10.0/Crayonbox.CatalogueServer.dll
work=$(mktemp -d /tmp/crayonbox-idle.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

display_file="$work/display"
Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp -noreset 3>"$display_file" >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do [ -s "$display_file" ] && break; sleep 0.1; done
export DISPLAY=":$(tr -dc '0-9' <"$display_file")"
export LIBGL_ALWAYS_SOFTWARE=1

# A free port on the loopback for the stand-in server.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
server_url="http://127.0.0.1:$port"

ticks=$(getconf CLK_TCK)
cpu_of() { awk -v t="$ticks" '{ sub(/^.*\) /, ""); print ($12 + $13) / t }' "/proc/$1/stat"; }
rss_of() { awk '/^VmRSS:/ { print int($2 / 1024) }' "/proc/$1/status"; }

script_for() {
  case "$1" in
    home|home-server) printf 'wait-scene Home 60\nwait 3\n' ;;
    coloring) printf 'wait-scene Home 60\ntap Coloring Button\nwait 2\ntap 250 360\nwait-scene Game Play 60\nwait 3\n' ;;
    decoration) printf 'wait-scene Home 60\ntap Coloring Button\nwait 2\ntap 250 360\nwait-scene Game Play 60\nwait 2\ntap 640 400\nwait 1\ntap Done Button\nwait 4\n' ;;
    cbn) printf 'wait-scene Home 60\ntap Color By Number Button\nwait-scene CBN Image 60\nwait 2\ntap 250 360\nwait-scene CBN GamePlay 60\nwait 4\n' ;;
    memory) printf 'wait-scene Home 60\ntap Memory Game Button\nwait-scene Memory Game 60\nwait 4\n' ;;
    fireworks) printf 'wait-scene Home 60\ntap Fireworks Button\nwait-scene FireWorks 60\nwait 3\n' ;;
  esac
  # The real-time loop on the window's own input, longer than any measurement: the run is stopped after it.
  printf 'live 100000\n'
}

median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

measure_pid() {  # pid settle -> "cpu_percent rss_mb"
  local pid=$1 settle=$2
  sleep "$settle"
  kill -0 "$pid" 2>/dev/null || { echo "gone"; return; }
  local c0 t0 c1 t1
  c0=$(cpu_of "$pid"); t0=$(date +%s.%N)
  sleep "$seconds"
  c1=$(cpu_of "$pid"); t1=$(date +%s.%N)
  echo "$(awk -v a="$c0" -v b="$c1" -v s="$t0" -v e="$t1" 'BEGIN { printf "%.2f", 100 * (b - a) / (e - s) }') $(rss_of "$pid")"
}

run_app() {  # scene -> measurement
  local scene=$1 dir="$work/run-$RANDOM"
  mkdir -p "$dir/config"
  # The grown-ups' notice seen, as on any computer after the first day.
  printf '{"ints":{"ForParent":1}}' >"$dir/config/preferences.json"
  script_for "$scene" >"$dir/walk.txt"
  local extra=()
  [ "$scene" = home-server ] && extra=(--server "$server_url")
  [ "$scene" = home ] && extra=(--server "http://127.0.0.1:9")
  dotnet "$app" --script "$dir/walk.txt" --size 1280x800 --cache "$dir/cache" --data "$dir/data" --config "$dir/config" "${extra[@]}" \
    >"$dir/out.txt" 2>&1 &
  local pid=$!
  # Until the script has handed over to the live loop, then a few seconds more.
  for _ in $(seq 1 900); do grep -q ': live' "$dir/out.txt" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  local m
  m=$(measure_pid "$pid" 5)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$m"
}

run_peer() {
  local home="$work/peer-$RANDOM"
  mkdir -p "$home"
  HOME="$home" SDL_AUDIODRIVER=dummy tuxpaint --windowed --1280x800 --nosound --noprint --nolockfile >/dev/null 2>&1 &
  local pid=$!
  local m
  m=$(measure_pid "$pid" 12)
  # It asks whether to save on a polite stop; the measurement is done, so no question.
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$m"
}

if printf '%s\n' "${scenes[@]}" | grep -qx home-server; then
  dotnet "$server_dll" --urls "$server_url" >"$work/server.txt" 2>&1 &
  pids+=($!)
  sleep 2
fi

echo "display $DISPLAY, windows 1280x800, $(nproc) cores, $runs runs of $seconds s"
for scene in "${scenes[@]}"; do
  if [ "$scene" = startup ]; then
    times=()
    for r in $(seq 1 "$runs"); do
      dir="$work/start-$r"; mkdir -p "$dir/config"; printf '{"ints":{"ForParent":1}}' >"$dir/config/preferences.json"
      t=$(dotnet "$app" --startup-probe --size 1280x800 --cache "$dir/cache" --data "$dir/data" --config "$dir/config" --server http://127.0.0.1:9 2>/dev/null | sed -n 's/.*Home drawn after \([0-9]*\) ms.*/\1/p' | head -1)
      times+=("$t"); echo "startup run $r: $t ms"
    done
    echo "startup: median $(printf '%s\n' "${times[@]}" | median) ms"
    continue
  fi
  if [ "$scene" = peer ] && ! command -v tuxpaint >/dev/null; then echo "peer: tuxpaint is not installed"; continue; fi
  cpus=() rss=()
  for r in $(seq 1 "$runs"); do
    if [ "$scene" = peer ]; then m=$(run_peer); else m=$(run_app "$scene"); fi
    read -r c m_rss <<<"$m"
    echo "$scene run $r: $c % of a core, resident ${m_rss:-?} MB, load $(cut -d' ' -f1 /proc/loadavg)"
    cpus+=("$c"); rss+=("${m_rss:-0}")
  done
  echo "$scene: median $(printf '%s\n' "${cpus[@]}" | median) % of a core, resident median $(printf '%s\n' "${rss[@]}" | median) MB"
done
