#!/bin/sh
# Publishes the desktop program as a self-contained build, compiled ahead of time (ReadyToRun)
# so it starts without waiting for the JIT. Usage: tools/release/publish.sh [RID] [OUTPUT]
# RID defaults to linux-x64; OUTPUT to artifacts/trainrun-RID.
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
rid=${1:-linux-x64}
out=${2:-"$here/artifacts/trainrun-$rid"}
dotnet publish "$here/src/Desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$out"
echo "Published $rid to $out"
