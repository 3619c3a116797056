#!/usr/bin/env bash
# Under an X server: starts the window (the command given), waits until its frame loop runs and the
# picture has settled, grabs the window's own pixels as the user sees them into OUT.png, then asks it
# to quit (SIGTERM, which saves and quits cleanly) and ends with its exit status. Its output follows.
# usage: scripts/smoke-window.sh OUT.png COMMAND ...
set -uo pipefail
out=$1; shift
log=$(mktemp)
"$@" >"$log" 2>&1 &
pid=$!
trap 'kill -KILL "$pid" 2>/dev/null; cat "$log"; rm -f "$log"' EXIT
trap 'exit 143' TERM INT HUP

# The line the app logs once its frame loop runs.
for ((i = 0; i < 1200; i++)); do
  grep -q "LoadAssetAsync, is_current_init_failed" "$log" && break
  kill -0 "$pid" 2>/dev/null || { echo "smoke: the window ended before its frame loop ran"; exit 1; }
  sleep 0.1
done
if ((i == 1200)); then echo "smoke: the frame loop did not start within 120 s"; exit 1; fi
# Beads fall into the chamber over the first seconds.
sleep 8
id=$(xdotool search --pid "$pid" 2>/dev/null | head -1)
if [[ -z $id ]] || ! import -window "$id" "PNG24:$out"; then echo "smoke: could not grab the window"; exit 1; fi
kill -TERM "$pid"
wait "$pid"
status=$?
trap - EXIT
cat "$log"; rm -f "$log"
exit $status
