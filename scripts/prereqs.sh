#!/usr/bin/env bash
# Checks for what the project needs outside NuGet and installs what is missing with apt-get.
# Usage: scripts/prereqs.sh [run|test]
set -euo pipefail
mode=${1:-run}

need_cmds=(ffmpeg ffprobe fc-match)
need_pkgs=(ffmpeg ffmpeg fontconfig)
# Fonts for every script lyrics are sung in (Indic, Arabic, Hebrew, Thai, CJK) and a colour emoji font: texts fall
# back to them through fontconfig when a template's font lacks a script.
need_files=(/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
  /usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
  /usr/share/fonts/truetype/noto/NotoColorEmoji.ttf)
file_pkgs=(fonts-dejavu-core fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji)
# Text: bidirectional order (fribidi), Thai word breaks (libthai), font fallback (fontconfig).
libs=(libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libfribidi.so.0 libthai.so.0 libfontconfig.so.1)
lib_pkgs=(libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libfribidi0 libthai0 libfontconfig1)
if [ "$mode" = test ] || [ -z "${DISPLAY:-}" ]; then
  need_cmds+=(xvfb-run xauth)
  need_pkgs+=(xvfb xauth)
fi
# The render service's tests start a queue server of their own (docs/render-service.md); the tests press mouse
# buttons through the X server's test extension.
if [ "$mode" = test ]; then
  need_cmds+=(redis-server)
  need_pkgs+=(redis-server)
  libs+=(libXtst.so.6)
  lib_pkgs+=(libxtst6)
fi

missing=()
for i in "${!need_cmds[@]}"; do
  command -v "${need_cmds[$i]}" >/dev/null 2>&1 || missing+=("${need_pkgs[$i]}")
done
for i in "${!need_files[@]}"; do
  [ -e "${need_files[$i]}" ] || missing+=("${file_pkgs[$i]}")
done
# ldconfig lives in /sbin, off a normal user's PATH; its list is read once (grep -q on a pipe can end it early).
ldconfig_bin=$(command -v ldconfig 2>/dev/null || echo /sbin/ldconfig)
known_libs=$("$ldconfig_bin" -p 2>/dev/null || true)
for i in "${!libs[@]}"; do
  grep -qF "${libs[$i]}" <<<"$known_libs" || missing+=("${lib_pkgs[$i]}")
done
# The software OpenGL driver for windows without a GPU.
ls /usr/lib/*/dri/swrast_dri.so /usr/lib/*/dri/kms_swrast_dri.so >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)

if [ ${#missing[@]} -gt 0 ]; then
  mapfile -t missing < <(printf '%s\n' "${missing[@]}" | sort -u)
  echo "Installing missing system packages: ${missing[*]}"
  if [ "$(id -u)" = 0 ]; then
    sudo_cmd=()
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo_cmd=(sudo -n)
  else
    echo "Cannot install without root. Run:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  "${sudo_cmd[@]}" apt-get update -qq
  "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is missing: install it (https://dot.net) and run this again." >&2
  exit 1
fi
