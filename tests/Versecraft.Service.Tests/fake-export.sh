#!/usr/bin/env bash
# A stand-in for the program's export verb, for the service's tests: the same command-line shapes (a whole export, a
# segment I/K, a join of parts) over a test pattern of FAKE_FRAMES frames (default 90) instead of a project. Each run
# takes FAKE_SECONDS (default 0) while it prints its progress (JSON lines with --progress json, else the bar's lines), writes to a temporary name and renames it
# into place; FAKE_LOG gets a line per run that completed. Encoded losslessly, so that the decoded frames of the parts
# joined are those of the whole.
set -euo pipefail
[ "${1:-}" = export ] || { echo "fake-export: only export" >&2; exit 2; }
shift
out="" segment="" join=() noclobber=0 hashes="" json=0
while [ $# -gt 0 ]; do
  case "$1" in
    --script|--quality) shift 2 ;;
    --segment) segment=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --no-clobber) noclobber=1; shift ;;
    --frame-hashes) hashes=$2; shift 2 ;;
    --progress) [ "$2" = json ] && json=1; shift 2 ;;
    --join) shift; while [ $# -gt 0 ] && [[ "$1" != --* ]]; do join+=("$1"); shift; done ;;
    *) echo "fake-export: unknown argument $1" >&2; exit 2 ;;
  esac
done
frames=${FAKE_FRAMES:-90}
steps=10
seconds=${FAKE_SECONDS:-0}
for i in $(seq 1 $steps); do
  sleep "$(awk -v s="$seconds" -v n=$steps 'BEGIN { print s / n }')"
  if [ "$json" = 1 ]; then
    echo "{\"event\":\"progress\",\"percent\":$((i * 100 / steps))}"
  else
    echo "[##########] $((i * 100 / steps)) %  0:00 / 0:03" >&2
  fi
done
tmp="$(dirname "$out")/.$(basename "$out").fake-$$.mp4"
encode=(-c:v libx264 -qp 0 -preset ultrafast -g 100000 -pix_fmt yuv420p)
if [ ${#join[@]} -gt 0 ]; then
  list="$tmp.txt"
  for p in "${join[@]}"; do
    [ -f "$p" ] || { echo "fake-export: the part '$p' does not exist" >&2; exit 2; }
    echo "file '$p'" >> "$list"
  done
  ffmpeg -v error -y -f concat -safe 0 -i "$list" -c:v copy -f mp4 "$tmp"
  rm -f "$list"
  what=join
else
  first=0 last=$frames what=whole
  if [ -n "$segment" ]; then
    i=${segment%/*} k=${segment#*/}
    first=$(( (i - 1) * frames / k )) last=$(( i * frames / k )) what="segment $i"
  fi
  ffmpeg -v error -y -f lavfi -i "testsrc2=size=64x48:rate=30" \
    -vf "trim=start_frame=$first:end_frame=$last,setpts=PTS-STARTPTS" "${encode[@]}" -f mp4 "$tmp"
  if [ -n "$hashes" ]; then
    ffmpeg -v error -i "$tmp" -f framemd5 - | grep -v '^#' | awk -F, -v n="$first" '{ gsub(/ /, "", $6); print n + NR - 1, $6 }' > "$hashes"
  fi
fi
if [ "$noclobber" = 1 ] && [ -e "$out" ]; then
  rm -f "$tmp"; echo "fake-export: '$out' exists" >&2; exit 1
fi
mv "$tmp" "$out"
[ -n "${FAKE_LOG:-}" ] && echo "$what" >> "$FAKE_LOG"
echo "$out"
