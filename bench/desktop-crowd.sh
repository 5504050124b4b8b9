#!/usr/bin/env bash
# The desktop client in the demo world with a walking crowd of the local realm, measured on the
# real window under Xvfb (software OpenGL). Every side given as NAME=REPO runs its Release client
# (REPO/src/Duskmere.Desktop/bin/Release/net10.0) against its own realm of THIS repository
# (`serve --crowd N`, so every side sees the same crowd), on its own X display, all sides at once,
# logged in as demo with the auto-test mode and kept in the world by DM_SHOTAT.
#
#   bench/desktop-crowd.sh [--crowd N] [--seconds S] [--warmup W] NAME=REPO ...
#       Main-thread CPU per frame (utime + stime of the main thread over the window, divided by
#       the frames drawn in it), frames a second, garbage collections of each generation and their
#       pause, and the resident size, over S seconds (default 60) after W seconds (default 20) in
#       the world. The client reports them with DM_FRAMESTATS (its trace lines are then off).
#       The C heap's bytes in use, free and mapped on their own at the window's end show how much
#       of the resident size the allocator holds live and how much it keeps free.
#   bench/desktop-crowd.sh --env NAME 'VAR=VALUE ...' ... NAME=REPO ...
#       Runs side NAME's client with those variables added (allocator or diagnostic experiments;
#       two sides may name the same REPO).
#   bench/desktop-crowd.sh --login K [--crowd N] NAME=REPO ...
#       K logins in a row per side (the first warms the disk cache and is not counted): the time
#       from the login's start to the map cover coming off (the world drawn), and its steps.
#
# Build first: dotnet build -c Release of src/Duskmere.Desktop in every REPO and of
# tools/Duskmere.TestRealm here. Results go to artifacts/bench/desktop-crowd-<time>/ (results.txt).
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
crowd=60 seconds=60 warmup=20 login=0
sides=()
declare -A side_env=()
while [ $# -gt 0 ]; do
  case "$1" in
    --crowd) crowd=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --login) login=$2; shift 2 ;;
    --env) side_env[$2]=$3; shift 3 ;;
    *=*) sides+=("$1"); shift ;;
    *) echo "usage: $0 [--crowd N] [--seconds S] [--warmup W] [--login K] [--env NAME 'VAR=VALUE ...'] NAME=REPO ..." >&2; exit 2 ;;
  esac
done
[ ${#sides[@]} -gt 0 ] || sides=("this=$here")

realm_dll=$here/tools/Duskmere.TestRealm/bin/Release/net10.0/Duskmere.TestRealm.dll
[ -f "$realm_dll" ] || { echo "build the realm first: $realm_dll" >&2; exit 1; }
out=$here/artifacts/bench/desktop-crowd-$(date -u +%Y%m%d-%H%M%S)
mkdir -p "$out"
t0=$(date +%s.%N)
export T0=$t0

# Prefixes each line with the seconds since the start of the run (one clock for every side).
stamp() { python3 -u -c '
import os, sys, time
t0 = float(os.environ["T0"])
for line in iter(sys.stdin.readline, ""):
    sys.stdout.write("%.3f %s" % (time.time() - t0, line))
'; }

realms=()
stop_all() {
  for fd in "${realms[@]}"; do eval "exec $fd>&-" 2>/dev/null || true; done
}
trap stop_all EXIT

# Starts a realm for one side; sets $login_port.
start_realm() {
  local dir=$1 fd=$2
  mkfifo "$dir/realm.in"
  dotnet "$realm_dll" serve --login-port 0 --game-port 0 --crowd "$crowd" <"$dir/realm.in" >"$dir/realm.log" 2>&1 &
  eval "exec $fd>\"$dir/realm.in\""
  realms+=("$fd")
  for _ in $(seq 1 300); do
    grep -q "^realm ready" "$dir/realm.log" && break
    sleep 0.1
  done
  login_port=$(sed -n 's/^realm ready login=\([0-9]*\).*/\1/p' "$dir/realm.log")
  [ -n "$login_port" ] || { echo "the realm did not start:" >&2; cat "$dir/realm.log" >&2; exit 1; }
}

# Runs one client to the end; its stamped output goes to $3.
run_client() {
  local repo=$1 dir=$2 stamped=$3 port=$4 shotat=$5 stats=$6 extra=$7
  local client=$repo/src/Duskmere.Desktop/bin/Release/net10.0/Duskmere.Desktop.dll
  # shellcheck disable=SC2086 # the side's extra variables are words of their own
  env $extra XDG_DATA_HOME="$dir/data" DM_AUTOTEST=1 DM_USER=demo DM_PASS=demo1234 DM_HOST=127.0.0.1:"$port" \
    DM_SHOTAT="$shotat" DM_TIMEOUT=120 DM_WALK=0,0 DM_SHOT="$dir/shot.png" DM_FRAMESTATS="$stats" \
    xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet "$client" 2>&1 | stamp >"$stamped" || true
}

# Reads a stamped client output of a measuring run: the window's figures as one line.
measure() {
  awk -v warm="$warmup" -v secs="$seconds" '
    / AUTOTEST hero [A-Za-z]+ lv / && hero == "" { hero = $1 }
    / FRAMESTATS / && hero != "" {
      for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
      if ($1 >= hero + warm && first == "") { first = $1; f0 = v["frames"]; c0 = v["cpu_ms"]; g0 = v["gc"]; p0 = v["pause_ms"] }
      if (first != "" && $1 <= hero + warm + secs + 1) { last = $1; f1 = v["frames"]; c1 = v["cpu_ms"]; g1 = v["gc"]; p1 = v["pause_ms"]; rss = v["rss_kb"]; heap = v["heap_kb"]; com = v["committed_kb"]; nuse = v["native_inuse_kb"]; nfree = v["native_free_kb"]; nmap = v["native_mapped_kb"] }
      if (v["rss_kb"] > peak) { peak = v["rss_kb"] }
    }
    END {
      if (last == "" || f1 == f0) { print "no window (hero at " hero ")"; exit }
      split(g0, a, "/"); split(g1, b, "/")
      printf "window %.1f s, frames %d (%.1f fps), main-thread CPU %.2f ms/frame (%.0f %% of a core), GCs gen0/1/2 %d/%d/%d, pause %.1f ms, RSS %.0f MB (peak %.0f MB), managed heap %.0f MB, GC committed %.0f MB, C heap in use %s, free %s, mapped %s\n",
        last - first, f1 - f0, (f1 - f0) / (last - first), (c1 - c0) / (f1 - f0), (c1 - c0) / 10 / (last - first),
        b[1] - a[1], b[2] - a[2], b[3] - a[3], p1 - p0, rss / 1024, peak / 1024, heap / 1024, com / 1024, mb(nuse), mb(nfree), mb(nmap)
    }
    function mb(kb) { return kb == "" || kb < 0 ? "?" : sprintf("%.0f MB", kb / 1024) }' "$1"
}

# Reads a stamped client output of a login run: the steps from the login's start.
timeline() {
  awk '
    / AUTOTEST status Logging in/ && s == "" { s = $1 }
    s == "" { next }
    / LoginClient: accepted/ && a == "" { a = $1 }
    / AUTOTEST status Entering world/ && e == "" { e = $1 }
    / AUTOTEST hero [A-Za-z]+ lv / && h == "" { h = $1 }
    / AUTOTEST tx action SetLocation/ && q == "" { q = $1 }
    / AUTOTEST rx action SetLocation/ && r == "" { r = $1 }
    / AUTOTEST map cover off map [1-9]/ && c == "" { c = $1 }
    END {
      if (c == "") { print "no world"; exit }
      printf "login to world drawn %.2f s: account server %.2f, game connect to hero %.2f, hero to location request %.2f, location answer %.2f, answer to cover off %.2f\n",
        c - s, a - s, h - a, q - h, r - q, c - r
    }' "$1"
}

{
  echo "desktop-crowd: crowd $crowd, $(if [ "$login" -gt 0 ]; then echo "$login logins"; else echo "window ${seconds} s after ${warmup} s"; fi), $(nproc) CPUs"
  echo "load at start: $(uptime)"
} | tee "$out/results.txt"

fd=10
pids=()
for side in "${sides[@]}"; do
  name=${side%%=*}
  repo=${side#*=}
  dir=$out/$name
  mkdir -p "$dir"
  start_realm "$dir" "$fd"
  fd=$((fd + 1))
  (
    if [ "$login" -gt 0 ]; then
      for k in $(seq 1 "$login"); do
        rm -rf "$dir/data"
        run_client "$repo" "$dir" "$dir/login-$k.txt" "$login_port" 3 "" "${side_env[$name]:-}"
      done
    else
      run_client "$repo" "$dir" "$dir/client.txt" "$login_port" $((warmup + seconds + 3)) 5 "${side_env[$name]:-}"
    fi
  ) &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || true; done

echo "load at end: $(uptime)" | tee -a "$out/results.txt"
for side in "${sides[@]}"; do
  name=${side%%=*}
  dir=$out/$name
  if [ "$login" -gt 0 ]; then
    for k in $(seq 1 "$login"); do
      echo "$name login $k$([ "$k" = 1 ] && echo " (cold, not counted)"): $(timeline "$dir/login-$k.txt")"
    done
  else
    echo "$name ($(git -C "${side#*=}" rev-parse --short HEAD)${side_env[$name]:+, ${side_env[$name]}}): $(measure "$dir/client.txt")"
  fi
done | tee -a "$out/results.txt"
echo "results: $out/results.txt"
