#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed[, N skipped]".
# On a fresh Debian machine (as root) it first installs what the display tests need.
# Usage: ./run-tests.sh [--no-build] [extra dotnet test arguments]
set -uo pipefail
cd "$(dirname "$0")"
CONFIG="${CONFIGURATION:-Release}"
BUILD=1
if [ "${1:-}" = "--no-build" ]; then BUILD=0; shift; fi

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libEGL.so.1' || need+=(libegl1)
ldconfig -p 2>/dev/null | grep -q 'libopenal.so.1' || need+=(libopenal1)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null \
      || echo "warning: could not install ${need[*]}; display tests will be skipped"
  else
    echo "note: missing ${need[*]} (run as root to install); display tests will be skipped"
  fi
fi

if [ "$BUILD" = 1 ]; then
  dotnet build Quorel.sln -c "$CONFIG" -nologo -v quiet || { echo "0 passed, 0 failed (build broke)"; exit 1; }
fi

RESULTS="$PWD/TestResults"
rm -rf "$RESULTS"
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
"${runner[@]}" dotnet test Quorel.sln -c "$CONFIG" --no-build -nologo \
  --logger "trx" --logger "console;verbosity=minimal" --results-directory "$RESULTS" "$@"
rc=$?

passed=0; failed=0; skipped=0; files=0
for trx in "$RESULTS"/*.trx; do
  [ -f "$trx" ] || continue
  files=$((files + 1))
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + p)); failed=$((failed + f + e)); skipped=$((skipped + t - x))
done
if [ "$files" = 0 ]; then echo "no test results were written"; rc=1; fi
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -gt 0 ] && exit 1
exit $rc
