#!/usr/bin/env bash
# Builds the shell and the demo content, starts the local servers on loopback and runs the client.
# Its own options: --ports HTTP,GAME (default: free ports) and --help; every other option goes to
# the client (for example --headless --frames 120 --data-dir /tmp/tarnveil-demo).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() {
    cat <<'TEXT'
Usage: ./run-demo.sh [--ports HTTP,GAME] [--bots N] [client options]
  --ports HTTP,GAME      loopback ports of the update server and the game server
                         (default: two free ports, so several demos can run at once)
  --bots N               bots in the game world that walk, chat and fight (default 3)
  --help                 this text
Client options (passed on to the executable):
TEXT
    # The client's own usage text, read from its source so it never goes stale.
    sed -n '/Usage = """/,/""";/p' src/Tarnveil.Desktop/DesktopOptions.cs | sed '1,2d;$d' | sed 's/^        //'
}

http_port=0
game_port=0
bots=3
client=()
while [ $# -gt 0 ]; do
    case "$1" in
        --help|-h) usage; exit 0 ;;
        --ports)
            if [[ "${2:-}" =~ ^([0-9]+),([0-9]+)$ ]]; then
                http_port=${BASH_REMATCH[1]}; game_port=${BASH_REMATCH[2]}; shift 2
            else
                echo "run-demo.sh: --ports needs HTTP,GAME, for example --ports 18080,18090" >&2; exit 2
            fi ;;
        --bots)
            if [[ "${2:-}" =~ ^[0-9]+$ ]]; then
                bots=$2; shift 2
            else
                echo "run-demo.sh: --bots needs a number, for example --bots 100" >&2; exit 2
            fi ;;
        *) client+=("$1"); shift ;;
    esac
done

app="$PWD/src/Tarnveil.Desktop/bin/Release/net10.0"
# Demos started side by side build one after another: two builds writing the same outputs break both.
mkdir -p obj
(
    flock 9
    bash tools/setup-machine.sh
    dotnet build Tarnveil.slnx -c Release -v quiet -nologo
    # Packaged resources (StreamingAssets), built-in resources (Resources) and the update versions go beside the executable.
    dotnet run -c Release --no-build --project tools/Tarnveil.Pack -- --content content --out "$app" --quiet
) 9>obj/run-demo.lock

ready=$(mktemp -d)
dotnet run -c Release --no-build --project tools/Tarnveil.DevServer -- \
    --http-port "$http_port" --game-port "$game_port" --bots "$bots" --update-root "$app/update" --web-root "$PWD/content/web" \
    --ready-file "$ready/ports" --quiet &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -rf "$ready"' EXIT
for _ in $(seq 300); do
    [ -s "$ready/ports" ] && break
    kill -0 "$server" 2>/dev/null || { wait "$server"; exit 1; }
    sleep 0.1
done
[ -s "$ready/ports" ] || { echo "run-demo.sh: the local servers did not start" >&2; exit 1; }
http_port=$(sed -n 's/^http=//p' "$ready/ports")
game_port=$(sed -n 's/^game=//p' "$ready/ports")
echo "servers on 127.0.0.1: update $http_port, game $game_port"
dotnet run -c Release --no-build --project src/Tarnveil.Desktop -- \
    --update-url "http://127.0.0.1:$http_port/update/\$version/" \
    --version-url "http://127.0.0.1:$http_port/version.php" \
    --upload-url "http://127.0.0.1:$http_port/upload.php" \
    --microphone-fallback "$PWD/content/voice/sample.wav" \
    --game-server "127.0.0.1:$game_port" "${client[@]}"
