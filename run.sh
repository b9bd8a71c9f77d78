#!/usr/bin/env bash
# Builds if needed and runs Versecraft: ./run.sh [verb] [options]. See README.md.
set -euo pipefail
cd "$(dirname "$0")"
scripts/prereqs.sh run
dotnet build src/Versecraft.Desktop/Versecraft.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly >/dev/null \
  || dotnet build src/Versecraft.Desktop/Versecraft.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
exe=src/Versecraft.Desktop/bin/Release/net10.0/versecraft
verb=${1:-}
# Global options before any verb (./run.sh --api 23) mean the main job, as no arguments do.
case "$verb" in
  --stdio) ;;
  -*) verb="" ;;
esac
case "$verb" in
  export|screenshot|bench|content|bundle|effects) windowless=1 ;;
  *) windowless=0 ;;
esac
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  if [ "$windowless" = 1 ]; then
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$exe" "$@"
  elif [ -z "$verb" ]; then
    # No display: do the main job without a window.
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$exe" --no-display "$@"
  fi
fi
exec "$exe" "$@"
