#!/usr/bin/env bash
# Builds the shell and the demo content, starts the local servers on loopback and runs the client.
# Options go to the client (for example --headless --frames 120 --data-dir /tmp/tarnveil-demo).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bash tools/setup-machine.sh
dotnet build Tarnveil.slnx -c Release -v quiet -nologo
app="$PWD/src/Tarnveil.Desktop/bin/Release/net10.0"
# Packaged resources (StreamingAssets), built-in resources (Resources) and the update versions go beside the executable.
dotnet run -c Release --no-build --project tools/Tarnveil.Pack -- --content content --out "$app" --quiet
dotnet run -c Release --no-build --project tools/Tarnveil.DevServer -- \
    --http-port 18080 --game-port 18090 --update-root "$app/update" --quiet &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 100); do
    (exec 3<>/dev/tcp/127.0.0.1/18080) 2>/dev/null && break
    sleep 0.1
done
dotnet run -c Release --no-build --project src/Tarnveil.Desktop -- "$@"
