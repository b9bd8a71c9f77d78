#!/usr/bin/env bash
# Figures for docs/render-service.md: a script exported straight by the command line and through the render service
# (a Redis server and one worker of this machine), as interleaved pairs; per run the wall time, the processor time of
# the export's whole process tree (user + system), and for the service what the worker and the server spent beside it;
# then whether the two videos hold the same recorded pictures (their frame hashes) and the same decoded frames (a video
# made in segments is encoded a segment at a time, so its decoded frames differ from the first cut on).
# Usage: scripts/service-figures.sh [SCRIPT] [PAIRS] [SEGMENTS]   (default examples/lyrics.jsonl, 3 pairs, 1 segment)
# Needs a display (DISPLAY, or run it under xvfb-run -a) and redis-server.
set -euo pipefail
repo=$(cd "$(dirname "$(readlink -f "$0")")/.." && pwd)
script=$(readlink -f "${1:-$repo/examples/lyrics.jsonl}")
pairs=${2:-3}
segments=${3:-1}
work=$(mktemp -d "${TMPDIR:-/tmp}/versecraft-figures.XXXXXX")
tick=$(getconf CLK_TCK)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
"$repo/run.sh" --version >/dev/null   # builds first, outside the figures

port=$(( 20000 + RANDOM % 30000 ))
redis-server --port "$port" --bind 127.0.0.1 --save '' --appendonly no --dir "$work" >"$work/redis.log" 2>&1 &
redis=$!; pids+=("$redis")
for _ in $(seq 50); do redis-cli -p "$port" ping >/dev/null 2>&1 && break; sleep 0.1; done
for _ in $(seq "$segments"); do
  "$repo/run.sh" serve --redis "127.0.0.1:$port" >>"$work/worker.log" 2>&1 &
  pids+=("$!")
done
workers=("${pids[@]:1}")

# Processor seconds of a process: its own (fields 14, 15) and its waited-for children's (16, 17).
cpu() { awk -v t="$tick" '{ sub(/^.*\) /, ""); print ($12 + $13) / t, ($14 + $15) / t }' "/proc/$1/stat"; }
sum_cpu() { local own=0 kids=0 o k; for p in "$@"; do read -r o k < <(cpu "$p"); own=$(echo "$own + $o" | bc -l); kids=$(echo "$kids + $k" | bc -l); done; echo "$own $kids"; }
video_seconds() { ffprobe -v error -show_entries format=duration -of csv=p=0 "$1"; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) processors; $segments segment(s), $segments worker(s)"
printf '%-8s %-5s %8s %8s %8s %12s %10s %10s %8s\n' run pair wall_s cpu_s video_s cpu_s_per_min worker_s server_s peak_mb
for pair in $(seq "$pairs"); do
  out="$work/direct-$pair.mp4"
  start=$(date +%s.%N)
  /usr/bin/time -f '%U %S %M' -o "$work/time" "$repo/run.sh" export --script "$script" --frame-hashes "$out.md5" --out "$out" >/dev/null 2>"$work/direct.log"
  wall=$(echo "$(date +%s.%N) - $start" | bc -l)
  cpu_s=$(awk '{ print $1 + $2 }' "$work/time")
  v=$(video_seconds "$out")
  peak=$(awk '{ print $3 / 1024 }' "$work/time")
  printf '%-8s %-5s %8.1f %8.1f %8.1f %12.1f %10s %10s %8.0f\n' export "$pair" "$wall" "$cpu_s" "$v" "$(echo "$cpu_s * 60 / $v" | bc -l)" - - "$peak"

  out="$work/service-$pair.mp4"
  read -r w_own0 w_kids0 < <(sum_cpu "${workers[@]}")
  read -r r_own0 _ < <(cpu "$redis")
  start=$(date +%s.%N)
  "$repo/run.sh" submit "$script" --out "$out" --segments "$segments" --frame-hashes "$out.md5" --redis "127.0.0.1:$port" --wait >/dev/null 2>"$work/submit.log"
  wall=$(echo "$(date +%s.%N) - $start" | bc -l)
  read -r w_own1 w_kids1 < <(sum_cpu "${workers[@]}")
  read -r r_own1 _ < <(cpu "$redis")
  cpu_s=$(echo "$w_kids1 - $w_kids0" | bc -l)
  v=$(video_seconds "$out")
  printf '%-8s %-5s %8.1f %8.1f %8.1f %12.1f %10.2f %10.2f %8s\n' service "$pair" "$wall" "$cpu_s" "$v" "$(echo "$cpu_s * 60 / $v" | bc -l)" \
    "$(echo "$w_own1 - $w_own0" | bc -l)" "$(echo "$r_own1 - $r_own0" | bc -l)" -
  a=$(ffmpeg -v error -i "$work/direct-$pair.mp4" -map 0:v -f framemd5 - | grep -v '^#' | awk -F, '{ print $6 }' | md5sum)
  b=$(ffmpeg -v error -i "$out" -map 0:v -f framemd5 - | grep -v '^#' | awk -F, '{ print $6 }' | md5sum)
  pictures=$(cmp -s "$work/direct-$pair.mp4.md5" "$out.md5" && echo "the same recorded pictures" || echo "other recorded pictures")
  [ "$a" = "$b" ] && decoded="the same decoded frames" || decoded="other decoded frames"
  echo "pair $pair: $pictures, $decoded"
done
