#!/usr/bin/env bash
# Fuzzes the parsers of outside data with afl-fuzz (Debian's afl++), every target at once, one process each.
# usage: fuzz/run.sh [SECONDS] [TARGET...]     (default: 1800 seconds, every target)
# Findings land in fuzz/out/TARGET/default/crashes and .../hangs; a summary is printed at the end, and the exit
# code is 1 when any target found a crash or a hang, or could not start (so a short run is a check: .ci/run).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
seconds="${1:-1800}"
shift || true
work="${CANCHA_FUZZ_OUT:-$here/out}"
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 1; }

mkdir -p "$work"
# built apart from the main build's output and without the host's precompiled (ReadyToRun) images: the probes can
# only be added to plain IL assemblies
build="$work/build"
dotnet build -c Release "$here/Cancha.Fuzz.csproj" --artifacts-path "$build" -p:BuiltForThisPlatform=false >/dev/null
plain="$build/bin/Cancha.Fuzz/release"
targets=("$@")
[ ${#targets[@]} -gt 0 ] || mapfile -t targets < <(dotnet "$plain/cancha-fuzz.dll" list)

rm -rf "$work/bin" "$work/seeds"
# the seeds come from the plain build: probed code may only run under afl-fuzz
dotnet "$plain/cancha-fuzz.dll" seeds "$work/seeds" "$repo"
cp -r "$plain" "$work/bin"
(cd "$work/bin" && dotnet cancha-fuzz.dll instrument Cancha.Platform.dll Cancha.Platform.Desktop.dll \
  Cancha.Module.dll cancha.dll cancha-campaign-server.dll StbImageSharp.dll >/dev/null)

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
dictionary() {
  case "$1" in
    web-picture|png) echo picture ;;
    script|recording) echo "$1" ;;
    server-request) echo http ;;
    web-response) echo response ;;
    *) echo json ;;
  esac
}
for t in "${targets[@]}"; do
  rm -rf "${work:?}/$t"
  # the target's own watchdog calls 20 s a hang and keeps it in hangs-kept; afl-fuzz's 30 s is the backstop
  CANCHA_FUZZ_HANGS="$work/$t/hangs-kept" afl-fuzz -V "$seconds" -x "$here/dict/$(dictionary "$t").dict" -i "$work/seeds/$t" -o "$work/$t" -t 30000 -m none -- \
    dotnet "$work/bin/cancha-fuzz.dll" "$t" >"$work/$t.log" 2>&1 &
done
wait

printf '%-16s %12s %9s %8s %8s %8s %8s %9s\n' target executions per-sec edges map% crashes hangs seconds
clean=0
bad=()
for t in "${targets[@]}"; do
  s="$work/$t/default/fuzzer_stats"
  if [[ ! -f "$s" ]]; then
    # afl-fuzz stops before writing its statistics when the harness cannot start or its seeds fail
    printf '%-16s did not start: see %s\n' "$t" "$work/$t.log"
    bad+=("$t")
    continue
  fi
  v() { sed -n "s/^$1 *: *//p" "$s"; }
  kept=0
  [[ -d "$work/$t/hangs-kept" ]] && kept=$(find "$work/$t/hangs-kept" -type f | wc -l)
  hangs=$(($(v saved_hangs) + kept))
  printf '%-16s %12s %9s %8s %8s %8s %8s %9s\n' "$t" "$(v execs_done)" "$(v execs_per_sec)" "$(v edges_found)" \
    "$(v bitmap_cvg)" "$(v saved_crashes)" "$hangs" "$(v run_time)"
  if (($(v execs_done) == 0 || $(v saved_crashes) > 0 || hangs > 0)); then
    bad+=("$t")
  else
    clean=$((clean + 1))
  fi
done
echo "fuzz: ${clean} targets ran clean, ${#bad[@]} with findings or not started${bad:+ (${bad[*]})}"
((${#bad[@]} == 0))
