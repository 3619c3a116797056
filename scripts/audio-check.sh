#!/usr/bin/env bash
# Records the real window app's sound from a private PulseAudio null sink while it is used (a song
# picked from the list, mute and unmute, screenshots of the screen) and checks the recording with
# tools/AudioCheck: no silence inside the music, no unfaded edge at a song change or mute, and the
# songs at their files' level (the recording lined up with the app's own song files, decoded by sox).
# Usage: scripts/audio-check.sh [SECONDS] [--load] [--idle] [--song-change [TAIL]] [--keep DIR]
#   SECONDS        length of the recording (default 20); the actions repeat every 20 s
#   --load         keep every core busy twice over meanwhile (two busy processes per core)
#   --idle         no input, only the screenshots: songs play and end by themselves
#   --song-change  no input; the first song starts TAIL seconds (default 8) before its end, so the
#                  recording holds a natural song change, which must ring out, stay short and swell in
#   --keep         leave the recording (rec.f32, 48 kHz stereo float) and logs in DIR
# Exit code 0: clean; 1: faults found or the app failed; 3: skipped, no sound server could be had.
# Needs the solution built (Release). KALEIDOSCOPE_DLL picks another build of the app.
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=20; load=0; idle=0; keep=""; change=0; tail=8
while [[ $# -gt 0 ]]; do
  case "$1" in
    --load) load=1 ;;
    --idle) idle=1 ;;
    --song-change) change=1; idle=1; if [[ "${2:-}" =~ ^[0-9]+([.][0-9]+)?$ && $# -gt 2 ]]; then tail="$2"; shift; fi ;;
    --keep) keep="$2"; shift ;;
    *) seconds="$1" ;;
  esac
  shift
done
app="${KALEIDOSCOPE_DLL:-src/Kaleidoscope.Desktop/bin/Release/net10.0/Kaleidoscope.Desktop.dll}"
check=tools/AudioCheck/bin/Release/net10.0/AudioCheck.dll

skip() { echo "audio check: SKIPPED: $*"; exit 3; }
bash scripts/system-packages.sh --audio >/dev/null || skip "could not install the sound server packages"
for tool in pulseaudio pactl parec sox Xvfb xdotool; do command -v "$tool" >/dev/null || skip "$tool is missing"; done

work=$(mktemp -d)
[[ -n "$keep" ]] && { mkdir -p "$keep"; work=$(cd "$keep" && pwd); }
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  [[ -z "$keep" ]] && rm -rf "$work"
}
trap cleanup EXIT

# A private server: its own runtime folder and socket, so it meets no other on the machine. As root
# it runs in user mode (it warns); --system would need a system-wide set-up and a D-Bus.
mkdir -p "$work/pulse" && chmod 700 "$work/pulse"
export XDG_RUNTIME_DIR="$work/pulse" PULSE_RUNTIME_PATH="$work/pulse" HOME="$work/pulse"
export PULSE_SERVER="unix:$work/pulse/native"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr \
  -L "module-native-protocol-unix socket=$work/pulse/native auth-anonymous=1" \
  -L "module-null-sink sink_name=check format=float32le rate=48000 channels=2" \
  >"$work/pulse.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || skip "the sound server did not start: $(grep '^E:' "$work/pulse.log" | head -1)"
pactl set-default-sink check

# A display of our own, numbered by the server itself.
exec 3>"$work/display"
Xvfb -screen 0 1280x720x24 -nolisten tcp -displayfd 3 >"$work/xvfb.log" 2>&1 &
pids+=($!)
exec 3>&-
for _ in $(seq 50); do [[ -s "$work/display" ]] && break; sleep 0.1; done
[[ -s "$work/display" ]] || { echo "audio check: FAILED: Xvfb did not start"; exit 1; }
export DISPLAY=":$(head -1 "$work/display")"

parec -d check.monitor --format=float32le --rate=48000 --channels=2 --latency-msec=20 >"$work/rec.f32" 2>"$work/parec.log" &
pids+=($!)
if [[ $load -eq 1 ]]; then
  for _ in $(seq $((2 * $(nproc)))); do (while :; do :; done) & pids+=($!); done
fi
data=$(mktemp -d -p "$work")
if [[ $change -eq 1 ]]; then export KALEIDOSCOPE_FIRST_SONG_TAIL="$tail"; fi
dotnet "$app" --data-dir "$data" >"$work/app.log" 2>&1 &
app_pid=$!
pids+=($app_pid)

click() { xdotool mousemove "$1" "$2" mousedown 1 sleep 0.1 mouseup 1; }
# The interface hides 5 s after the last input: a press held over a few frames re-arms those 5 s
# until it lets go, whatever longer wait its button asked for, so a button gives 5 s after its
# release. A press while the interface is hidden only wakes it. So each action first wakes the
# interface with a key that does nothing else (and, when it shows, keeps it up 5 s more), waits for
# the sides to slide in, presses, and reads the usage events to see that the press landed; once
# more if it did not (a stalled app can take a wake and a press in one frame).
# Counted and timed by the shell itself: under a heavy load every new process can take seconds.
events="$data/analytics_events.jsonl"
count() {  # count EVENT: sets n to how many the file holds
  local line; n=0
  [[ -f "$events" ]] || return 0
  while IFS= read -r line; do [[ "$line" == *"\"event\":\"$1\""* ]] && ((n++)); done <"$events"
  return 0
}
wake() { xdotool keydown Shift_L sleep 0.1 keyup Shift_L; sleep 0.7; }
missed=()
act() {  # act X Y EVENT WHAT: true once the event is written, within 5 s of a press; one retry
  local before until
  for _ in 1 2; do
    count "$3"; before=$n
    wake
    click "$1" "$2"
    until=$(( ${EPOCHREALTIME/./} + 5000000 ))
    while (( ${EPOCHREALTIME/./} < until )); do
      count "$3"; ((n > before)) && return 0
      sleep 0.1
    done
  done
  missed+=("$4")
  return 1
}
# "Let's go"; a slow start can let the interface hide first, which closes the welcome window too.
welcome() {
  count pushed_hide_ui; ((n > 0)) && return 0
  act 640 566 pushed_welcome "\"Let's go\"" && return 0
  count pushed_hide_ui; ((n > 0)) && unset 'missed[-1]'
  return 0
}
# The app's window, before the first press: a slow start must not eat the welcome window's time.
for _ in $(seq 120); do xdotool search --onlyvisible --name Kaleidoscope >/dev/null 2>&1 && break; sleep 0.5; done
# Window coordinates of the 1280x720 window: the welcome window's button, the music panel, a
# built-in song in the list, the mute button.
start=$(date +%s.%N)
at() { local t; t=$(echo "$start + $1 - $(date +%s.%N)" | bc); [[ ${t:0:1} != "-" ]] && sleep "$t"; }
shots=0
for ((cycle = 0; cycle * 20 < seconds; cycle++)); do
  base=$((cycle * 20))
  for step in 0 1 2 3 4 5 6 7 8 9 10 11 12; do
    t=$(echo "$base + $step * 1.5" | bc)
    (( $(echo "$t >= $seconds" | bc) )) && break
    at "$t"
    kill -0 $app_pid 2>/dev/null || break 2
    [[ $idle -eq 1 ]] || case $step in
      2) [[ $cycle -eq 0 ]] && welcome ;;
      3) # the song list, then a built-in song in it while the list still shows
         if act 103 510 pushed_music "the song list"; then
           sleep 0.6
           if ((cycle % 2)); then click 287 215; else click 276 440; fi
         fi ;;
      7) act 800 30 pushed_mute_toggle mute ;;
      10) act 800 30 pushed_mute_toggle unmute ;;
    esac
    if command -v import >/dev/null; then import -window root "$work/shot.png" 2>/dev/null && shots=$((shots + 1)); fi
  done
done
at "$seconds"
alive=1; kill -0 $app_pid 2>/dev/null || alive=0
kill $app_pid 2>/dev/null; wait $app_pid 2>/dev/null
sleep 0.3
echo "audio check: ${seconds} s recorded, $shots screenshots$([[ $load -eq 1 ]] && echo ', cores busy')"
if [[ $alive -eq 0 ]]; then echo "audio check: FAILED: the app ended early"; tail -20 "$work/app.log"; exit 1; fi
if grep -q "no audio device could be opened" "$work/app.log"; then echo "audio check: FAILED: the app found no audio device"; exit 1; fi
if [[ ${#missed[@]} -gt 0 ]]; then echo "audio check: FAILED: presses that did not land (no usage event): ${missed[*]}"; exit 1; fi
# The songs the app ships with, as it has them, to line the recording up with.
refs=()
for song in "$(dirname "$app")"/content/music/*.ogg "$(dirname "$app")"/content/remote/music/*.ogg; do
  [[ -f "$song" ]] || continue
  mkdir -p "$work/songs"
  out="$work/songs/$(basename "$song" .ogg).f32"
  sox -q "$song" -t f32 -r 48000 -c 2 "$out" 2>>"$work/sox.log" && refs+=(--reference "$out")
done
[[ ${#refs[@]} -gt 0 ]] || { echo "audio check: FAILED: no song of the app could be decoded to compare with"; exit 1; }
dotnet "$check" "$work/rec.f32" --rate 48000 --channels 2 --min-sound $((seconds / 4)) $([[ $change -eq 1 ]] && echo --song-change) "${refs[@]}"
