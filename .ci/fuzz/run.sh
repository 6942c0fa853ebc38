#!/usr/bin/env bash
# The API fuzz run: the standalone server on a fresh SQLite folder on loopback, Prism's proxy
# validating every answer against docs/openapi.json in front of it, then two passes through it:
# Portman's requests and fuzzed variations of every documented operation (sent by Newman), and
# random-pass.mjs's seeded json-schema-faker requests with mutated copies (RIDGERUN_FUZZ_EXAMPLES
# per operation, 25). Fails on any answer of 500 or more and on any answer the document does not
# describe. Deterministic (fixed seed, variations from the document), bounded (request time-outs,
# 5 minutes for each pass).
set -euo pipefail
cd "$(dirname "$0")"
root=$(cd ../.. && pwd)
work=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  # RIDGERUN_FUZZ_KEEP=DIR keeps the logs and the collection of the run there.
  if [ -n "${RIDGERUN_FUZZ_KEEP:-}" ]; then mkdir -p "$RIDGERUN_FUZZ_KEEP" && cp "$work"/*.log "$work"/*.json "$RIDGERUN_FUZZ_KEEP"/ 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

node -e 'process.exit(Number(process.versions.node.split(".")[0]) >= 20 ? 0 : 1)' \
  || { echo "the API fuzz run needs Node.js 20 or newer (found $(node --version))"; exit 1; }
[ -x node_modules/.bin/portman ] || npm ci --no-audit --no-fund --loglevel=error
free_port() { node -e 'const s = require("net").createServer().listen(0, "127.0.0.1", () => { console.log(s.address().port); s.close(); })'; }
server_port=$(free_port)
proxy_port=$(free_port)

dll="$root/src/Ridgerun.Server/bin/Debug/net10.0/Ridgerun.Server.dll"
dotnet build "$root/src/Ridgerun.Server" -v q -nologo > "$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
RIDGERUN_Seeding__RunsPerTrack=0 RIDGERUN_RateLimit__CallsPerSecond=100000 RIDGERUN_RateLimit__Burst=100000 \
RIDGERUN_RateLimit__SignInsPerMinute=100000 RIDGERUN_ClientKey=fuzz-client-key RIDGERUN_AdminKey=fuzz-admin-key \
  dotnet "$dll" --urls "http://127.0.0.1:$server_port" --data "$work/data" > "$work/server.log" 2>&1 &
pids+=($!)
node_modules/.bin/prism proxy "$root/docs/openapi.json" "http://127.0.0.1:$server_port" -h 127.0.0.1 -p "$proxy_port" > "$work/prism.log" 2>&1 &
pids+=($!)

up=no
for _ in $(seq 1 120); do
  curl -sf -m 5 "http://127.0.0.1:$server_port/v1/health/ready" > /dev/null && curl -s -m 5 "http://127.0.0.1:$proxy_port/v1/health/live" > /dev/null && { up=yes; break; }
  sleep 0.5
done
if [ "$up" != yes ]; then
  echo "the server or the proxy did not come up within a minute"; tail -n 20 "$work/server.log" "$work/prism.log"; exit 1
fi
pair=$(curl -sf -X POST "http://127.0.0.1:$server_port/v1/auth/anonymous")
token=$(node -e 'console.log(JSON.parse(process.argv[1]).idToken)' "$pair")
uid=$(node -e 'console.log(JSON.parse(process.argv[1]).uid)' "$pair")
curl -sf -X POST -H "Authorization: Bearer $token" -H 'Content-Type: application/json' \
  -d "{\"data\":{\"userName\":\"Fuzz\",\"cc\":\"DE\"}}" "http://127.0.0.1:$server_port/v1/functions/addUser" > /dev/null

cat > "$work/newman.json" <<JSON
{ "timeoutRequest": 10000, "envVar": [ { "key": "bearerToken", "value": "$token" }, { "key": "uid", "value": "$uid" }, { "key": "adminKey", "value": "fuzz-admin-key" } ], "reporters": ["cli"], "reporter": { "cli": { "noSummary": false, "noSuccessAssertions": true } } }
JSON
set +e
here=$(pwd)
# Portman keeps its working files in the current folder: the temporary one, not the repository.
(cd "$work" && timeout 300 "$here/node_modules/.bin/portman" -l "$root/docs/openapi.json" -b "http://127.0.0.1:$proxy_port" \
  -c "$here/portman-config.json" -o "$work/collection.json" --runNewman --newmanOptionsFile "$work/newman.json" > "$work/portman.log" 2>&1)
rc=$?
set -e
sed -n '/┌/,$p' "$work/portman.log"
set +e
timeout 300 node random-pass.mjs "$root/docs/openapi.json" "http://127.0.0.1:$proxy_port" "$token" "$uid" fuzz-admin-key "${RIDGERUN_FUZZ_EXAMPLES:-25}"
random_rc=$?
set -e
[ "$random_rc" -eq 0 ] || rc=1
if grep -q " 500 \| 500$" "$work/server.log"; then grep " 500 " "$work/server.log" | head -20; rc=1; fi
if [ "$rc" -ne 0 ]; then
  echo "--- portman" && tail -n 80 "$work/portman.log"
  echo "--- server" && tail -n 40 "$work/server.log"
fi
echo "api fuzz: Portman pass $(grep -c '"request"' "$work/collection.json" 2>/dev/null || echo 0) requests, random pass exit $random_rc, exit $rc"
exit "$rc"
