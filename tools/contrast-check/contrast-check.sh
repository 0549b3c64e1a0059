#!/bin/sh
# Every screen's texts against what is drawn behind them, and whether they fit their place, at each text size:
#   tools/contrast-check/contrast-check.sh [more options for cancha, e.g. --lang en]
# Prints the texts below 4.5:1 or not fitting; exits 1 when there is any. Needs a display or xvfb-run.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$root/src/host" >/dev/null
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a "$@"; fi
}
bad=0
for size in 100 125 150; do
  for screen in home settings penalty trivia trivia-test videos selfie; do
    data="$out/data-$size-$screen"
    mkdir -p "$data"
    printf '{"version": 1, "textSize": %s}\n' "$size" > "$data/settings.json"
    run dotnet run -c Release --no-build --project "$root/src/host" -- --data-dir "$data" --screen "$screen" \
      --frames 90 --contrast-report "$out/$size-$screen.txt" "$@" >/dev/null 2>&1 || true
    if [ ! -s "$out/$size-$screen.txt" ]; then
      echo "$screen at $size %: no report (see $data/cancha.log)"; bad=1; continue
    fi
    lines=$(grep -E ' (LOW|CUT) ' "$out/$size-$screen.txt" || true)
    count=$(wc -l < "$out/$size-$screen.txt")
    if [ -n "$lines" ]; then
      echo "$screen at $size %:"; echo "$lines"; bad=1
    else
      echo "$screen at $size %: $count texts, all at least 4.5:1 and in their place"
    fi
  done
done
exit $bad
