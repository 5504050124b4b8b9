#!/usr/bin/env bash
# Builds and runs every test: the headless tests, then the window tests under Xvfb.
# Ends with one summary line "N passed, N failed[, N skipped]" and a non-zero status on any failure.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
command -v oggenc >/dev/null 2>&1 || need_pkgs+=(vorbis-tools)
# The real-input window test drives the window through the X server; the mouse source reads XInput2.
command -v xdotool >/dev/null 2>&1 || need_pkgs+=(xdotool)
# One of the paths is enough (compgen -G holds when any file matches).
any_file() { local p; for p in "$@"; do compgen -G "$p" >/dev/null && return 0; done; return 1; }
any_file '/usr/lib/*/libXi.so.6' /usr/lib/libXi.so.6 || need_pkgs+=(libxi6)
any_file '/usr/lib/*/dri/swrast_dri.so' '/usr/lib/*/dri/llvmpipe_dri.so' '/usr/lib/*/dri/kms_swrast_dri.so' || need_pkgs+=(libgl1-mesa-dri)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need_pkgs[*]} for the window tests (display, real input) and the Ogg music test"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}") >/dev/null 2>&1 \
      || echo "test.sh: could not install ${need_pkgs[*]}"
  fi
fi

if [ -x tools/demo-data.sh ]; then
  tools/demo-data.sh || { echo "test.sh: building the demo data failed"; echo "0 passed, 1 failed"; exit 1; }
fi

dotnet build Duskmere.sln -c Debug -nologo -v q -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
status=0
# The headless tests run with a hang guard: a test that makes no progress for 5 minutes is named by
# --blame-hang and its host stopped, instead of the run waiting for CI's limit. Such an aborted run
# goes once more, its first results dropped; a second abort counts as a failure.
run_headless() {
  dotnet test tests/Duskmere.Tests/Duskmere.Tests.csproj --no-build -nologo -v q \
    --blame-hang --blame-hang-timeout 5m --blame-hang-dump-type none --results-directory "$results/blame-headless$1" \
    --logger "trx;LogFileName=$results/headless$1.trx" --logger "console;verbosity=minimal" 2>&1 | tee "$results/headless$1.log"
  return "${PIPESTATUS[0]}"
}
if ! run_headless ""; then
  if grep -q "Test Run Aborted" "$results/headless.log"; then
    echo "test.sh: the headless test host was stopped (--blame-hang above names the test it was running); running the headless tests again"
    rm -f "$results/headless.trx"
    if ! run_headless "-again"; then
      status=1
      grep -q "Test Run Aborted" "$results/headless-again.log" && { echo "test.sh: the headless tests aborted again"; aborted=1; }
    fi
  else
    status=1
  fi
fi

# The window tests run in shards, each its own `dotnet test` process on its own Xvfb display, at the
# same time. A shard names test-name prefixes below Duskmere.WindowTests; a test belongs to the first
# shard that names it, and the last shard (no prefix) takes every test the others leave, so a new
# folder is never left out.
shard_prefixes=(
  "App.MenuRunItems|App.MenuRunSocial"
  "App.MenuRun"
  "App.HudMenuRun|App.HudSkillsRun|App.AutoTestRun"
  "App."
  "Social.|Progression."
  "Demo.|Input."
  ""
)
window_shards=()
earlier="" earlier_next=""
for prefixes in "${shard_prefixes[@]}"; do
  filter="" own=""
  if [ -n "$prefixes" ]; then
    IFS='|' read -ra parts <<<"$prefixes"
    for part in "${parts[@]}"; do
      own="${own:+$own|}FullyQualifiedName~Duskmere.WindowTests.$part"
      earlier_next="${earlier_next:+$earlier_next&}FullyQualifiedName!~Duskmere.WindowTests.$part"
    done
    filter="($own)"
  fi
  [ -n "$earlier" ] && filter="${filter:+$filter&}$earlier"
  window_shards+=("$filter")
  earlier="$earlier_next"
done

# A display number no X server holds, from the given one up.
free_display() {
  local n=$1
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  echo "$n"
}

# Every Xvfb runs with -noreset: without it the server resets whenever its last client leaves (each
# window test closes its window) and refuses connections while it does, so the next window or a
# desktop client opening its display a moment later failed now and then.

# Runs window shard $1 on a free display, its results in window-$1$2.trx and its output in window-$1$2.log.
run_shard() {
  local display
  display=$(free_display $((100 + 20 * $1)))
  xvfb-run -n "$display" -s "-screen 0 1920x1080x24 -noreset" dotnet test tests/Duskmere.WindowTests/Duskmere.WindowTests.csproj --no-build -nologo -v q \
    --filter "${window_shards[$1]}" --blame --results-directory "$results/blame-$1$2" \
    --logger "trx;LogFileName=$results/window-$1$2.trx" --logger "console;verbosity=minimal" >"$results/window-$1$2.log" 2>&1
}

if command -v xvfb-run >/dev/null 2>&1; then
  pids=()
  for i in "${!window_shards[@]}"; do
    run_shard "$i" "" &
    pids+=($!)
  done
  again=() window_status=0 other_fault=0
  for i in "${!pids[@]}"; do
    rc=0
    wait "${pids[$i]}" || rc=1
    cat "$results/window-$i.log"
    # Under the load of all shards at once a test host has crashed in native code (a segfault on its
    # test thread, seen after the in-process window tests of one shard) while no test had failed. Such
    # a shard runs once more, alone, after the others; a second crash counts as a failure. Its first
    # results are dropped, so no test is counted twice.
    if grep -q "Test Run Aborted" "$results/window-$i.log"; then
      echo "test.sh: window shard $i: its test host crashed (--blame above names the test it was running); running the shard again, alone"
      again+=("$i")
    elif [ "$rc" -ne 0 ]; then
      # A failed shard without a failed test (no results, say) is not a case for running tests again.
      grep -qs 'outcome="Failed"' "$results/window-$i.trx" && window_status=1 || other_fault=1
    fi
  done
  aborted=${aborted:-0}
  for i in "${again[@]}"; do
    rm -f "$results/window-$i.trx"
    if ! run_shard "$i" "-again"; then
      grep -qs 'outcome="Failed"' "$results/window-$i-again.trx" && window_status=1 || other_fault=1
    fi
    cat "$results/window-$i-again.log"
    if grep -q "Test Run Aborted" "$results/window-$i-again.log"; then
      echo "test.sh: window shard $i (${window_shards[$i]}) aborted again: its test host crashed"
      aborted=$((aborted + 1))
    fi
  done
  # A window test that failed runs once more, alone, after all shards: window tests time desktop runs and
  # input through an X server, and a loaded machine has made one miss its moment while the client was right.
  # Its second result is the one counted, and the summary names every test that passed only the second time.
  # More than a few failures mean a real breakage, and nothing runs again.
  mapfile -t failed_names < <(cat "$results"/window-*.trx 2>/dev/null \
    | grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' | sed -n 's/.* testName="\([^"(]*\).*/\1/p' | sort -u)
  if [ ${#failed_names[@]} -gt 0 ] && [ ${#failed_names[@]} -le 3 ]; then
    first_failed=$(cat "$results"/window-*.trx | grep -c '<UnitTestResult [^>]*outcome="Failed"')
    filter="" names=""
    for name in "${failed_names[@]}"; do
      filter="${filter:+$filter|}FullyQualifiedName=$name"
      names="${names:+$names, }$name"
    done
    echo "test.sh: running again, alone: $names"
    display=$(free_display 240)
    xvfb-run -n "$display" -s "-screen 0 1920x1080x24 -noreset" dotnet test tests/Duskmere.WindowTests/Duskmere.WindowTests.csproj --no-build -nologo -v q \
      --filter "$filter" --logger "trx;LogFileName=$results/retry/window-retry.trx" --logger "console;verbosity=minimal"
    c=$(grep -o '<Counters [^>]*>' "$results/retry/window-retry.trx" 2>/dev/null | head -n1)
    retry_total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$c")
    retry_passed=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c")
    retry_failed=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
    if [ -n "$retry_total" ] && [ "${retry_failed:-1}" -eq 0 ] && [ "${retry_passed:-0}" -eq "$retry_total" ]; then
      echo "test.sh: passed only when run again, alone (flaky under load, look at them): $names"
      # The second run's results replace the first's for these tests (the rows of a theory that
      # passed the first time ran again too and stay counted once).
      recovered=$first_failed window_status=0
    else
      echo "test.sh: failed again: $names"
    fi
  fi
  [ "$window_status" -ne 0 ] || [ "$other_fault" -ne 0 ] && status=1
else
  echo "test.sh: the window tests need xvfb-run (Debian packages: xvfb xauth libgl1-mesa-dri xdotool libxi6); install them and run again"
  status=1
fi

passed=0 failed=0 skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); passed=$((passed + ${p:-0}))
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c"); failed=$((failed + ${x:-0}))
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$c"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$c")
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
rm -rf "$results"
passed=$((passed + ${recovered:-0})) failed=$((failed - ${recovered:-0}))
failed=$((failed + ${aborted:-0}))
[ "$failed" -gt 0 ] && status=1
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
exit $status
