#!/usr/bin/env bash
# Builds if needed and runs Versecraft: ./run.sh [verb] [options]. See README.md.
# Paths on the command line are taken from the folder you run it in, as with any other command.
set -euo pipefail
# The script's own folder, also when it is called through a symlink (from a folder on PATH, say).
repo=$(cd "$(dirname "$(readlink -f "${BASH_SOURCE[0]}")")" && pwd)
exe=$repo/src/Versecraft.Desktop/bin/Release/net10.0/versecraft
stamp=$repo/src/Versecraft.Desktop/bin/Release/.run-stamp

# Up to date when the program and its stamp exist and no source is newer than the stamp (a few ms, no dotnet).
up_to_date() {
  [ -x "$exe" ] && [ -f "$stamp" ] || return 1
  local newer
  newer=$(find "$repo/src" "$repo/Directory.Build.props" "$repo/Directory.Packages.props" "$repo/global.json" \
    "$repo/CodeAnalysis" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)
  [ -z "$newer" ]
}

if ! up_to_date; then
  mkdir -p "$(dirname "$stamp")"
  # Several calls at once build one at a time; a call that waited finds the program built and goes on.
  if command -v flock >/dev/null 2>&1; then
    exec 9>"$stamp.lock"
    flock 9
  fi
  if ! up_to_date; then
    "$repo/scripts/prereqs.sh" run >&2
    # Taken before the build, so that a source saved during the build makes the next call build again.
    touch "$stamp.new.$$"
    # The tools' project builds the program and puts the bench and fuzz tools beside it.
    if ! dotnet build "$repo/src/Versecraft.Tools/Versecraft.Tools.csproj" -c Release -nologo -v q -clp:ErrorsOnly >/dev/null 2>&1; then
      rm -f "$stamp.new.$$"
      dotnet build "$repo/src/Versecraft.Tools/Versecraft.Tools.csproj" -c Release -nologo -v q -clp:ErrorsOnly >&2
      exit 1
    fi
    mv "$stamp.new.$$" "$stamp"
  fi
  exec 9>&-
fi

# A local display (":N") is usable only when its server's socket is there; a stale DISPLAY counts as none.
if [ -n "${DISPLAY:-}" ] && [[ "$DISPLAY" =~ ^:([0-9]+)(\.[0-9]+)?$ ]] && [ ! -S "/tmp/.X11-unix/X${BASH_REMATCH[1]}" ]; then
  unset DISPLAY
fi

verb="" skip=0
for a in "$@"; do
  if [ "$skip" = 1 ]; then skip=0; continue; fi
  case "$a" in
    --help|-h|-\?|--version) verb=info; break ;;
    --stdio) verb=stdio; break ;;
    --screen|--api) skip=1 ;;
    -*) ;;
    *) verb=$a; break ;;
  esac
done
# The verbs that draw into a hidden window get a private X server when there is no display.
case "$verb" in
  # A worker of the render service runs exports as its children: they draw in its display.
  export|screenshot|check|bench|effects|serve|"") needs_x=1 ;;
  fuzz) [[ " $* " == *" kills "* || " $* " == *" sequences "* ]] && needs_x=1 || needs_x=0 ;;
  *) needs_x=0 ;;
esac
if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ] || [ "$needs_x" = 0 ]; then
  exec "$exe" "$@"
fi
# No display: the main job is done without a window.
[ -z "$verb" ] && set -- "$@" --no-display

command -v Xvfb >/dev/null 2>&1 || "$repo/scripts/prereqs.sh" test >&2
# Xvfb runs in a session of its own, so that Ctrl-C reaches the program (which then cleans up) and not the
# server under it; it picks a free display number and writes it to the pipe.
xvfb_pid="" child=""
cleanup() {
  [ -n "$child" ] && kill -TERM "$child" 2>/dev/null && wait "$child" 2>/dev/null
  [ -n "$xvfb_pid" ] && kill -TERM "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  true
}
trap cleanup EXIT
displayfd=$(mktemp -u "${TMPDIR:-/tmp}/versecraft-xvfb.XXXXXX")
mkfifo -m 600 "$displayfd"
# Both children get a parent-death signal (setpriv, util-linux), so that a launcher killed outright (kill -9) takes
# its server and its program with it.
ends_with_me=()
command -v setpriv >/dev/null 2>&1 && ends_with_me=(setpriv --pdeathsig TERM --)
setsid "${ends_with_me[@]}" Xvfb -displayfd 3 -nolisten tcp -noreset -screen 0 1920x1080x24 3>"$displayfd" >/dev/null 2>&1 &
xvfb_pid=$!
display=""
read -r -t 10 display <"$displayfd" || true
rm -f "$displayfd"
if [ -z "$display" ]; then
  echo "run.sh: could not start a virtual display (Xvfb)" >&2
  exit 1
fi
# An asynchronous command of a script ignores SIGINT unless told otherwise; the program handles it itself.
DISPLAY=:$display "${ends_with_me[@]}" env --default-signal=INT "$exe" "$@" &
child=$!
trap 'kill -INT "$child" 2>/dev/null' INT
trap 'kill -TERM "$child" 2>/dev/null' TERM
trap 'kill -HUP "$child" 2>/dev/null' HUP
status=0
while :; do
  wait "$child" && status=0 || status=$?
  # wait returns early (above 128) when a trap ran; the program is still finishing then.
  kill -0 "$child" 2>/dev/null || break
done
child=""
exit "$status"
