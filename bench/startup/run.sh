#!/usr/bin/env bash
# Whole-process start-up bench of the app, from the repository root:
#
#   bench/startup/run.sh [RUNS] [DOWNLOAD_MB]
#
# (a) For mode 1 (the sample package built in, offline) and mode 3 (hosted, warm cache): the time from launching the
#     process to the first drawn frame and to the game's Start call, and their ratio, as medians over RUNS runs
#     (default 5) after one warm-up run per mode. In a window under Xvfb when it is installed, else headless.
# (b) A first boot that downloads the sample package padded with DOWNLOAD_MB (default 100) MB: the time to the game's
#     Start and the whole process's peak resident memory (the embedded host serving the package runs in the same
#     process, so its share is included).
#
# The app's --timing lines give the wall clock at each point; the script takes its own just before launching.
set -euo pipefail

runs=${1:-5}
download_mb=${2:-100}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d -t tidewell-startup-XXXXXX)
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/App" -c Release -v q -nologo >/dev/null
app="$root/src/App/bin/Release/net10.0/App.dll"
for variable in $(env | grep -o '^TIDEWELL_[A-Z_]*' || true); do unset "$variable"; done

if command -v xvfb-run >/dev/null && [[ ${HEADLESS:-0} != 1 ]]; then
    surface=window
    launch() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" "$@"; }
else
    surface=headless
    launch() { dotnet "$app" --headless "$@"; }
fi

now_ms() { echo $(( $(date +%s%N) / 1000 )) | sed -E 's/([0-9]{3})$/.\1/'; }
marker() { sed -nE "s/^\[timing\] $1 unix_ms=([0-9.]+).*/\1/p" "$2" | head -n 1; }

# One run: prints "first_frame_ms game_start_ms" counted from the launch.
timed_run() {
    local data=$1; shift
    local log="$work/run.log" started
    started=$(now_ms)
    TIDEWELL_DATA_FOLDER=$data launch --timing --network lan "$@" >"$log" 2>&1
    local frame start
    frame=$(marker first-frame "$log")
    start=$(marker game-start "$log")
    if [[ -z $frame || -z $start ]]; then
        echo "no timing lines; the run's output:" >&2
        cat "$log" >&2
        exit 1
    fi
    awk -v s="$started" -v f="$frame" -v g="$start" 'BEGIN { printf "%.1f %.1f\n", f - s, g - s }'
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "# start-up, $surface, $runs runs per mode after a warm-up, medians"
printf '%-22s %16s %16s %8s\n' mode first-frame-ms game-start-ms ratio
for mode in 1 3; do
    data="$work/mode$mode"
    timed_run "$data" --mode "$mode" --frames 300 >/dev/null
    : >"$work/times"
    for _ in $(seq "$runs"); do
        timed_run "$data" --mode "$mode" --frames 300 >>"$work/times"
    done

    frame=$(cut -d' ' -f1 "$work/times" | median)
    start=$(cut -d' ' -f2 "$work/times" | median)
    label=$([[ $mode == 1 ]] && echo "1 built in" || echo "3 hosted, warm cache")
    awk -v l="$label" -v f="$frame" -v g="$start" 'BEGIN { printf "%-22s %16.1f %16.1f %8.2f\n", l, f, g, g / f }'
done

echo
echo "# first boot downloading the sample package + $download_mb MB, headless"
data="$work/download"
# Build the package first, so the timed run only downloads it; then forget the cache and the stored version.
TIDEWELL_DATA_FOLDER=$data dotnet "$app" --headless --frames 1 --network lan --package-mb "$download_mb" >/dev/null 2>&1
rm -rf "$data/packages" "$data"/prefs.db*
site_bytes=$(du -sb "$data/devhost/site" | cut -f1)
started=$(now_ms)
TIDEWELL_DATA_FOLDER=$data /usr/bin/time -v -o "$work/time.txt" \
    dotnet "$app" --headless --frames 1200 --network lan --package-mb "$download_mb" --timing >"$work/download.log" 2>&1
start=$(marker game-start "$work/download.log")
if [[ -z $start ]] || ! grep -q 'msgID":10006' "$work/download.log"; then
    echo "the first boot did not download and start the game; its output:" >&2
    cat "$work/download.log" >&2
    exit 1
fi

peak_kb=$(sed -nE 's/.*Maximum resident set size \(kbytes\): ([0-9]+)/\1/p' "$work/time.txt")
awk -v b="$site_bytes" -v s="$started" -v g="$start" -v k="$peak_kb" 'BEGIN {
    printf "package served: %.1f MB\nlaunch to game start: %.1f s (%.1f MB/s over the whole boot)\npeak resident memory of the process: %.0f MB\n",
        b / 1048576, (g - s) / 1000, b / 1048576 / ((g - s) / 1000), k / 1024 }'
