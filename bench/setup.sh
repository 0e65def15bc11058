#!/usr/bin/env bash
# Prepares a Debian machine for the benchmarks: OpenCV's prebuilt runtime (the flood-fill comparison)
# links against GTK 3, which a headless machine does not have. Run as root; safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
ldconfig -p 2>/dev/null | grep -q 'libgtk-3.so.0' || need+=(libgtk-3-0)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" != "0" ] || ! command -v apt-get >/dev/null 2>&1; then
    echo "bench/setup.sh: missing ${need[*]}; install them as root with apt-get install ${need[*]}" >&2
    exit 1
  fi
  echo "bench/setup.sh: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

dotnet restore bench/Crayonbox.Benchmarks -nologo -v q
echo "bench/setup.sh: ready; run for example"
echo "  dotnet run -c Release --project bench/Crayonbox.Benchmarks -- --filter '*FloodFill*'"
