#!/usr/bin/env bash
# Runs the Lua binding tests again on PUC Lua 5.1 through the runtime switch, in a process without LuaJIT
# preloaded (two Lua runtimes in one process crash). Writes its trx under "$RESULTS".
set -uo pipefail
cd "$(dirname "$0")/../.."
results="${RESULTS:-TestResults/run}"
env -u LD_PRELOAD CORVEL_LUA_LIB=puc dotnet test tests/Corvel.Lua.Tests -c Debug --no-build -nologo \
  --logger "trx;LogFileName=lua-puc.trx" --logger "console;verbosity=minimal" \
  --results-directory "$results/lua-puc"
