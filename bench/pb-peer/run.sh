#!/usr/bin/env bash
# Runs a peer's pb encode/decode benchmark (a bench.lua that requires "pb" and "protoc") inside the host
# through scripts/lua.sh, N times: bench/pb-peer/run.sh PATH/TO/bench.lua [RUNS]. The schema it compiles
# with protoc.lua is bench.proto here, compiled by Google.Protobuf.Tools' protoc from the NuGet cache.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
bench="$(realpath "$1")"
runs="${2:-5}"
protoc="$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/google.protobuf.tools/*/tools/linux_x64/protoc | tail -1)"
chmod +x "$protoc"
schema="$(mktemp --suffix .pb)"
trap 'rm -f "$schema"' EXIT
"$protoc" --proto_path="$here" --descriptor_set_out="$schema" bench.proto
for ((i = 0; i < runs; i++)); do
  PBB_SCHEMA="$schema" LUA_PATH="$here/?.lua;;" "$here/../../scripts/lua.sh" "$bench" 2>/dev/null
done
