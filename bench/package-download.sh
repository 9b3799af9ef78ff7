#!/usr/bin/env bash
# Whole-process download bench: the launcher's package download (version file, signed manifest, the "base" tag with
# 10 files in parallel and 3 retries, every file verified before it enters the cache) against
# curl --parallel --parallel-max 10 fetching the same bundle files from the same stock nginx over HTTPS on loopback.
# The pairs run interleaved (the order flips each run) so the load of a shared machine falls on both sides alike.
# Prints each pair and the min/median/max of each side, of the wall ratio launcher / curl, and the peak memory.
#
# Usage: bench/package-download.sh [FILES] [SIZE] [RUNS]
#        BASELINE=/path/to/other/checkout bench/package-download.sh [FILES] [SIZE] [RUNS]
#   SIZE is each file's size with a head -c unit (200K, 1M, 200M); a plain number is megabytes.
#   With BASELINE, the other checkout's launcher (built here) runs in every round too, against the same package and
#   nginx, the three sides in a rotating order.
set -euo pipefail
set +m
cd "$(dirname "$0")/.."
FILES=${1:-200}
SIZE=${2:-1M}
RUNS=${3:-5}
[[ $SIZE =~ ^[0-9]+$ ]] && SIZE=${SIZE}M
source bench/lib/work.sh
bench_begin package-download

dotnet build tools/PackageBuilder -c Release -v q -nologo >/dev/null
dotnet build bench/PackageDownloadBench -c Release -v q -nologo >/dev/null
BUILDER=tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll
LAUNCHER=bench/PackageDownloadBench/bin/Release/net10.0/PackageDownloadBench.dll
BASELINE_LAUNCHER=
if [[ -n ${BASELINE:-} ]]; then
    BASELINE=$(cd "$BASELINE" && pwd)
    dotnet build "$BASELINE/bench/PackageDownloadBench" -c Release -v q -nologo >/dev/null
    BASELINE_LAUNCHER=$BASELINE/bench/PackageDownloadBench/bin/Release/net10.0/PackageDownloadBench.dll
fi

mkdir -p "$WORK/assets/Assets/Base"
for i in $(seq -w 1 "$FILES"); do head -c "$SIZE" /dev/urandom > "$WORK/assets/Assets/Base/f$i.bytes"; done
echo '{ "Rules": [ { "Pattern": "Assets/Base/**", "Tags": ["base"], "Pack": "File" } ] }' > "$WORK/assets/package-rules.json"
dotnet "$BUILDER" keygen --private "$WORK/key.pem" --public "$WORK/key.pub" >/dev/null
dotnet "$BUILDER" build --assets "$WORK/assets" --out "$WORK/site/androidtidewell/1/package" --name BaseSystemPackage --version 1 --key "$WORK/key.pem" >/dev/null
rm -rf "$WORK/assets"

mkdir -p "$WORK/nginx"
nginx_start "$WORK/site" "$WORK/nginx"
BASE="https://127.0.0.1:$NGINX_PORT/androidtidewell/1/package/"

# curl fetches exactly the launcher's URLs: the base, "/", the file name.
python3 - "$WORK/site/androidtidewell/1/package/BaseSystemPackage_1.manifest" "$BASE" "$WORK" > "$WORK/curl.cfg" <<'PY'
import json, sys
manifest, base, work = sys.argv[1:]
for b in json.load(open(manifest))["Bundles"]:
    print(f'url = "{base}/{b["FileName"]}"')
    print(f'output = "{work}/curl-out/{b["FileName"]}"')
PY

now_ns() { date +%s%N; }

# Each side writes "wall_us peak_kb [download_seconds]" to its result file.
run_launcher() {
    local side=${1:-launcher} program=${2:-$LAUNCHER}
    rm -rf "$WORK/cache"
    local t0 t1
    t0=$(now_ns)
    children_run /usr/bin/time -f "%M" -o "$WORK/$side.mem" dotnet "$program" "$BASE" "$NGINX_CA" "$WORK/key.pub" "$WORK/cache" > "$WORK/$side.out"
    t1=$(now_ns)
    grep -q "status Succeeded" "$WORK/$side.out" || { cat "$WORK/$side.out"; exit 1; }
    echo "$(( (t1 - t0) / 1000 )) $(cat "$WORK/$side.mem") $(awk '/download_seconds/ {print $2}' "$WORK/$side.out")" > "$WORK/$side.res"
}

run_baseline() { run_launcher baseline "$BASELINE_LAUNCHER"; }

run_curl() {
    rm -rf "$WORK/curl-out"
    mkdir -p "$WORK/curl-out"
    local t0 t1
    t0=$(now_ns)
    children_run /usr/bin/time -f "%M" -o "$WORK/curl.mem" curl --parallel --parallel-max 10 --cacert "$NGINX_CA" --no-progress-meter --fail -K "$WORK/curl.cfg"
    t1=$(now_ns)
    echo "$(( (t1 - t0) / 1000 )) $(cat "$WORK/curl.mem")" > "$WORK/curl.res"
}

sides=(run_launcher run_curl)
[[ -z $BASELINE_LAUNCHER ]] || sides=(run_launcher run_baseline run_curl)
echo "files: $FILES x $SIZE, $RUNS interleaved pairs, nginx $("$(nginx_program)" -v 2>&1 | sed 's/.*\///'), $(nproc) cores (shared), load $(cut -d' ' -f1-3 /proc/loadavg)"
: > "$WORK/pairs"
for run in $(seq 1 "$RUNS"); do
    # The order rotates, so no side always runs first (or right after another).
    for i in $(seq 0 $(( ${#sides[@]} - 1 ))); do "${sides[(run + i) % ${#sides[@]}]}"; done
    read -r LW LM DL < "$WORK/launcher.res"
    read -r CW CM < "$WORK/curl.res"
    BW=0 BM=0 BD=0
    [[ -z $BASELINE_LAUNCHER ]] || read -r BW BM BD < "$WORK/baseline.res"
    echo "$LW $LM $DL $CW $CM $BW $BM $BD" >> "$WORK/pairs"
    awk -v r="$run" -v lw="$LW" -v lm="$LM" -v dl="$DL" -v cw="$CW" -v cm="$CM" -v bw="$BW" -v bd="$BD" 'BEGIN {
        printf "pair %d: launcher %.3f s (download %.3f s), peak %.0f MB | curl %.3f s, peak %.0f MB | ratio %.2f\n",
            r, lw / 1e6, dl, lm / 1024, cw / 1e6, cm / 1024, lw / cw
        if (bw > 0) printf "        baseline %.3f s (download %.3f s) | ratio %.2f\n", bw / 1e6, bd, bw / cw }'
    sed -n 's/^phases_ms /        launcher phases (ms): /p' "$WORK/launcher.out"
    sed -n 's/^download_allocated_kb \([0-9]*\) collections \([0-9]*\).*processor_ms \([0-9]*\).*/        launcher download: allocated \1 KB, collections \2, processor \3 ms/p' "$WORK/launcher.out"
    [[ -z $BASELINE_LAUNCHER ]] || sed -n 's/^phases_ms /        baseline phases (ms): /p' "$WORK/baseline.out"
done

python3 - "$WORK/pairs" <<'PY'
import statistics, sys
rows = [list(map(float, line.split())) for line in open(sys.argv[1])]
def mmm(values, fmt):
    return " / ".join(fmt.format(v) for v in (min(values), statistics.median(values), max(values)))
print("min / median / max:")
print("  launcher wall   ", mmm([r[0] / 1e6 for r in rows], "{:.3f} s"))
print("  of which download", mmm([r[2] for r in rows], "{:.3f} s"))
print("  curl wall       ", mmm([r[3] / 1e6 for r in rows], "{:.3f} s"))
print("  wall ratio      ", mmm([r[0] / r[3] for r in rows], "{:.2f}"))
print("  launcher peak   ", mmm([r[1] / 1024 for r in rows], "{:.0f} MB"))
print("  curl peak       ", mmm([r[4] / 1024 for r in rows], "{:.0f} MB"))
if rows[0][5] > 0:
    print("  baseline wall   ", mmm([r[5] / 1e6 for r in rows], "{:.3f} s"))
    print("  of which download", mmm([r[7] for r in rows], "{:.3f} s"))
    print("  baseline ratio  ", mmm([r[5] / r[3] for r in rows], "{:.2f}"))
    print("  baseline peak   ", mmm([r[6] / 1024 for r in rows], "{:.0f} MB"))
PY
