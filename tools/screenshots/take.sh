#!/usr/bin/env bash
# Takes a screenshot of every screen and state of the module into a folder, with one build of the program:
#   tools/screenshots/take.sh [PROGRAM] [FOLDER]
#   tools/screenshots/take.sh src/host/bin/Release/net10.0/cancha docs/screenshots/after
# Runs under its own Xvfb (needs xvfb), each state in a fresh data folder, the local campaign server as usual.
set -u
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
PROGRAM=$(realpath "${1:-$ROOT/src/host/bin/Release/net10.0/cancha}")
OUT=$(realpath -m "${2:-$ROOT/docs/screenshots/after}")
CLIP="$ROOT/tests/ar-tracking/clips/ar-course-640x480.mp4"
mkdir -p "$OUT"
WORK=$(mktemp -d)
for n in $(seq 150 199); do
  [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { DISPLAY_NUMBER=$n; break; }
done
Xvfb ":$DISPLAY_NUMBER" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
trap 'kill $XVFB 2>/dev/null; rm -rf "$WORK"' EXIT
sleep 1
export DISPLAY=":$DISPLAY_NUMBER"

# shot NAME "SCRIPT LINES" [OPTIONS...]: runs the script (a screenshot to NAME.png as its last step) and quits
shot() {
  local name=$1 script=$2
  shift 2
  # ONLY="home trivia-won" takes just those
  if [ -n "${ONLY:-}" ] && [[ " $ONLY " != *" $name "* ]]; then return; fi
  local data="$WORK/$name"
  mkdir -p "$data"
  printf '%s\nscreenshot %s\nquit\n' "$script" "$OUT/$name.png" > "$data/script.txt"
  # the selfie keeps every photo in the pictures folder: here, the state's own
  XDG_PICTURES_DIR="$data/pictures" timeout 120 "$PROGRAM" --data-dir "$data" --cache-dir "$data/cache" --name "Ana Peña" --token demo-token --script "$data/script.txt" "$@" >/dev/null 2>&1
  [ -f "$OUT/$name.png" ] && echo "$name" || echo "$name: FAILED (log: $data/cancha.log)" >&2
}

shot home "wait 1.5" --camera none
shot home-target-lost "wait 1.5" --camera none --ar lost
# the focus (three Tabs: "Videos") and the pointer over "Selfie"
shot home-focus-hover "wait 1
key Tab
key Tab
key Tab
wait 0.3
move 760 364
wait 0.4" --camera none
shot home-tracking "click camera-allow
expect-log \"ar: target found\" 20
wait 2" --camera "$CLIP" --ar track
shot trivia-choice "click menu-trivia
wait 1" --camera none
shot trivia-question "click menu-trivia
click trivia-KOV
expect-log \"JSON RESULT: \" 10
wait 1" --camera none
shot trivia-right "click menu-trivia
click trivia-KOV
expect-log \"JSON RESULT: \" 10
wait 0.5
click 1931
wait 2.6" --camera none
shot trivia-checking "click menu-trivia
click trivia-KOV
expect-log \"JSON RESULT: \" 10
wait 0.5
click 1948
wait 0.8" --camera none
shot trivia-lost "click menu-trivia
click trivia-KOV
expect-log \"JSON RESULT: \" 10
wait 0.5
click 1948
wait 3" --camera none
shot trivia-won "click menu-trivia
click trivia-KOV
expect-log \"JSON RESULT: \" 10
wait 0.5
click 1931
wait 3.5
click \"Estadio La Herradura\"
wait 3.5
click \"Los Halcones\"
wait 3.5" --camera none
shot videos "click menu-videos
wait 2" --camera none
shot videos-playing "click menu-videos
click videos-0
wait 3" --camera none
shot videos-failed "wait 0.5
click menu-videos
wait 3" --camera none --api-base http://127.0.0.1:9
shot selfie-pick "click menu-selfie
wait 1" --camera test-pattern
shot selfie-camera "click menu-selfie
click selfie-KOV
click selfie-player-0
click camera-allow
expect-log \"Started camera preview\" 10
wait 1" --camera test-pattern
shot selfie-photo "click menu-selfie
click selfie-KOV
click selfie-player-0
click camera-allow
expect-log \"Started camera preview\" 10
click selfie-take
wait 4" --camera test-pattern
shot selfie-no-camera "click menu-selfie
click selfie-KOV
click selfie-player-0
click camera-allow
wait 2" --camera none
shot selfie-refused "click menu-selfie
click selfie-KOV
click selfie-player-0
click camera-deny
wait 1.5" --camera test-pattern
shot camera-prompt "click menu-selfie
click selfie-KOV
click selfie-player-0
wait 1" --camera test-pattern
shot penalty "click menu-penalty
wait 1" --camera none
