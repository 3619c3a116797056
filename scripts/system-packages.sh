#!/usr/bin/env bash
# Installs the Debian packages a fresh machine lacks: GL and X libraries for the window, and
# (with --smoke) Xvfb and the window tools for the headless screenshot check, (with --audio) a sound server, its tools and
# the window tools for the recorded sound check. Installs only what is missing.
set -euo pipefail
want=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
if [[ "${1:-}" == "--smoke" ]]; then want+=(xvfb xauth xdotool imagemagick); fi
if [[ "${1:-}" == "--audio" ]]; then want+=(xvfb pulseaudio pulseaudio-utils sox xdotool imagemagick bc); fi
missing=()
for p in "${want[@]}"; do
  # libasound2 is libasound2t64 on newer releases.
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" \
     && ! dpkg-query -W -f='${Status}' "${p}t64" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done
[[ ${#missing[@]} -eq 0 ]] && exit 0
sudo=""
if [[ $(id -u) -ne 0 ]]; then sudo="sudo"; fi
echo "installing system packages: ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq >/dev/null
resolved=()
for p in "${missing[@]}"; do
  if apt-cache show "$p" >/dev/null 2>&1; then resolved+=("$p"); else resolved+=("${p}t64"); fi
done
$sudo apt-get install -y -qq --no-install-recommends "${resolved[@]}" >/dev/null
