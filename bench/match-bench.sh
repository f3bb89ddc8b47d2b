#!/usr/bin/env bash
# The match benchmark: a dedicated server in the sandbox (LEVEL=0 for the island battle royale, whose
# window is then the countdown and the plane) and N headless --autopilot clients on the loopback, for
# each N given (default 2 4 8 16 24). Per N it prints the server's frame p50/p99 as fractions of a 16.7 ms
# frame, its CPU share (of one core), its loop rate, transport bytes a second per
# client each way (LiteNetLib's counts: its headers included, not the 28 bytes of IPv4 + UDP), heap
# allocated per server frame (the most of any 10-s line, the load lines' own texts not counted) and the frames
# of such a line that allocated at all (garb.fr), and the longest server frame of the window in which the match started; under
# each row, what a client is sent by kind (poses, other state, calls, spawns, the rest, the transport's own).
# The server reports its figures itself in its 10-second load line; the first line after the match
# starts is skipped so the JIT is warm. The server is published ready-to-run, as deploy/server.Dockerfile does
# (R2R=0 builds it plainly, so its first frames compile their code as they go). The aim for garbage is 0 B in
# every steady-state frame: the script says so at the end and exits with 3 when a frame of any N allocated.
# Usage: bench/match-bench.sh [N ...]   (MEASURE=seconds, default 30; LEVEL=level index, default 1, the
# sandbox; BOTS=30 for opponents, SERVER_ARGS for more server options)
set -euo pipefail
cd "$(dirname "$0")/.."
counts=("${@:-2 4 8 16 24}"); read -r -a counts <<<"${counts[*]}"
measure=${MEASURE:-30}
out=$(mktemp -d /tmp/vorna-match-bench.XXXX)
if [ "${R2R:-1}" = 1 ]; then
  dotnet publish src/Vorna.Server -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out/server" >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
else
  dotnet build src/Vorna.Server -c Release -o "$out/server" >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
fi
dotnet build src/Vorna.Desktop -c Release -o "$out/desktop" >>"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
ticks=$(getconf CLK_TCK)
pids=()
stop_all() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; pids=(); }
trap stop_all EXIT
# The load lines alone (with SERVER_ARGS=--profile the server adds its profile lines under each).
load="ServerStatus] frame p50"
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

garbage_over=()
printf '%4s %8s %8s %8s %6s %9s %9s %10s %8s %9s %s\n' N p50 p99 cpu fps down/cl up/cl "B/frame" "garb.fr" start "refused"
for n in "${counts[@]}"; do
  port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  home="$out/n$n"; mkdir -p "$home"
  XDG_DATA_HOME="$home" dotnet "$out/server/Vorna.Server.dll" --port "$port" --level "${LEVEL:-1}" --min-players "$n" --bots "${BOTS:-0}" ${SERVER_ARGS:-} --no-restart \
    --log "$home/server.log" >"$home/server.out" 2>&1 &
  server=$!; pids+=("$server")
  # The first load line covers the server's own start; the clients come after it, so the line that
  # covers the match start holds nothing else.
  for _ in $(seq 1 60); do grep -q "$load" "$home/server.out" && break; sleep 1; done
  for i in $(seq 1 "$n"); do
    XDG_DATA_HOME="$home/c$i" dotnet "$out/desktop/Vorna.Desktop.dll" --headless --profile "p$i" --name "p$i" \
      --connect "127.0.0.1:$port" --ready --autopilot >"$home/c$i.out" 2>&1 &
    pids+=("$!")
    # Three at a time: every client here comes from 127.0.0.1, and the server admits only a few
    # unfinished handshakes from one address.
    if [ $((i % 3)) = 0 ]; then sleep 2; fi
  done
  # The match has started when the server enters the level.
  for _ in $(seq 1 240); do grep -q "Starting match..0" "$home/server.out" && break; sleep 1; done
  started=$(grep -c "Starting match..0" "$home/server.out" || true)
  if [ "$started" = 0 ]; then printf '%4s  the match never started (see %s)\n' "$n" "$home"; stop_all; continue; fi
  lines_at_start=$(grep -c "$load" "$home/server.out" || true)
  # The load line covering the start, then one more to warm up, then the measured window.
  for _ in $(seq 1 60); do [ "$(grep -c "$load" "$home/server.out" || true)" -gt $((lines_at_start + 1)) ] && break; sleep 1; done
  c0=$(cpu_ticks "$server"); t0=$(date +%s.%N)
  sleep "$measure"
  c1=$(cpu_ticks "$server"); t1=$(date +%s.%N)
  cpu=$(awk -v a="$c0" -v b="$c1" -v s="$t0" -v e="$t1" -v k="$ticks" 'BEGIN{printf "%.3f", (b-a)/k/(e-s)}')
  start_max=$(grep "$load" "$home/server.out" | sed -n "$((lines_at_start + 1))p" | sed -E 's/.* max ([0-9.]+) .*/\1/')
  # The load lines written during the measured window.
  grep "$load" "$home/server.out" | tail -n +$((lines_at_start + 3)) | awk -v n="$n" -v cpu="$cpu" -v sm="$start_max" '
    { for (i = 1; i <= NF; i++) { if ($i == "p50") p50 += $(i+1); if ($i == "p99") p99 = ($(i+1) > p99 ? $(i+1) : p99);
        if ($i == "fps,") fps += $(i-1); if ($i == "in") din += $(i+1); if ($i == "out") dout += $(i+1); if ($i == "allocated") alloc = ($(i-2) > alloc ? $(i-2) : alloc)
        if ($i ~ /^garbage,?$/) garbage = ($(i-3) > garbage ? $(i-3) : garbage) }
      lines++ }
    END { if (lines == 0) { printf "%4s  no load line in the window\n", n; exit }
      printf "%4d %8.3f %8.3f %8s %6.1f %9.0f %9.0f %10d %8d %9s\n", n, p50/lines, p99, cpu, fps/lines, dout/lines/n, din/lines/n, alloc, garbage, sm }' | tee "$home/row" | tr -d '\n'
  read -r allocated garbage_frames < <(awk '{print $8, $9}' "$home/row") || true
  if [ "${allocated:-0}" != 0 ] || [ "${garbage_frames:-0}" != 0 ]; then garbage_over+=("$n clients: $allocated B a frame, $garbage_frames frames with garbage in a line;"); fi
  refused=$( (grep -l -i -E "refus|lobby full|no space" "$home"/c*.out 2>/dev/null || true) | wc -l)
  printf ' %s\n' "$refused"
  # What a client is sent, by kind (the server's own split of the same window).
  grep "$load" "$home/server.out" | tail -n +$((lines_at_start + 3)) | awk '
    { for (i = 1; i <= NF; i++) if ($i ~ /^(poses|state|calls|spawns|other|transport)$/) sum[$i] += $(i+1); lines++ }
    END { if (lines > 0) printf "     sent a client: poses %.0f, state %.0f, calls %.0f, spawns %.0f, other %.0f, transport %.0f B/s\n",
      sum["poses"]/lines, sum["state"]/lines, sum["calls"]/lines, sum["spawns"]/lines, sum["other"]/lines, sum["transport"]/lines }'
  stop_all
done
echo "(logs in $out)"
if [ ${#garbage_over[@]} -gt 0 ]; then
  echo "garbage over the aim of 0 B a frame: ${garbage_over[*]}"
  exit 3
fi
echo "garbage: 0 B a frame at every N (the aim)"
