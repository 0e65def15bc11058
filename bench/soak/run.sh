#!/usr/bin/env bash
# The soak: plays rounds through every activity in one app process for MINUTES (default 30) on a
# fresh profile, sampling once a minute into OUT/stats.tsv (see the stats script command), with every
# step's highest resident memory in OUT/peaks.tsv.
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
timeout --signal=INT "${minutes}m" dotnet "$out/app/Crayonbox.dll" --script "$out/soak.txt" --step-peaks "$out/peaks.tsv" --hidden \
  --data "$p/data" --cache "$p/cache" --config "$p/config" > "$out/app.log" 2>&1 &
runner=$!
# The stats lines are written between activities; this samples resident memory every 2 s from
# outside as well, wherever the app is, so the peaks inside an activity are seen too.
(
  sleep 1
  app=$(pgrep -P "$runner" | head -1)
  start=$(date +%s.%N)
  echo -e "# seconds\trss_mb\tload_1min" > "$out/rss.tsv"
  while [ -n "$app" ] && [ -r "/proc/$app/status" ]; do
    rss=$(awk '/^VmRSS:/{print $2}' "/proc/$app/status" 2>/dev/null)
    [ -n "$rss" ] && echo -e "$(echo "$(date +%s.%N) - $start" | bc)\t$(echo "scale=1; $rss / 1024" | bc)\t$(cut -d' ' -f1 /proc/loadavg)" >> "$out/rss.tsv"
    sleep 2
  done
) &
sampler=$!
wait "$runner"
rc=$?
wait "$sampler"
set -e
# 124: stopped by the timer, as planned.
echo "soak: app exit $rc; $(grep -c '^\[script\] .*stats ' "$out/app.log") stats steps, $(grep -c 'FAILED' "$out/app.log") failures"
cat "$out/stats.tsv"
# The highest resident memory of every step, from the kernel's high-water mark: nothing is missed.
awk -F'\t' '!/^#/ { n++; if ($1 > 300) over++; if ($1 > top) { top = $1; at = $3 } }
     END { printf "steps: %d, highest %d MB (%s), %d over 300 MB\n", n, top, at, over }' "$out/peaks.tsv"
# The highest resident memory seen from outside, minute by minute.
awk 'NR > 1 { m = int($1 / 60); if ($2 > max[m]) max[m] = $2; if ($2 > top) top = $2 }
     END { for (i = 0; i in max; i++) printf "minute %d: peak %.1f MB\n", i, max[i]; printf "peak %.1f MB\n", top }' "$out/rss.tsv"
