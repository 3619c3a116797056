#!/usr/bin/env bash
# Whole-window frame cost under Xvfb (software GL), broken down by pass, with the drawing's allocations.
# Several builds run in turn, round after round, so they are compared side by side under the same load.
#
# usage: tools/frame_stats.sh [--size WxH] [--frames N] [--rounds R] [--scene hidden|list] [DLL ...]
#   --scene hidden  the interface shows its welcome window, then hides by itself (both are reported)
#   --scene list    "Let's go", then the shape list is opened and kept open by a key press (Down, Up)
#                   every few seconds; the welcome window's first seconds count as shown too
#   DLL             Kaleidoscope.Desktop.dll of each build to compare (default: this tree's Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
size=1280x720 frames=1500 rounds=1 scene=hidden dlls=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --size) size=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --scene) scene=$2; shift 2 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) dlls+=("$1"); shift ;;
  esac
done
[[ ${#dlls[@]} -gt 0 ]] || dlls=(src/Kaleidoscope.Desktop/bin/Release/net10.0/Kaleidoscope.Desktop.dll)
width=${size%x*} height=${size#*x}

# A display of our own, so the input below reaches only this run.
display=:$((200 + RANDOM % 700))
Xvfb "$display" -screen 0 "${width}x${height}x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1

# Window pixels of a point on the 1920x1080 reference canvas (letterboxed like the renderer does).
point() {
  python3 -c "
w,h=$width,$height; s=min(w/1920,h/1080); ox=(w-1920*s)/2; oy=(h-1080*s)/2
print(round(ox+$1*s), round(oy+$2*s))"
}
click() { xdotool mousemove $(point "$1" "$2") mousedown 1; sleep 0.1; xdotool mouseup 1; }

run_one() {
  local dll=$1 data
  data=$(mktemp -d)
  KALEIDOSCOPE_FRAME_STATS=1 DISPLAY=$display dotnet "$dll" --data-dir "$data" --frames "$frames" \
    >"$data/out.txt" 2>/dev/null &
  local app=$!
  local win=""
  for _ in $(seq 100); do
    win=$(DISPLAY=$display xdotool search --name '^Kaleidoscope$' 2>/dev/null | head -1) && [[ -n $win ]] && break
    sleep 0.1
  done
  if [[ -n $win ]]; then
    DISPLAY=$display xdotool windowmove "$win" 0 0 windowsize "$win" "$width" "$height" 2>/dev/null || true
  fi
  if [[ $scene == list ]]; then
    export DISPLAY=$display
    sleep 2
    click 960 849   # Let's go
    sleep 1
    click 154 211   # the shape list
    while kill -0 $app 2>/dev/null; do
      sleep 3
      xdotool keydown Down; sleep 0.1; xdotool keyup Down; sleep 0.1
      xdotool keydown Up; sleep 0.1; xdotool keyup Up
      # SHOT=file.png keeps a look at the window, to check the list is really open.
      if [[ -n ${SHOT:-} && ! -f $SHOT ]]; then sleep 2; import -window root "$SHOT" 2>/dev/null || true; fi
    done
  fi
  wait $app || true
  echo "== $dll"
  grep -A10 '^window' "$data/out.txt" || cat "$data/out.txt"
  rm -rf "$data"
}

for ((r = 1; r <= rounds; r++)); do
  for dll in "${dlls[@]}"; do run_one "$dll"; done
done
