#!/usr/bin/env bash
# The real player killed with SIGKILL at several moments of a first-launch preparation from the
# package, then launched again: every time the relaunch must reach the demo's first screen with a
# data folder that `corvel package check` finds complete (every pack of the package with its bytes,
# no temporary file left). The package gets 60 extra UI packs so that a kill can land inside the copy.
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
out="$root/build/test-bootstrap-kill"
rm -rf "$out"; mkdir -p "$out/packs/cdn"
dotnet build src/Corvel.Player -c Debug -nologo -v q >/dev/null || exit 1
corvel="$root/src/Corvel.Tools/bin/Debug/net10.0/corvel"
player="$root/src/Corvel.Player/bin/Debug/net10.0/corvel-player.dll"
dotnet build src/Corvel.Tools -c Debug -nologo -v q >/dev/null || exit 1

"$corvel" serve "$out/packs/cdn" --port 0 >"$out/serve.log" 2>&1 &
serve_pid=$!
trap 'kill "$serve_pid" 2>/dev/null; wait "$serve_pid" 2>/dev/null' EXIT
url=""
for _ in $(seq 1 100); do url=$(sed -n 's/^serving \(http[^ ]*\).*/\1/p' "$out/serve.log" | head -1); [ -n "$url" ] && break; sleep 0.1; done
[ -n "$url" ] || { echo "bootstrap-kill: corvel serve did not start"; exit 1; }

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
status=0
for moment in "${moments[@]}"; do
  pattern="${moment% *}"; pause="${moment##* }"
  rm -rf "$out/data"; mkdir -p "$out/data"
  log="$out/killed.log"; : > "$log"
  CORVEL_LOG=1 dotnet "$player" --app "$out/package" --data-dir "$out/data" --frames 600 >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 1 3000); do grep -q -- "$pattern" "$log" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.005; done
  sleep "$pause"
  kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  state="during the preparation"; grep -q "play_v10 done" "$log" && state="after the preparation"
  packs=$(find "$out/data/rdata" -maxdepth 1 -name '*.qvrd' 2>/dev/null | wc -l)
  state="$state, $packs UI pack files in place"
  relog="$out/relaunch.log"
  CORVEL_LOG=1 timeout 120 dotnet "$player" --app "$out/package" --data-dir "$out/data" --frames 300 >"$relog" 2>&1
  if ! grep -q "ClosePreLoadView" "$relog"; then echo "bootstrap-kill: after a kill at '$pattern' +${pause}s the relaunch never reached the first screen (see $relog)"; status=1; continue; fi
  if ! "$corvel" package check "$out/package/package.zip" "$out/data" >"$out/check.log" 2>&1; then
    echo "bootstrap-kill: after a kill at '$pattern' +${pause}s the data folder is incomplete:"; cat "$out/check.log"; status=1; continue
  fi
  echo "bootstrap-kill: killed at '$pattern' +${pause}s ($state); the relaunch completed the data folder and reached the first screen"
done
exit $status
