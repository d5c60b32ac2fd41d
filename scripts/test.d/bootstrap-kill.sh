#!/usr/bin/env bash
# The real player killed with SIGKILL at several moments of a first-launch preparation from the
# package, then launched again: every time the relaunch must reach the demo's first screen with a
# data folder that `corvel package check` finds complete (every pack of the package with its bytes,
# no temporary file left). The package gets 60 extra UI packs so that a kill can land inside the copy.
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
source scripts/lib/loopback-cdn.sh
loopback_cdn bootstrap-kill "$root/build/test-bootstrap-kill"

CORVEL_TOOL="$corvel" DEMO_OUT="$out" bash scripts/build-demo --cdn-url "${url%/}" >/dev/null || exit 1
rdata="$out/package-src/client/androidres/rdata"
for i in $(seq -w 1 60); do
  { printf 'KilnFS\0'; head -c 65536 /dev/urandom; } > "$rdata/$(printf 'filler%s' "$i" | base64).qvrd"
done
rm -f "$out/package-src/client/androidres/rdata_list.txt"
"$corvel" package build "$out/package-src" "$out/package/package.zip" >/dev/null || exit 1
printf '[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n' > "$out/package/engine.ini"

# Kill moments: a log line to wait for, then a pause in seconds before SIGKILL.
moments=("needPatchs= 0" "StreamingAssets from 0" "zip list client/androidres/rdata_list.txt 0"
         "zip list client/androidres/rdata_list.txt 0.03" "zip list client/androidres/rdata_list.txt 0.08" "rdata from APK count 0")
# Each moment runs in its own data folder, all of them at once.
run_moment() {
  local n=$1 moment=$2
  local pattern="${moment% *}" pause="${moment##* }"
  local data="$out/data-$n" log="$out/killed-$n.log" relog="$out/relaunch-$n.log" check="$out/check-$n.log"
  rm -rf "$data"; mkdir -p "$data"; : > "$log"
  CORVEL_LOG=1 dotnet "$player" --app "$out/package" --data-dir "$data" --frames 600 >"$log" 2>&1 &
  local pid=$!
  for _ in $(seq 1 3000); do grep -q -- "$pattern" "$log" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.005; done
  sleep "$pause"
  kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  local state="during the preparation"; grep -q "play_v10 done" "$log" && state="after the preparation"
  local packs; packs=$(find "$data/rdata" -maxdepth 1 -name '*.qvrd' 2>/dev/null | wc -l)
  state="$state, $packs UI pack files in place"
  CORVEL_LOG=1 timeout 120 dotnet "$player" --app "$out/package" --data-dir "$data" --frames 300 >"$relog" 2>&1
  if ! grep -q "ClosePreLoadView" "$relog"; then echo "bootstrap-kill: after a kill at '$pattern' +${pause}s the relaunch never reached the first screen (see $relog)"; return 1; fi
  if ! "$corvel" package check "$out/package/package.zip" "$data" >"$check" 2>&1; then
    echo "bootstrap-kill: after a kill at '$pattern' +${pause}s the data folder is incomplete:"; cat "$check"; return 1
  fi
  echo "bootstrap-kill: killed at '$pattern' +${pause}s ($state); the relaunch completed the data folder and reached the first screen"
}

pids=()
for n in "${!moments[@]}"; do
  run_moment "$n" "${moments[$n]}" >"$out/result-$n.txt" 2>&1 &
  pids+=($!)
done
status=0
for n in "${!moments[@]}"; do
  wait "${pids[$n]}" || status=1
  cat "$out/result-$n.txt"
done
exit $status
