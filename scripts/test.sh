#!/usr/bin/env bash
# Runs every check and test: formatting, build, unit tests, window tests under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet format whitespace Finora.sln --verify-no-changes
dotnet build Finora.sln -c Release -warnaserror -nologo -v q

# Window tests need a display: give them a virtual one when there is none.
run_tests() {
  dotnet test Finora.sln -c Release --no-build -nologo -v q "$@"
}
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "$(declare -f run_tests); run_tests $*"
else
  run_tests "$@"
fi
