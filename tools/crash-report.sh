#!/usr/bin/env bash
# After a test run whose host died: says which tests were running (from the blame collector's
# sequence files) and, where gdb is installed, the native stacks of the threads in the crash dump.
#   tools/crash-report.sh RESULTS_DIR
# Prints nothing when the folder holds neither a sequence file nor a dump (an ordinary failure).
set -uo pipefail
dir="${1:?results folder}"
[ -d "$dir" ] || exit 0

shopt -s nullglob globstar
sequences=("$dir"/**/Sequence_*.xml)
dumps=("$dir"/**/*.dmp)
[ ${#sequences[@]} -gt 0 ] || [ ${#dumps[@]} -gt 0 ] || exit 0

echo "crash-report: a test host ended abnormally; files in $dir"
for s in "${sequences[@]}"; do
  # The collector lists the tests in the order they started and marks those that never finished.
  running=$(grep 'Completed="False"' "$s" | grep -o ' Name="[^"]*"' | sed 's/^ Name="//; s/"$//')
  if [ -n "$running" ]; then
    echo "crash-report: running when the host died ($s):"
    sed 's/^/  /' <<<"$running"
  else
    echo "crash-report: last tests started ($s):"
    grep -o ' Name="[^"]*"' "$s" | sed 's/^ Name="//; s/"$//' | tail -n 5 | sed 's/^/  /'
  fi
done

if [ ${#dumps[@]} -gt 0 ]; then
  if ! command -v gdb >/dev/null 2>&1; then
    echo "crash-report: ${#dumps[@]} dump(s) kept; install gdb to see their native stacks here"
    exit 0
  fi
  for d in "${dumps[@]}"; do
    # The thread that crashed is the one whose stack holds the signal handler (it waits there for
    # createdump); all threads are printed when none does (an abort from managed code, say).
    stacks=$(timeout 300 gdb -batch -nx -ex "set pagination off" -ex "thread apply all bt 40" "$(command -v dotnet)" "$d" 2>/dev/null | grep -E '^(Thread |#)')
    crashed=$(awk '/^Thread /{if (b ~ /signal handler called/) printf "%s", b; b=""} {b=b $0 "\n"} END{if (b ~ /signal handler called/) printf "%s", b}' <<<"$stacks")
    if [ -n "$crashed" ]; then
      echo "crash-report: the crashed thread in $d:"
      sed 's/^/  /' <<<"$crashed"
    else
      echo "crash-report: native stacks in $d:"
      head -n 400 <<<"$stacks" | sed 's/^/  /'
    fi
  done
fi
