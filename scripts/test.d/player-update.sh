#!/usr/bin/env bash
# The real player process against a loopback `corvel serve`, in release mode: a first launch downloads
# every pack file and reaches the demo's first screen; a relaunch downloads nothing; after a new
# publication a relaunch downloads only the changed files. A relaunch that checks every file again finds
# the first launch's files all current. Runs in the window the test command provides
# (Xvfb), so frames run in real time. Prints one line per launch and fails on the first mismatch.
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
source scripts/lib/loopback-cdn.sh
loopback_cdn player-update "$root/build/test-player-update"

# Each publication logs every download, so that a wrong count names the files it counted.
publish() {
  CORVEL_TOOL="$corvel" DEMO_OUT="$out" bash scripts/build-demo --cdn-url "${url%/}" --revision "$1" >/dev/null || return 1
  sed -i 's|<OpenDownloadLog>0</OpenDownloadLog>|<OpenDownloadLog>1</OpenDownloadLog>|' "$out/packs/cdn/remote/config.xml"
}
launch() {
  local name="$1" expect="$2"
  local log="$out/$name.log"
  CORVEL_LOG=1 timeout 120 dotnet "$player" --app "$out/package" --data-dir "$out/data" --frames 300 >"$log" 2>&1
  local count; count=$(sed -n 's/.*NeedUpdate FileCount:\([0-9]*\).*/\1/p' "$log" | tail -1)
  if ! grep -q "ClosePreLoadView" "$log"; then echo "player-update: $name never reached the first screen (see $log)"; return 1; fi
  if [ "$count" != "$expect" ]; then
    echo "player-update: $name downloaded ${count:-?} files, expected $expect (see $log); the files:"
    grep -E "need updata::|res start update" "$log" | sed 's/^/  /'
    return 1
  fi
  echo "player-update: $name downloaded $count files and reached the first screen"
}

publish 1 || exit 1
printf '[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n' > "$out/package/engine.ini"
launch first 22 || exit 1  # the script packs come from the package; the bundle manifest is downloaded
launch relaunch 0 || exit 1
# A relaunch after a finished update trusts the finish flag and checks nothing; this one checks every
# file against the version list again, so a file the first launch left unrecorded or damaged shows here.
printf update > "$out/data/rdata/update.flag"
launch recheck 0 || exit 1
publish 2 || exit 1
printf '[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n' > "$out/package/engine.ini"
launch after-publication 2 || exit 1
