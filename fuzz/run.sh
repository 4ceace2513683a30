#!/usr/bin/env bash
# Fuzzes the game's inputs with afl-fuzz through SharpFuzz: builds the harnesses, instruments the
# game's assemblies, then runs each verb for SECONDS (all verbs at once, one afl-fuzz each).
# Usage: fuzz/run.sh SECONDS [VERB ...]   (default: every verb; findings in fuzz/findings/VERB)
# The corpus and dictionaries come from the game's own files:
#   dotnet run --project fuzz/Bloomguard.Fuzz -- corpus fuzz/corpus fuzz/dict
# Exit 1 when a crash or hang is found (each is replayed with its stack), 2 when the tools are missing.
set -euo pipefail
cd "$(dirname "$0")"

seconds=${1:?usage: fuzz/run.sh SECONDS [VERB ...]}
# Where the builds and findings go (FUZZ_WORK=/some/folder keeps a long run apart from a short one).
work=${FUZZ_WORK:-$PWD}
out="$work/out"
findings="$work/findings"
shift
verbs=("$@")
[ "${#verbs[@]}" -gt 0 ] || verbs=(prefs record config remote settings language cloud giftcode push request)

if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "fuzz: afl-fuzz is not installed (Debian: apt-get install -y afl++)" >&2
  exit 2
fi
dotnet tool restore >/dev/null

rm -rf "$out"
dotnet publish Bloomguard.Fuzz -c Release -o "$out/plain" -v q -nologo >/dev/null
# The fuzzed copy: only the game's own code is instrumented, coverage there is what guides the
# fuzzer. Instrumented code cannot run outside the fuzzer, so findings replay on the plain copy.
cp -r "$out/plain" "$out/afl"
for dll in Bloomguard.Engine.dll Bloomguard.Game.dll Bloomguard.Server.dll; do dotnet sharpfuzz "$out/afl/$dll"; done

export AFL_SKIP_BIN_CHECK=1          # the target is the dotnet host; the instrumentation is in the assemblies
export AFL_NO_AFFINITY=1             # the machine is shared; do not pin cores
export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
mkdir -p "$findings"
pids=()
for verb in "${verbs[@]}"; do
  rm -rf "${findings:?}/$verb"
  dict=dict/json.dict
  [ "$verb" = language ] && dict=dict/xml.dict
  # -t: a .NET start is slow, so a generous per-input limit; a real hang still shows as one.
  afl-fuzz -V "$seconds" -i "corpus/$verb" -o "$findings/$verb" -t 5000 -m none -x "$dict" -- dotnet "$out/afl/Bloomguard.Fuzz.dll" "$verb" \
    >"$findings/$verb.log" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!verbs[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "fuzz: afl-fuzz for ${verbs[$i]} failed; its log:" >&2
    tail -n 30 "$findings/${verbs[$i]}.log" >&2
    status=2
  fi
done

for verb in "${verbs[@]}"; do
  stats="$findings/$verb/default/fuzzer_stats"
  [ -f "$stats" ] || { echo "fuzz: no statistics for $verb" >&2; status=2; continue; }
  stat() { sed -nE "s/^$1 *: *([0-9.]+).*/\1/p" "$stats"; }
  echo "fuzz.$verb.execs: $(stat execs_done) count"
  echo "fuzz.$verb.execs_per_sec: $(stat execs_per_sec) count"
  echo "fuzz.$verb.corpus: $(stat corpus_count) count"
  echo "fuzz.$verb.crashes: $(stat saved_crashes) count"
  echo "fuzz.$verb.hangs: $(stat saved_hangs) count"
  found=$(find "$findings/$verb/default/crashes" "$findings/$verb/default/hangs" -type f -name 'id:*' 2>/dev/null || true)
  if [ -n "$found" ]; then
    status=1
    # shellcheck disable=SC2086
    dotnet "$out/plain/Bloomguard.Fuzz.dll" "$verb" --replay $found || true
  fi
done
exit "$status"
