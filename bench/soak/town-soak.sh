#!/usr/bin/env bash
# Long run of the windowed demo with many bots: the local servers with --bots N, the client in a
# 1280x720 virtual display logged in to the town, its resident memory sampled and its error lines
# counted once a minute. Ends by itself after --minutes and prints the memory change between the
# warm-up mark and the end. Screenshots of minute 1 and the end are written as .xwd where xwd is installed.
#   bench/soak/town-soak.sh [--minutes 30] [--bots 100] [--warmup 5] [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

minutes=30
bots=100
warmup=5
out=""
while [ $# -gt 0 ]; do
    case "$1" in
        --minutes) minutes=$2; shift 2 ;;
        --bots) bots=$2; shift 2 ;;
        --warmup) warmup=$2; shift 2 ;;
        --out) out=$2; shift 2 ;;
        *) echo "town-soak.sh: unknown option $1" >&2; exit 2 ;;
    esac
done
[[ "$minutes" =~ ^[0-9]+$ && "$bots" =~ ^[0-9]+$ && "$warmup" =~ ^[0-9]+$ ]] || { echo "town-soak.sh: --minutes, --bots and --warmup take numbers" >&2; exit 2; }
[ "$warmup" -lt "$minutes" ] || { echo "town-soak.sh: --warmup must be shorter than --minutes" >&2; exit 2; }
out=${out:-$(mktemp -d /tmp/tv-soak-XXXXXX)}
mkdir -p "$out"

command -v xdotool >/dev/null 2>&1 || bash tools/setup-machine.sh
command -v xdotool >/dev/null 2>&1 || { echo "town-soak.sh: needs xdotool to press Return on the login screen" >&2; exit 1; }

app="$PWD/src/Tarnveil.Desktop/bin/Release/net10.0"
mkdir -p obj
(
    flock 9
    bash tools/setup-machine.sh
    dotnet build Tarnveil.slnx -c Release -v quiet -nologo >/dev/null
    dotnet run -c Release --no-build --project tools/Tarnveil.Pack -- --content content --out "$app" --quiet
) 9>obj/run-demo.lock

dotnet run -c Release --no-build --project tools/Tarnveil.DevServer -- \
    --http-port 0 --game-port 0 --bots "$bots" --update-root "$app/update" --web-root "$PWD/content/web" \
    --ready-file "$out/ports" --quiet >"$out/server.log" 2>&1 &
server=$!
cleanup() { kill "$server" 2>/dev/null || true; }
trap cleanup EXIT
for _ in $(seq 300); do
    [ -s "$out/ports" ] && break
    kill -0 "$server" 2>/dev/null || { echo "town-soak.sh: the servers stopped" >&2; exit 1; }
    sleep 0.1
done
http_port=$(sed -n 's/^http=//p' "$out/ports")
game_port=$(sed -n 's/^game=//p' "$out/ports")

export SOAK_APP="$app" SOAK_OUT="$out" SOAK_MINUTES="$minutes" SOAK_WARMUP="$warmup" SOAK_HTTP="$http_port" SOAK_GAME="$game_port" SOAK_VOICE="$PWD/content/voice/sample.wav"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
set -uo pipefail
"$SOAK_APP/Tarnveil.Desktop" --data-dir "$SOAK_OUT/data" --size 1280x720 \
    --update-url "http://127.0.0.1:$SOAK_HTTP/update/\$version/" --version-url "http://127.0.0.1:$SOAK_HTTP/version.php" \
    --upload-url "http://127.0.0.1:$SOAK_HTTP/upload.php" --microphone-fallback "$SOAK_VOICE" \
    --game-server "127.0.0.1:$SOAK_GAME">"$SOAK_OUT/client.out" 2>"$SOAK_OUT/client.err" &
client=$!
# The login screen takes the remembered or default name; Return in its focused name field enters.
for _ in $(seq 600); do
    grep -q "Game.OnInitOK" "$SOAK_OUT/client.out" 2>/dev/null && break
    kill -0 $client 2>/dev/null || break
    sleep 0.1
done
sleep 3
wid=$(timeout 20 xdotool search --sync --onlyvisible --pid $client 2>/dev/null | head -1)
[ -n "$wid" ] && timeout 5 xdotool windowfocus --sync "$wid" 2>/dev/null
for _ in 1 2 3 4 5; do
    # Held for a moment: a press and release within one frame is not seen.
    xdotool keydown Return; sleep 0.3; xdotool keyup Return
    sleep 5
    grep -q "\[net\] in world" "$SOAK_OUT/client.out" && break
done
grep -q "\[net\] in world" "$SOAK_OUT/client.out" || echo "town-soak.sh: the client did not enter the world" >&2
start=$(date +%s)
echo "minute,rss_kb,errors" >"$SOAK_OUT/samples.csv"
for m in $(seq 0 "$SOAK_MINUTES"); do
    while [ $(( $(date +%s) - start )) -lt $(( m * 60 )) ]; do
        kill -0 $client 2>/dev/null || break 2
        sleep 1
    done
    rss=$(awk "/^VmRSS/ {print \$2}" /proc/$client/status 2>/dev/null || echo 0)
    errors=$(grep -c "^\[Error\]\|^\[Exception\]\|^\[Assert\]" "$SOAK_OUT/client.err" 2>/dev/null || true)
    echo "$m,$rss,$errors" >>"$SOAK_OUT/samples.csv"
    [ "$m" = 1 ] && { xwd -root -silent >"$SOAK_OUT/minute1.xwd" 2>/dev/null || true; }
done
kill -0 $client 2>/dev/null && alive=1 || alive=0
xwd -root -silent >"$SOAK_OUT/end.xwd" 2>/dev/null || true
kill $client 2>/dev/null; wait $client 2>/dev/null
echo "alive_at_end=$alive" >"$SOAK_OUT/result"
'
kill "$server" 2>/dev/null || true

at() { awk -F, -v m="$1" '$1 == m {print $2}' "$out/samples.csv"; }
first=$(at "$warmup"); last=$(at "$minutes")
errors=$(tail -1 "$out/samples.csv" | cut -d, -f3)
server_errors=$(grep -c "^\[Error\]\|^\[Exception\]" "$out/server.log" || true)
cat "$out/result" 2>/dev/null || true
echo "samples: $out/samples.csv"
if [ -n "$first" ] && [ -n "$last" ]; then
    awk -v a="$first" -v b="$last" -v w="$warmup" -v e="$minutes" 'BEGIN { printf "resident memory: minute %d %.1f MiB, minute %d %.1f MiB, change %+.1f%%\n", w, a/1024, e, b/1024, (b-a)*100/a }'
else
    echo "the client did not last to minute $minutes"
fi
echo "client error lines: ${errors:-?}; server error lines: $server_errors"
