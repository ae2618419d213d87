#!/usr/bin/env bash
# Runs the game. It is compiled ahead for this machine (ready-to-run), so the window opens and the
# scenes load sooner than from a plain build; arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
out=src/KelumiSupermarket/bin/ready
if dotnet publish src/KelumiSupermarket -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v q; then
  exec dotnet "$out/KelumiSupermarket.dll" "$@"
fi
echo "run.sh: the ahead-of-time build failed; starting from a plain build" >&2
exec dotnet run --project src/KelumiSupermarket -c Release -- "$@"
