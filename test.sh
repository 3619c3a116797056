#!/usr/bin/env bash
# Builds everything, runs every test without a display, then one smoke run of the real window under
# Xvfb whose screenshot must show a real picture. Ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh --smoke || { echo "could not install system packages"; echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
passed=0
failed=0
if ! dotnet build Kaleidoscope.slnx -c Release -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# A test that stops making progress for the hang time-out ends its run, which then names it and counts as a failure.
for proj in tests/*/*.Tests.csproj; do
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
    --blame-hang-timeout 3m --blame-hang-dump-type none >"$results/$name.log" 2>&1
  status=$?
  grep -E "^(  Failed |Passed!|Failed!|Test Run Aborted)" "$results/$name.log" || true
  trx="$results/$name.trx"
  if [[ -f "$trx" ]]; then
    p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
    f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
    # A run that was aborted counts once more, also when other tests failed before it: the aborted test has no result.
    if [[ $status -ne 0 ]] && { [[ ${f:-0} -eq 0 ]] || grep -q "^Test Run Aborted" "$results/$name.log"; }; then
      running=$(sed -n '/The test running when the crash occurred/,/^$/p' "$results/$name.log" | tail -n +2 | grep -v '^$' | paste -sd ' ' -)
      echo "$name: the test run was aborted (a hang or a crash)${running:+ while running: $running}"
      failed=$((failed + 1))
    fi
  else
    echo "$name: no results (the test run crashed)"
    failed=$((failed + 1))
  fi
done

# Smoke: the real window under Xvfb. Its own pixels, grabbed once the picture has settled, and the
# canvas screenshot it writes as it quits must each show a picture, along every stretch of every edge too.
shot="$results/smoke.png"
window_shot="$results/smoke-window.png"
smoke_data=$(mktemp -d)
if timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" bash scripts/smoke-window.sh "$window_shot" \
     dotnet src/Kaleidoscope.Desktop/bin/Release/net10.0/Kaleidoscope.Desktop.dll --screenshot "$shot" --data-dir "$smoke_data" \
     >"$results/smoke.log" 2>&1 \
   && dotnet tools/PngCheck/bin/Release/net10.0/PngCheck.dll "$window_shot" >>"$results/smoke.log" 2>&1 \
   && dotnet tools/PngCheck/bin/Release/net10.0/PngCheck.dll "$shot" >>"$results/smoke.log" 2>&1; then
  echo "smoke: window screenshot shows a picture"
  passed=$((passed + 1))
else
  echo "smoke: FAILED"; tail -20 "$results/smoke.log"
  failed=$((failed + 1))
fi
if [[ -n "${SCREENSHOT_OUT:-}" && -f "$shot" ]]; then cp "$shot" "$SCREENSHOT_OUT"; fi
if [[ -n "${SCREENSHOT_OUT:-}" && -f "$window_shot" ]]; then cp "$window_shot" "${SCREENSHOT_OUT%.png}-window.png"; fi

# Sound: 20 s of the real window's music recorded from a private sound server while it is used;
# no silence inside the music and no unfaded edge. Skipped, saying so, where no sound server can be had.
timeout 240 bash scripts/audio-check.sh 20 >"$results/audio.log" 2>&1
case $? in
  0) echo "audio: recorded music has no gap and no unfaded edge"; passed=$((passed + 1)) ;;
  3) grep "SKIPPED" "$results/audio.log" | tail -1 ;;
  *) echo "audio: FAILED"; tail -30 "$results/audio.log"; failed=$((failed + 1)) ;;
esac

# A natural song change: the first song starts 8 s before its end; its ending must ring out, the
# quiet after it stay under 3 s and the next song swell in.
timeout 240 bash scripts/audio-check.sh 20 --song-change >"$results/audio-change.log" 2>&1
case $? in
  0) echo "audio: a natural song change rings out and the next song swells in"; passed=$((passed + 1)) ;;
  3) grep "SKIPPED" "$results/audio-change.log" | tail -1 ;;
  *) echo "audio: song change FAILED"; tail -30 "$results/audio-change.log"; failed=$((failed + 1)) ;;
esac

echo "$passed passed, $failed failed"
[[ $failed -eq 0 ]]
