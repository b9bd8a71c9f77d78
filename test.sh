#!/usr/bin/env bash
# Installs what is missing, builds with warnings as errors and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
scripts/prereqs.sh test
dotnet build Versecraft.slnx -c Debug -nologo -v q -clp:ErrorsOnly
log=$(mktemp)
trap 'rm -f "$log"' EXIT
cmd=(dotnet test Versecraft.slnx -c Debug --no-build -nologo "$@")
status=0
if [ -z "${DISPLAY:-}" ]; then
  # Window tests need an X server; Xvfb gives one with software OpenGL.
  xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${cmd[@]}" 2>&1 | tee "$log" || status=$?
else
  "${cmd[@]}" 2>&1 | tee "$log" || status=$?
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
