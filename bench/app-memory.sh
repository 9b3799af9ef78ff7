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
TIDEWELL_DATA_FOLDER=$WORK/stage dotnet "$APP" --headless --frames 1 --mode 1 >/dev/null
dotnet "$BUILDER" keygen --private "$WORK/key.pem" --public "$WORK/key.pub" >/dev/null

# site NAME FILES SIZE: the sample game's staged assets plus FILES files of SIZE, built and signed into WORK/NAME.
site() {
    local name=$1 files=$2 size=$3
    rm -rf "$WORK/assets"
    cp -r "$WORK/stage/devhost/assets/BaseSystemPackage" "$WORK/assets"
    mkdir -p "$WORK/assets/Assets/Bench"
    for i in $(seq -w 1 "$files"); do head -c "$size" /dev/urandom > "$WORK/assets/Assets/Bench/f$i.bytes"; done
    dotnet "$BUILDER" build --assets "$WORK/assets" --out "$WORK/$name/androidtidewell/1/package" --name BaseSystemPackage --version "$name" --key "$WORK/key.pem" >/dev/null
    printf '{"ServerMaintaince":false,"LatestGameVersion":"%s","AppVersion":3,"UpdatePrefixUri":"","ResTags":"base","CurAppVersion":0}' "$name" \
        > "$WORK/$name/androidtidewell/config.json"
    rm -rf "$WORK/assets"
}

# boot DATA_FOLDER: one headless boot through the game's start; prints the peak resident kilobytes.
boot() {
    children_run env TIDEWELL_DATA_FOLDER="$1" TIDEWELL_RESOURCE_HOST="127.0.0.1:$NGINX_PORT" \
        TIDEWELL_GATEWAY_HOST=127.0.0.9 TIDEWELL_TRUSTED_ROOT_FILE="$NGINX_CA" TIDEWELL_PACKAGE_PUBLIC_KEY_FILE="$WORK/key.pub" \
        TIDEWELL_NETWORK=lan TIDEWELL_RESOURCE_LOAD_MODE=3 \
        /usr/bin/time -f "%M" -o "$WORK/time" dotnet "$APP" --headless --frames 600 --timing > "$WORK/boot.log" 2>&1
    grep -q "game-start" "$WORK/boot.log" || { echo "the boot did not reach the game:" >&2; cat "$WORK/boot.log" >&2; exit 1; }
    cat "$WORK/time"
}

echo "whole app, headless, $RUNS interleaved pairs per package, $(nproc) cores (shared), load $(cut -d' ' -f1-3 /proc/loadavg)"
for shape in "padded 1 200M" "files 1000 200K"; do
    read -r name files size <<< "$shape"
    site "$name" "$files" "$size"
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
