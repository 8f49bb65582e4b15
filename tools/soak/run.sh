#!/usr/bin/env bash
# The full soak: 20,000 seeded random steps over every screen, headless, with the invariants checked after
# each step (tools/soak/SoakRun.cs). Usage: tools/soak/run.sh [--steps N] [--seed S] [--verbose]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tools/soak -c Release -v quiet -nologo >/dev/null
exec dotnet tools/soak/bin/Release/net10.0/Soak.dll --steps 20000 "$@"
