#!/usr/bin/env bash
# Installs what is missing, builds, and runs the game in a window (headless when there is no
# display). Arguments go to the client, e.g. --frames 300 --screenshot shot.png, or
# --game DIR [--release] -- ARGS to run the game in DIR with ARGS as its global arg.
set -euo pipefail

# Paths are the caller's: they are made absolute before changing to the repository.
args=()
while (($#)); do
  case $1 in
    --) args+=("$@"); break ;;
    --game|--screenshot|--data-path|--persistent-path|--streaming-assets-path|--cache-path|--package-archive)
      if (($# >= 2)); then args+=("$1" "$(realpath -m -- "$2")"); shift 2; continue; fi ;;
  esac
  args+=("$1"); shift
done

cd "$(dirname "$0")/.."
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Finora.Client -c Release -nologo -v q
exec dotnet run --project src/Finora.Client -c Release --no-build -- "${args[@]}"
