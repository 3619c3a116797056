#!/usr/bin/env bash
# Memory of the windowed app over a long run under Xvfb: random clicks, drags, wheel turns and keys, and
# window resizes spread over the run. Prints the resident size each minute and where it ended against
# where it stood after the warm-up.
#
# usage: tools/window_memory.sh [--minutes M] [--warmup S] [--resizes N] [--no-input] [DLL]
#   defaults: 20 minutes, 120 s warm-up, 0 resizes, random input on; DLL: this tree's Release build
#   e.g. tools/window_memory.sh --minutes 5 --resizes 150 --no-input   (150 resizes in 5 minutes)
set -uo pipefail
cd "$(dirname "$0")/.."
minutes=20 warmup=120 resizes=0 input=1 dll=src/Kaleidoscope.Desktop/bin/Release/net10.0/Kaleidoscope.Desktop.dll
while [[ $# -gt 0 ]]; do
  case "$1" in
    --minutes) minutes=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --resizes) resizes=$2; shift 2 ;;
    --no-input) input=0; shift ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) dll=$1; shift ;;
  esac
done

display=:$((200 + RANDOM % 700))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
data=$(mktemp -d)
DISPLAY=$display dotnet "$dll" --data-dir "$data" >"$data/out.txt" 2>&1 &
app=$!
trap 'kill $app 2>/dev/null || true; sleep 1; kill $xvfb 2>/dev/null || true' EXIT
export DISPLAY=$display
sleep 3
win=$(xdotool search --name '^Kaleidoscope$' | head -1)

rss() { awk '/VmRSS/ {printf "%.1f", $2 / 1024}' "/proc/$app/status"; }
total=$((minutes * 60)) start=$(date +%s) next_sample=0 done_resizes=0 base=""
echo "minute  rss MB"
while kill -0 $app 2>/dev/null; do
  now=$(($(date +%s) - start))
  (( now >= total )) && break
  if (( now >= next_sample )); then
    r=$(rss)
    if [[ -z $base && $now -ge $warmup ]]; then base=$r; echo "after warm-up ($warmup s): $base MB"; fi
    (( now % 60 < 5 )) && printf "%6d  %s\n" $((now / 60)) "$r"
    next_sample=$((now + 5))
  fi
  # Resizes spread evenly over the run.
  if (( resizes > 0 && done_resizes < resizes && now * resizes >= done_resizes * total )); then
    xdotool windowsize "$win" $((640 + RANDOM % 1280)) $((360 + RANDOM % 720)) 2>/dev/null || true
    done_resizes=$((done_resizes + 1))
  fi
  if (( input )); then
    x=$((RANDOM % 1280)) y=$((RANDOM % 720))
    case $((RANDOM % 6)) in
      0|1) xdotool mousemove $x $y mousedown 1; sleep 0.1; xdotool mouseup 1 ;;
      2) xdotool mousemove $x $y mousedown 1 mousemove $(((x + 200) % 1280)) $(((y + 100) % 720)); sleep 0.1; xdotool mouseup 1 ;;
      3) xdotool mousemove $x $y click $((4 + RANDOM % 2)) ;;
      4) keys=(Left Right Up Down Return space); k=${keys[RANDOM % 6]}; xdotool keydown $k; sleep 0.1; xdotool keyup $k ;;
      5) sleep 0.5 ;;
    esac
  fi
  sleep 0.3
done
end=$(rss)
echo "end ($((($(date +%s) - start))) s, $done_resizes resizes): $end MB; after warm-up: ${base:-?} MB"
kill $app 2>/dev/null || true
wait $app 2>/dev/null || true
