#!/usr/bin/env bash
# Sums the time of each test class of the app's tests from test results in the trx format, as
# TestShards reads them (seconds, then the class), longest first. After a run with
#   ./test.sh --logger trx
# refresh the table the shards are dealt by with
#   tools/test-times.sh TestResults/crash/run-*/*.trx > tests/Crayonbox.Tests/TestSupport/TestTimes.txt
# A class missing from the table still runs (it counts as a few seconds); the table only balances.
set -euo pipefail
[ $# -gt 0 ] || { echo "usage: tools/test-times.sh RESULTS.trx..." >&2; exit 2; }
echo "# Seconds each test class of Crayonbox.Tests took (tools/test-times.sh); test.sh deals the classes out to its shards by these."
# Each trx names a test's class in its definition and the time in its result, joined by the test's id.
cat "$@" | tr '\n' ' ' | sed 's/</\n</g' | awk '
  /^<UnitTest / { match($0, / id="[^"]*"/); id = substr($0, RSTART + 5, RLENGTH - 6) }
  /^<TestMethod / && id != "" { match($0, / className="[^"]*"/); cls[id] = substr($0, RSTART + 12, RLENGTH - 13); id = "" }
  /^<UnitTestResult / {
    match($0, / testId="[^"]*"/); tid = substr($0, RSTART + 9, RLENGTH - 10)
    if (match($0, / duration="[^"]*"/)) {
      split(substr($0, RSTART + 11, RLENGTH - 12), hms, ":")
      dur[tid] += hms[1] * 3600 + hms[2] * 60 + hms[3]
    }
  }
  END { for (t in dur) if (cls[t] ~ /^Crayonbox\.Tests\./) sum[cls[t]] += dur[t]; for (c in sum) printf "%.1f %s\n", sum[c], c }
' | sort -k1,1nr -k2,2
