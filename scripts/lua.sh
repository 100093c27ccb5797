#!/usr/bin/env bash
# Runs a Lua file the way the stock luajit / lua command does, inside the host: the host's modules (pb and
# its companions, cjson, lpeg, socket, bit) through require, no window, scene or dev server.
#   scripts/lua.sh [-e CODE]... [FILE | -] [ARGS...]
# Standard input and output are the script's; the engine's log goes to standard error and Player.log.
# The exit code is os.exit's, or 1 on an uncaught error. FINORA_LUA_LIB=liblua5.1.so.0 runs it on PUC Lua 5.1.
# The client is built first when it is missing (FINORA_LUA_BUILD=1 rebuilds it); build output goes to standard error.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
client="$root/src/Finora.Client/bin/Release/net10.0/Finora.Client.dll"
if [[ ! -f $client || -n ${FINORA_LUA_BUILD:-} ]]; then
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet build "$root/src/Finora.Client" -c Release -nologo -v q >&2
fi
exec dotnet "$client" --lua "$@"
