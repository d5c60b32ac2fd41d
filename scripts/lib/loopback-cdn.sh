# Sourced by the player passes in scripts/test.d: builds the player and the tool (unless the test
# command built them already), starts `corvel serve` on a free loopback port over OUT/packs/cdn and
# sets `corvel`, `player` and `url`; the server stops when the sourcing script exits.
# Usage: loopback_cdn NAME OUT   (NAME starts the error line)
loopback_cdn() {
  local name=$1
  out=$2
  rm -rf "$out"; mkdir -p "$out/packs/cdn"
  corvel="$root/src/Corvel.Tools/bin/Debug/net10.0/corvel"
  player="$root/src/Corvel.Player/bin/Debug/net10.0/corvel-player.dll"
  if [ -z "${CORVEL_PREBUILT:-}" ]; then
    dotnet build src/Corvel.Player -c Debug -nologo -v q >/dev/null || exit 1
    dotnet build src/Corvel.Tools -c Debug -nologo -v q >/dev/null || exit 1
  fi
  "$corvel" serve "$out/packs/cdn" --port 0 >"$out/serve.log" 2>&1 &
  serve_pid=$!
  trap 'kill "$serve_pid" 2>/dev/null; wait "$serve_pid" 2>/dev/null' EXIT
  url=""
  for _ in $(seq 1 100); do url=$(sed -n 's/^serving \(http[^ ]*\).*/\1/p' "$out/serve.log" | head -1); [ -n "$url" ] && break; sleep 0.1; done
  [ -n "$url" ] || { echo "$name: corvel serve did not start"; exit 1; }
}
