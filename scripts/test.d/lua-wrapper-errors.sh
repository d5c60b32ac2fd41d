#!/usr/bin/env bash
# Runs the Lua binding tests with the native error stubs turned off, so that the portable path (errors
# raised by a Lua wrapper around each bound function, used off x86-64) stays tested. Writes its trx under "$RESULTS".
set -uo pipefail
cd "$(dirname "$0")/../.."
results="${RESULTS:-TestResults/run}"
CORVEL_LUA_TRAMPOLINE=0 dotnet test tests/Corvel.Lua.Tests -c Debug --no-build -nologo \
  --logger "trx;LogFileName=lua-wrapper-errors.trx" --logger "console;verbosity=minimal" \
  --results-directory "$results/lua-wrapper-errors"
