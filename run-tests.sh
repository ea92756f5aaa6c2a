#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed[, N skipped][ (what went wrong)]".
# A test host that crashed or was aborted, tests that never ran and test assemblies that wrote no results show in
# that line and fail the run; only tests that said they skip count as skipped.
# On a fresh Debian machine (as root) it first installs what the display tests need.
# Without a display the display tests skip, saying why; QUOREL_REQUIRE_DISPLAY=1 (set by CI) makes that a failure.
# Usage: ./run-tests.sh [--no-build] [extra dotnet test arguments]
#        ./run-tests.sh --summarize RESULTS_DIR [EXPECTED_ASSEMBLIES]   (only the closing line, from existing .trx files)
set -uo pipefail
cd "$(dirname "$0")"
CONFIG="${CONFIGURATION:-Release}"

# The closing line for the .trx files in $1; $2 is how many test assemblies should have written one (0: unknown),
# $3 the exit code of the test run. Returns non-zero unless everything that should have run passed or skipped.
summarize() {
  local dir="$1" expected="${2:-0}" run_rc="${3:-0}"
  local passed=0 failed=0 skipped=0 notrun=0 files=0 aborted=() notes=()
  local trx counters name p f e t a total x s
  for trx in "$dir"/*.trx; do
    [ -f "$trx" ] || continue
    files=$((files + 1))
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    p=$(get passed); f=$(get failed); e=$(get error); t=$(get timeout); a=$(get aborted)
    total=$(get total); x=$(get executed)
    # A skipped test is a result of its own; a test that never got to run is not one.
    s=$(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' "$trx" | wc -l)
    passed=$((passed + p)); failed=$((failed + f + e + t + a)); skipped=$((skipped + s))
    [ $((total - x - s)) -gt 0 ] && notrun=$((notrun + total - x - s))
    if grep -q 'The active test run was aborted\|Test host process crashed' "$trx"; then
      name=$(grep -o 'Discovering: *[A-Za-z0-9._-]*' "$trx" | head -1 | sed 's/Discovering: *//')
      aborted+=("${name:-$(basename "$trx" .trx)}")
    fi
  done
  [ ${#aborted[@]} -gt 0 ] && notes+=("test host aborted: ${aborted[*]}")
  [ "$notrun" -gt 0 ] && notes+=("$notrun not run")
  if [ "$files" = 0 ]; then
    notes+=("no test results were written")
  elif [ "$expected" -gt "$files" ]; then
    notes+=("$((expected - files)) of $expected test assemblies wrote no results")
  fi
  if [ ${#notes[@]} = 0 ] && [ "$failed" = 0 ] && [ "$run_rc" != 0 ]; then
    notes+=("the test run exited with $run_rc")
  fi
  # Why tests skipped, each reason once with its count, before the closing line.
  if [ "$skipped" -gt 0 ]; then
    awk '/<UnitTestResult [^>]*outcome="NotExecuted"/ { want = 1 }
         want && /<Message>/ { sub(/.*<Message>/, ""); sub(/<\/Message>.*/, ""); print; want = 0 }
         /<\/UnitTestResult>/ { want = 0 }' "$dir"/*.trx | sort | uniq -c | sed 's/^ *\([0-9]*\) /skipped \1: /'
  fi
  local line="$passed passed, $failed failed"
  [ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
  if [ ${#notes[@]} -gt 0 ]; then
    local joined
    joined=$(printf '; %s' "${notes[@]}")
    line="$line (${joined:2})"
  fi
  echo "$line"
  [ "$failed" = 0 ] && [ ${#notes[@]} = 0 ]
}

if [ "${1:-}" = "--summarize" ]; then
  summarize "${2:?results folder}" "${3:-0}" 0
  exit $?
fi

BUILD=1
if [ "${1:-}" = "--no-build" ]; then BUILD=0; shift; fi

if [ "${QUOREL_REQUIRE_DISPLAY:-}" = 1 ]; then
  skip_note="display tests will fail (QUOREL_REQUIRE_DISPLAY=1)"
else
  skip_note="display tests will be skipped"
fi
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
      || echo "warning: could not install ${need[*]}; $skip_note"
  else
    echo "note: missing ${need[*]} (run as root to install); $skip_note"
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
test_args=(-c "$CONFIG" --no-build -nologo --logger "console;verbosity=minimal" --results-directory "$RESULTS")
if [ $# -gt 0 ]; then
  "${runner[@]}" dotnet test Quorel.sln "${test_args[@]}" --logger "trx" "$@"
  rc=$?
else
  # The end-to-end tests share the client's process-wide state, so a process runs them one at a time: they run in
  # shards, a process each, beside the other assemblies. Each shard is a list of class or namespace prefixes; what
  # no shard names runs in one more.
  e2e=Quorel.EndToEnd.Tests
  shards=("Match. Meta." "ConnectFlowTests. EntryLoginTests. LifecycleTests.")
  rest="" pids=() n=0
  for shard in "${shards[@]}" ""; do
    n=$((n + 1))
    filter=""
    if [ -n "$shard" ]; then
      for prefix in $shard; do
        filter="$filter|FullyQualifiedName~$e2e.$prefix"
        rest="$rest&FullyQualifiedName!~$e2e.$prefix"
      done
      filter=${filter:1}
    else
      filter=${rest:1}
    fi
    dotnet test "tests/$e2e" "${test_args[@]}" --logger "trx;LogFileName=$e2e-$n.trx" --filter "$filter" &
    pids+=($!)
  done
  "${runner[@]}" dotnet test Quorel.sln "${test_args[@]}" --logger "trx" --filter "FullyQualifiedName!~$e2e."
  rc=$?
  for pid in "${pids[@]}"; do
    wait "$pid" || rc=$?
  done
fi

# Every test project writes one result file; with extra arguments (a filter, one project) the count is not known.
expected=0
[ $# = 0 ] && expected=$(ls tests/*/*.csproj 2>/dev/null | wc -l)
summarize "$RESULTS" "$expected" "$rc"
