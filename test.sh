#!/usr/bin/env bash
# Builds everything and runs every test project. The window tests run under Xvfb when it is there.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build KelumiSupermarket.slnx -c Release -nologo -v q
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test KelumiSupermarket.slnx -c Release --no-build -nologo
fi
exec dotnet test KelumiSupermarket.slnx -c Release --no-build -nologo
