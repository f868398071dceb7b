#!/usr/bin/env bash
# Coverage-guided fuzzing of one of the game's readers with afl-fuzz and SharpFuzz.
#
#   tools/fuzz/run.sh --list             the targets, one a line
#   tools/fuzz/run.sh TARGET SECONDS     fuzz TARGET for SECONDS; exit 1 when it found a crash or a hang
#
# It builds the fuzz harness (tools/fuzz/LoftPuzzle.Fuzz), instruments the game's assemblies and the
# readers they use, and starts from the game's own files of the kind, every input ever kept in
# tests/fuzz-corpus/TARGET and what the target's last run found (its queue). Work files (build,
# instrumented copies, findings) go under tools/fuzz/.work (FUZZ_WORK to move them). Needs afl-fuzz (Debian: apt-get install afl++); the SharpFuzz instrumenter is
# installed there on first use.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=${FUZZ_WORK:-$here/.work}
sharpfuzz_version=2.3.0
# The game's assemblies and the libraries whose parsing they hand files to: coverage is counted in these.
instrumented=(LoftPuzzle.Platform.dll LoftPuzzle.dll NVorbis.dll StbTrueTypeSharp.dll StbImageSharp.dll)

mkdir -p "$work"
# The harness finds the game's files through this, wherever its build lives.
export LOFTPUZZLE_REPO="$repo"

build() {
    # One build at a time: several targets may be started side by side.
    exec 9>"$work/build.lock"
    flock 9
    if ! dotnet build "$here/LoftPuzzle.Fuzz/LoftPuzzle.Fuzz.csproj" -c Release -o "$work/build" -v quiet -nologo >"$work/build.log" 2>&1; then
        cat "$work/build.log" >&2
        echo "run.sh: the fuzz harness does not build" >&2
        exit 2
    fi
    flock -u 9
}

if [[ $# -eq 1 && $1 == --list ]]; then
    build
    dotnet "$work/build/LoftPuzzle.Fuzz.dll" --list | cut -f1
    exit 0
fi

if [[ $# -ne 2 || ! $2 =~ ^[0-9]+$ ]]; then
    echo "usage: tools/fuzz/run.sh --list | TARGET SECONDS" >&2
    exit 2
fi
target=$1
seconds=$2

if ! command -v afl-fuzz >/dev/null; then
    echo "run.sh: afl-fuzz is not installed (Debian: apt-get install afl++)" >&2
    exit 2
fi

build
if ! dotnet "$work/build/LoftPuzzle.Fuzz.dll" --list | cut -f1 | grep -qx "$target"; then
    echo "run.sh: no target '$target'; the targets are: $(dotnet "$work/build/LoftPuzzle.Fuzz.dll" --list | cut -f1 | tr '\n' ' ')" >&2
    exit 2
fi

tools="$work/tools"
if [[ ! -x $tools/sharpfuzz ]]; then
    exec 9>"$work/build.lock"
    flock 9
    [[ -x $tools/sharpfuzz ]] || dotnet tool install SharpFuzz.CommandLine --version "$sharpfuzz_version" --tool-path "$tools" >/dev/null
    flock -u 9
fi

# The last finished run of this target, whose queue this one builds on.
previous=$(ls -d "$work/$target"-*/out/default/queue 2>/dev/null | sort | tail -n 1 || true)

# Each run instruments its own copy, so runs side by side never share (or double-instrument) a file.
run="$work/$target-$(date -u +%Y%m%dT%H%M%SZ)-$$"
mkdir -p "$run"
cp -r "$work/build" "$run/bin"
cp -r "$work/build" "$run/bin-plain"
for dll in "${instrumented[@]}"; do
    "$tools/sharpfuzz" "$run/bin/$dll" >/dev/null
done

dotnet "$run/bin/LoftPuzzle.Fuzz.dll" --seeds "$target" "$run/in"
if [[ -n $previous ]]; then
    find "$previous" -maxdepth 1 -type f -name 'id:*' -exec cp {} "$run/in/" \;
fi
if [[ -d $repo/tests/fuzz-corpus/$target ]]; then
    find "$repo/tests/fuzz-corpus/$target" -maxdepth 1 -type f ! -name '*.md' -exec cp {} "$run/in/" \;
fi

echo "run.sh: fuzzing '$target' for $seconds s from $(ls "$run/in" | wc -l) seeds; findings in $run/out"
# A shared machine: no pinning to a core, no CPU governor checks; afl's own screen off; a silent sound device.
ALSOFT_DRIVERS=null AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
AFL_FORKSRV_INIT_TMOUT=60000 \
    afl-fuzz -V "$seconds" -i "$run/in" -o "$run/out" -t 10000 -m none -- dotnet "$run/bin/LoftPuzzle.Fuzz.dll" "$target" \
    >"$run/afl.log" 2>&1 || { tail -30 "$run/afl.log" >&2; echo "run.sh: afl-fuzz failed" >&2; exit 2; }

stats="$run/out/default/fuzzer_stats"
value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
crashes=$(find "$run/out/default/crashes" -type f -name 'id:*' | wc -l)
# afl calls a hang whatever ran past its timeout once; on a busy machine that is often a stall. A hang counts
# when the input, read again without instrumentation, still runs past the timeout.
hangs=0
stalls=0
while IFS= read -r -d '' input; do
    status=0
    timeout 20 dotnet "$run/bin-plain/LoftPuzzle.Fuzz.dll" --replay "$target" "$input" >/dev/null 2>&1 || status=$?
    if [[ $status -eq 0 ]]; then
        stalls=$((stalls + 1))
        mkdir -p "$run/stalls"
        mv "$input" "$run/stalls/"
    else
        # Still running after 20 s (or faulting when read again): a real finding.
        hangs=$((hangs + 1))
    fi
done < <(find "$run/out/default/hangs" -type f -name 'id:*' -print0)
# The instrumented copies are large and of no use once the run is over; the findings stay.
rm -rf "$run/bin" "$run/bin-plain"
echo "run.sh: $target: $(value execs_done) executions in $(value run_time) s ($(value execs_per_sec)/s), coverage $(value bitmap_cvg) ($(value edges_found) edges), corpus $(value corpus_count), $crashes crashes, $hangs hangs$( ((stalls)) && echo " ($stalls timeouts that did not come again: $run/stalls)")"
if [[ $crashes -gt 0 || $hangs -gt 0 ]]; then
    find "$run/out/default/crashes" "$run/out/default/hangs" -type f -name 'id:*' | sed 's/^/  /'
    echo "run.sh: replay them with: dotnet $work/build/LoftPuzzle.Fuzz.dll --replay $target FILE..."
    echo "run.sh: keep them for the tests with: dotnet $work/build/LoftPuzzle.Fuzz.dll --keep $target FILE..."
    exit 1
fi
