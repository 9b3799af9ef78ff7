#!/usr/bin/env bash
# Whole-app memory bench: the app (dotnet App.dll, headless, hosted mode against a stock nginx) on a first boot that
# downloads the package, and on a warm boot of the same data folder with nothing left to download, interleaved, RUNS
# pairs per package. Peak resident memory of each whole process (/usr/bin/time), min/median/max, and what the
# download adds (first boot minus warm boot, per pair). Packages: the sample game plus one 200 MB file, and the
# sample game plus 1,000 files of 200 KB.
#
# Usage: bench/app-memory.sh [RUNS]
set -euo pipefail
set +m
cd "$(dirname "$0")/.."
RUNS=${1:-5}
source bench/lib/work.sh
bench_begin app-memory

dotnet build src/App -c Release -v q -nologo >/dev/null
dotnet build tools/PackageBuilder -c Release -v q -nologo >/dev/null
APP=src/App/bin/Release/net10.0/App.dll
BUILDER=tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll

# boot DATA_FOLDER: one headless boot through the game's start; prints the peak resident kilobytes.
boot() {
    bench_boot_env "$1"
    children_run env "${BOOT_ENV[@]}" /usr/bin/time -f "%M" -o "$WORK/time" dotnet "$APP" --headless --frames 600 --timing > "$WORK/boot.log" 2>&1
    grep -q "game-start" "$WORK/boot.log" || { echo "the boot did not reach the game:" >&2; cat "$WORK/boot.log" >&2; exit 1; }
    cat "$WORK/time"
}

echo "whole app, headless, $RUNS interleaved pairs per package, $(nproc) cores (shared), load $(cut -d' ' -f1-3 /proc/loadavg)"
for shape in "padded 1 200M" "files 1000 200K"; do
    read -r name files size <<< "$shape"
    bench_site "$WORK/$name" "$name" "$files" "$size"
    mkdir -p "$WORK/nginx-$name"
    nginx_start "$WORK/$name" "$WORK/nginx-$name"
    # A first boot leaves the data folder that every warm boot starts from.
    rm -rf "$WORK/warm"
    boot "$WORK/warm" > /dev/null
    : > "$WORK/pairs"
    for run in $(seq 1 "$RUNS"); do
        rm -rf "$WORK/first" "$WORK/warm-run"
        cp -r "$WORK/warm" "$WORK/warm-run"
        if (( run % 2 )); then first=$(boot "$WORK/first"); warm=$(boot "$WORK/warm-run"); else warm=$(boot "$WORK/warm-run"); first=$(boot "$WORK/first"); fi
        echo "$first $warm" >> "$WORK/pairs"
    done
    nginx_stop
    rm -rf "$WORK/$name" "$WORK/first" "$WORK/warm" "$WORK/warm-run"
    python3 - "$WORK/pairs" "$files x $size" <<'PY'
import statistics, sys
rows = [list(map(int, l.split())) for l in open(sys.argv[1])]
def mmm(v): return " / ".join(f"{x / 1024:.0f} MB" for x in (min(v), statistics.median(v), max(v)))
print(f"sample game + {sys.argv[2]}:")
print("  first boot peak        ", mmm([r[0] for r in rows]))
print("  warm boot peak         ", mmm([r[1] for r in rows]))
print("  added by the download  ", mmm([r[0] - r[1] for r in rows]))
PY
done
