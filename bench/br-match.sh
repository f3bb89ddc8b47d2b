#!/usr/bin/env bash
# A whole battle royale on the dedicated server: the island, N headless --autopilot clients on the loopback
# (default 24) and B computer opponents (default 6), the zone's stage times scaled down (--stage-time-scale,
# default 0.05) so the match ends in a few minutes; then the server's cycle: the host stops 5 s after the end
# and a new lobby is hosted 5 s later. Prints the time to the end, the longest server frame during the match
# start and the match, the players refused, and the cycle's two waits. Usage: bench/br-match.sh [N]
# (BOTS=opponents, SCALE=stage-time scale, LIMIT=seconds the match may take, default 900)
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-24}
limit=${LIMIT:-900}
out=$(mktemp -d /tmp/vorna-br-match.XXXX)
dotnet publish src/Vorna.Server -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out/server" >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
dotnet build src/Vorna.Desktop -c Release -o "$out/desktop" >>"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
pids=()
stop_all() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; pids=(); }
trap stop_all EXIT
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
log="$out/server.out"
XDG_DATA_HOME="$out" dotnet "$out/server/Vorna.Server.dll" --port "$port" --level 0 --min-players "$n" --bots "${BOTS:-6}" \
  --stage-time-scale "${SCALE:-0.05}" --log "$out/server.log" >"$log" 2>&1 &
pids+=("$!")
for i in $(seq 1 "$n"); do
  XDG_DATA_HOME="$out/c$i" dotnet "$out/desktop/Vorna.Desktop.dll" --headless --profile "p$i" --name "p$i" \
    --connect "127.0.0.1:$port" --ready --autopilot >"$out/c$i.out" 2>&1 &
  pids+=("$!")
  # Three at a time: the server admits only a few unfinished handshakes from one address.
  if [ $((i % 3)) = 0 ]; then sleep 2; fi
done
seconds() { date -d "$(echo "$1" | cut -c1-12)" +%s.%N; }
stamp() { grep -m1 -F "$1" "$log" | cut -d' ' -f1; }
wait_for() { for _ in $(seq 1 "$2"); do grep -q -F "$1" "$log" && return 0; sleep 1; done; return 1; }
wait_for "Starting match..0" 300 || { echo "the match never started (see $out)"; exit 1; }
started=$(stamp "Starting match..0")
wait_for "Match is over" "$limit" || { echo "no end within $limit s (see $out)"; exit 1; }
over=$(stamp "Match is over")
wait_for "Stop host!" 30 && wait_for "Restart hosting.." 30 || { echo "the server did not recycle (see $out)"; exit 1; }
sleep 3
stopped=$(stamp "Stop host!"); restarted=$(stamp "Restart hosting..")
lobbies=$(grep -c -F "Starting new lobby on Local network" "$log" || true)
longest=$(sed -n "/Starting match..0/,/Match is over/p" "$log" | grep ServerStatus | sed -E 's/.* max ([0-9.]+) .*/\1/' | sort -g | tail -1)
refused=$( (grep -l -i -E "refus|server full|lobby full|no space" "$out"/c*.out 2>/dev/null || true) | wc -l)
aboard=$(grep -m1 -o "Take-off: [0-9]* aboard, [0-9]* opponents" "$log" || echo "no take-off")
awk -v n="$n" -v s="$(seconds "$started")" -v o="$(seconds "$over")" -v st="$(seconds "$stopped")" -v r="$(seconds "$restarted")" \
  -v l="${longest:-0}" -v ref="$refused" -v ab="$aboard" -v lob="$lobbies" 'BEGIN {
  printf "%d clients: %s; match start to end %.0f s; longest server frame %.1f ms (%.2f of 16.7 ms); %d clients refused\n", n, ab, o - s, l * 1000 / 60, l, ref
  printf "end to host stop %.1f s, host stop to new lobby %.1f s; lobbies hosted %d\n", st - o, r - st, lob }'
grep ServerStatus "$log" | sed -n "/./p" | tail -n +1 >"$out/status.txt"
echo "(logs in $out; the server's load lines in $out/status.txt)"
