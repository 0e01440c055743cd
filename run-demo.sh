#!/usr/bin/env bash
# Builds and runs the demo game with its local servers on loopback.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Tarnveil.slnx -c Release -v quiet -nologo
dotnet run -c Release --no-build --project src/Tarnveil.Desktop -- "$@"
