#!/usr/bin/env bash
# Exports every example script and prints the hashes of its decoded frames (ffmpeg framemd5), one file per
# example, so that a change to the frame loop or the renderer can be checked frame by frame:
#   scripts/frame-hashes.sh OUT_DIR [QUALITY] [EXAMPLE...]
#   diff -r before/ after/
# QUALITY is the size class (720 by default). Examples run one after the other; set JOBS=N to run N at once,
# KEEP=1 to keep the MP4 files beside the hashes. NAME.pictures.md5 holds the hashes of the pictures as drawn, before
# encoding: one changed pixel changes that frame's line only, where the decoded frames' hashes change from there on.
set -euo pipefail
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=${1:?usage: scripts/frame-hashes.sh OUT_DIR [QUALITY] [EXAMPLE...]}
quality=${2:-720}
shift $(( $# >= 2 ? 2 : 1 ))
mkdir -p "$out"
out=$(cd "$out" && pwd)
if [ $# -gt 0 ]; then names=("$@"); else
  names=(); for f in "$repo"/examples/*.jsonl; do names+=("$(basename "$f" .jsonl)"); done
fi
one() {
  local name=$1 mp4="$out/$1.mp4"
  if ! "$repo/run.sh" export --script "$repo/examples/$name.jsonl" --quality "$quality" --frame-hashes "$out/$name.pictures.md5" --out "$mp4" >/dev/null 2>"$out/$name.log"; then
    echo "$name: export failed (see $out/$name.log)" >&2; return 1
  fi
  # Only the hashes are kept: the stream header and the per-frame lines, without the file's name.
  ffmpeg -v error -i "$mp4" -map 0:v -f framemd5 - | grep -v '^#' > "$out/$name.video.md5"
  ffmpeg -v error -i "$mp4" -map 0:a? -f framemd5 - | grep -v '^#' > "$out/$name.audio.md5" || true
  [ -n "${KEEP:-}" ] || rm -f "$mp4"
  echo "$name: $(wc -l < "$out/$name.video.md5") frames"
}
export -f one; export repo out quality KEEP
"$repo/run.sh" --version >/dev/null  # builds once before the exports start
printf '%s\n' "${names[@]}" | xargs -P "${JOBS:-1}" -I{} bash -c 'one {}'
