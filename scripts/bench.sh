#!/usr/bin/env bash
# Runs the BenchmarkDotNet suites; arguments go to BenchmarkDotNet, e.g.
#   scripts/bench.sh --filter '*Lua*'      scripts/bench.sh --list flat
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet run -c Release --project bench/Finora.Benchmarks -- "$@"
