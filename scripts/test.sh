#!/usr/bin/env bash
# Runs every check and test: formatting, Release build, all test projects (window tests on a
# virtual display), then the Lua-hosting projects again on PUC Lua 5.1. Ends with
# "N passed, N failed" over both passes; exits non-zero if anything failed.
# Extra arguments go to dotnet test (e.g. --filter FullyQualifiedName~Raylib).
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "test: checking formatting"
dotnet format whitespace Finora.sln --verify-no-changes ||
  { echo "test: formatting check failed (dotnet format whitespace Finora.sln fixes it)"; exit 1; }
echo "test: building (Release)"
# Warnings are errors in src/ (Directory.Build.props), not in tests and benchmarks.
dotnet build Finora.sln -c Release -nologo -v q || { echo "test: build failed"; exit 1; }

# Always a virtual display, also on a desktop: window tests must not depend on the user's screen.
# The end-to-end tests start a private Xvfb of their own as well.
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
puc_lib=liblua5.1.so.0
xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet test Finora.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?

# The same binaries once more on PUC Lua 5.1 (LuaJIT is the default): the projects that host Lua
# in the test process. One interpreter per process, so this is a separate run.
for project in tests/Finora.Lua.Tests tests/Finora.Framework.Tests; do
  echo "test: $project on PUC Lua 5.1 ($puc_lib)"
  FINORA_LUA_LIB=$puc_lib xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test "$project" -c Release --no-build -nologo "$@" 2>&1 | tee -a "$log" || status=$?
done

# One summary line per test project: "Passed!  - Failed: 0, Passed: 21, Skipped: 0, Total: 21, ..."
sum() { { grep -E '^(Passed|Failed)!' "$log" || true; } | { grep -oE "$1: +[0-9]+" || true; } | awk '{ s += $NF } END { print s + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
if grep -qE 'Test Run Aborted|test host process crashed' "$log"; then
  echo "test: a test host crashed or the run was aborted (see above)"
  status=1
fi
[ "$failed" -eq 0 ] || status=1
[ "$skipped" -eq 0 ] || echo "$skipped skipped"
echo "$passed passed, $failed failed"
exit $status
