#!/usr/bin/env bash
# Installs what is missing, builds with warnings as errors and runs every test project.
set -euo pipefail
cd "$(dirname "$(readlink -f "$0")")"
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
# A count the logger did not print is 0 (grep finding nothing is no failure here).
count() { { grep -oE "$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
