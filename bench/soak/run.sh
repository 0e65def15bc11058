#!/usr/bin/env bash
# The soak: plays rounds through every activity in one app process for MINUTES (default 30) on a
# fresh profile, sampling once a minute into OUT/stats.tsv (see the stats script command).
#   bench/soak/run.sh [MINUTES] [OUT]
# Needs a display; without one it starts Xvfb as test.sh does.
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-30}; out=${2:-/tmp/crayonbox-soak-$$}
mkdir -p "$out"; out=$(cd "$out" && pwd)
rm -rf "$out/profile" "$out/stats.tsv"
xvfb_pid=""
trap '[ -n "$xvfb_pid" ] && [ "$(cat "/proc/$xvfb_pid/comm" 2>/dev/null)" = Xvfb ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
  # As in test.sh: Xvfb takes a free display itself, so no other run can end up on ours.
  display_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 2560x1600x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 & xvfb_pid=$!
  for _ in $(seq 1 300); do
    [ -n "$(tr -dc '0-9' <"$display_file")" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  n=$(tr -dc '0-9' <"$display_file"); rm -f "$display_file"
  [ -n "$n" ] || { echo "soak: the virtual display (Xvfb) did not start" >&2; exit 1; }
  export DISPLAY=":$n"
fi
dotnet build src/Crayonbox -c Release -v q -nologo >/dev/null
# A copy of the build, so builds and test runs during the soak cannot replace the running app.
rm -rf "$out/app"; cp -r src/Crayonbox/bin/Release/net10.0 "$out/app"; ln -s "$PWD/assets" "$out/app/assets"
# More rounds than the time allows: the run is stopped when the time is up.
bench/soak/make-script.sh 400 "$out/stats.tsv" > "$out/soak.txt"
p=$out/profile
echo "soak: $minutes min, output in $out"
set +e
timeout --signal=INT "${minutes}m" dotnet "$out/app/Crayonbox.dll" --script "$out/soak.txt" --hidden \
  --data "$p/data" --cache "$p/cache" --config "$p/config" > "$out/app.log" 2>&1
rc=$?
set -e
# 124: stopped by the timer, as planned.
echo "soak: app exit $rc; $(grep -c '^\[script\] .*stats ' "$out/app.log") stats steps, $(grep -c 'FAILED' "$out/app.log") failures"
cat "$out/stats.tsv"
