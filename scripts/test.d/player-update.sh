#!/usr/bin/env bash
# The real player process against a loopback `corvel serve`, in release mode: a first launch downloads
# every pack file and reaches the demo's first screen; a relaunch downloads nothing; after a new
# publication a relaunch downloads only the changed files. Runs in the window the test command provides
# (Xvfb), so frames run in real time. Prints one line per launch and fails on the first mismatch.
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
out="$root/build/test-player-update"
rm -rf "$out"; mkdir -p "$out/packs/cdn"
[ -n "${CORVEL_PREBUILT:-}" ] || dotnet build src/Corvel.Player -c Debug -nologo -v q >/dev/null || exit 1
corvel="$root/src/Corvel.Tools/bin/Debug/net10.0/corvel"
player="$root/src/Corvel.Player/bin/Debug/net10.0/corvel-player.dll"
[ -x "$corvel" ] || dotnet build src/Corvel.Tools -c Debug -nologo -v q >/dev/null || exit 1

"$corvel" serve "$out/packs/cdn" --port 0 >"$out/serve.log" 2>&1 &
serve_pid=$!
trap 'kill "$serve_pid" 2>/dev/null; wait "$serve_pid" 2>/dev/null' EXIT
url=""
for _ in $(seq 1 100); do url=$(sed -n 's/^serving \(http[^ ]*\).*/\1/p' "$out/serve.log" | head -1); [ -n "$url" ] && break; sleep 0.1; done
[ -n "$url" ] || { echo "player-update: corvel serve did not start"; exit 1; }

publish() { CORVEL_TOOL="$corvel" DEMO_OUT="$out" bash scripts/build-demo --cdn-url "${url%/}" --revision "$1" >/dev/null; }
launch() {
  local name="$1" expect="$2"
  local log="$out/$name.log"
  CORVEL_LOG=1 timeout 120 dotnet "$player" --app "$out/package" --data-dir "$out/data" --frames 300 >"$log" 2>&1
  local count; count=$(sed -n 's/.*NeedUpdate FileCount:\([0-9]*\).*/\1/p' "$log" | tail -1)
  if ! grep -q "ClosePreLoadView" "$log"; then echo "player-update: $name never reached the first screen (see $log)"; return 1; fi
  if [ "$count" != "$expect" ]; then echo "player-update: $name downloaded ${count:-?} files, expected $expect (see $log)"; return 1; fi
  echo "player-update: $name downloaded $count files and reached the first screen"
}

publish 1 || exit 1
printf '[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n' > "$out/package/engine.ini"
launch first 22 || exit 1  # the script packs come from the package; the bundle manifest is downloaded
launch relaunch 0 || exit 1
publish 2 || exit 1
printf '[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n' > "$out/package/engine.ini"
launch after-publication 2 || exit 1
