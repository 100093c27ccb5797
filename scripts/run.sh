#!/usr/bin/env bash
# Installs what is missing, builds, and runs the game in a window (headless when there is no
# display). Arguments go to the client, e.g. --frames 300 --screenshot shot.png.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Finora.Client -c Release -nologo -v q
exec dotnet run --project src/Finora.Client -c Release --no-build -- "$@"
