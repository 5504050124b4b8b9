#!/usr/bin/env bash
# Builds the client and the local realm in Release, builds the demo packs when they are missing
# or stale, starts the local realm in the background on the ports of the built-in realm
# (assets/realms.json: 127.0.0.1, login 9968, game 5820), runs the client against it and stops
# the realm when the client exits. Log in with demo / demo1234 (a hero) or fresh / fresh1234
# (creates one). Arguments are passed to the client.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Duskmere.Desktop/Duskmere.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet build tools/Duskmere.TestRealm/Duskmere.TestRealm.csproj -c Release -nologo -v q -clp:ErrorsOnly
tools/demo-data.sh
# The packs are copied beside the client by its build; build again in case they were just made.
dotnet build src/Duskmere.Desktop/Duskmere.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly

login_port=${DM_REALM_LOGIN_PORT:-9968}
game_port=${DM_REALM_GAME_PORT:-5820}
# The Crown shop catalogs are served on the port of the web root in assets/realms.json.
web_port=$(sed -n 's|.*"webRoot": *"http://127\.0\.0\.1:\([0-9]*\).*|\1|p' assets/realms.json)
web_args=()
if [ -n "$web_port" ]; then
  web_args=(--web-port "$web_port")
fi
work=$(mktemp -d)
realm_log="$work/realm.log"
mkfifo "$work/realm.in"
realm_pid=""

stop_realm() {
  exec 3>&- 2>/dev/null || true
  if [ -n "$realm_pid" ] && kill -0 "$realm_pid" 2>/dev/null; then
    kill "$realm_pid" 2>/dev/null || true
    wait "$realm_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap stop_realm EXIT

# The realm stops when its standard input closes: keep the fifo open on descriptor 3 until the end.
dotnet tools/Duskmere.TestRealm/bin/Release/net10.0/Duskmere.TestRealm.dll serve \
  --login-port "$login_port" --game-port "$game_port" "${web_args[@]}" <"$work/realm.in" >"$realm_log" 2>&1 &
realm_pid=$!
exec 3>"$work/realm.in"

for _ in $(seq 1 300); do
  if grep -q "^realm ready" "$realm_log"; then
    break
  fi
  if ! kill -0 "$realm_pid" 2>/dev/null; then
    echo "run.sh: the local realm did not start:" >&2
    cat "$realm_log" >&2
    exit 1
  fi
  sleep 0.1
done
if ! grep -q "^realm ready" "$realm_log"; then
  echo "run.sh: the local realm did not get ready in 30 s:" >&2
  cat "$realm_log" >&2
  exit 1
fi
grep "^realm ready" "$realm_log"

ready=$(grep "^realm ready" "$realm_log")
actual_login=${ready#*login=}
actual_login=${actual_login%% *}
# The login road reads the realm's endpoint; the auto-test mode reads DM_HOST instead.
export DM_HOST="${DM_HOST:-127.0.0.1:$actual_login}"

status=0
dotnet src/Duskmere.Desktop/bin/Release/net10.0/Duskmere.Desktop.dll "$@" || status=$?
exit "$status"
