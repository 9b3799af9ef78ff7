#!/usr/bin/env bash
# Whole-process download bench: the launcher's package download (FILES files of MB megabytes, 10 in parallel,
# 3 retries, every file verified before it enters the cache) against curl --parallel --parallel-max 10 fetching the
# same files from the same loopback HTTPS host. Prints wall times, their ratio and each process's peak memory.
# Usage: bench/package-download.sh [FILES] [MB] [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
FILES=${1:-200}
MB=${2:-1}
RUNS=${3:-3}
WORK=$(mktemp -d /tmp/package-download-bench.XXXXXX)
# The host ends on SIGTERM; waiting for it leaves no process behind and its files free to remove.
trap 'if [ -n "${HOST_PID:-}" ]; then kill "$HOST_PID" 2>/dev/null || true; wait "$HOST_PID" 2>/dev/null || true; fi; rm -rf "$WORK"' EXIT

dotnet build tools/PackageBuilder -c Release -v q -nologo >/dev/null
dotnet build tools/DevHost -c Release -v q -nologo >/dev/null
dotnet build bench/PackageDownloadBench -c Release -v q -nologo >/dev/null
BUILDER=tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll
DEVHOST=tools/DevHost/bin/Release/net10.0/DevHost.dll
LAUNCHER=bench/PackageDownloadBench/bin/Release/net10.0/PackageDownloadBench.dll

mkdir -p "$WORK/assets/Assets/Base"
for i in $(seq -w 1 "$FILES"); do head -c $((MB * 1048576)) /dev/urandom > "$WORK/assets/Assets/Base/f$i.bytes"; done
echo '{ "Rules": [ { "Pattern": "Assets/Base/**", "Tags": ["base"], "Pack": "File" } ] }' > "$WORK/assets/package-rules.json"
dotnet "$BUILDER" keygen --private "$WORK/key.pem" --public "$WORK/key.pub" >/dev/null
dotnet "$BUILDER" build --assets "$WORK/assets" --out "$WORK/site" --name BaseSystemPackage --version 1 --key "$WORK/key.pem"

PORT=$((20000 + RANDOM % 20000))
dotnet "$DEVHOST" serve --package "$WORK/site" --port "$PORT" --ca-out "$WORK/ca.pem" > "$WORK/host.log" 2>&1 &
HOST_PID=$!
for _ in $(seq 1 100); do
  if [ -s "$WORK/ca.pem" ] && grep -q serving "$WORK/host.log"; then break; fi
  sleep 0.1
done
BASE="https://127.0.0.1:$PORT/androidtidewell/1/package/"

# curl fetches exactly the launcher's URLs: the base, "/", the file name.
python3 - "$WORK/site/BaseSystemPackage_1.manifest" "$BASE" "$WORK" > "$WORK/curl.cfg" <<'PY'
import json, sys
manifest, base, work = sys.argv[1:]
for b in json.load(open(manifest))["Bundles"]:
    print(f'url = "{base}/{b["FileName"]}"')
    print(f'output = "{work}/curl-out/{b["FileName"]}"')
PY

report() {
  python3 - "$@" <<'PY'
import sys
run, lw, dl, lm, cw, cm = sys.argv[1:]
print(f"run {run}: launcher {float(lw):.2f} s (download {float(dl):.2f} s), peak {int(lm)/1024:.0f} MB"
      f" | curl {float(cw):.2f} s, peak {int(cm)/1024:.0f} MB | wall ratio {float(lw)/float(cw):.2f}")
PY
}

echo "files: $FILES x $MB MB, runs: $RUNS"
for run in $(seq 1 "$RUNS"); do
  rm -rf "$WORK/cache" "$WORK/curl-out"
  mkdir -p "$WORK/curl-out"
  /usr/bin/time -f "%e %M" -o "$WORK/launcher.time" dotnet "$LAUNCHER" "$BASE" "$WORK/ca.pem" "$WORK/key.pub" "$WORK/cache" > "$WORK/launcher.out"
  /usr/bin/time -f "%e %M" -o "$WORK/curl.time" curl --parallel --parallel-max 10 --cacert "$WORK/ca.pem" --no-progress-meter --fail -K "$WORK/curl.cfg"
  grep -q "status Succeeded" "$WORK/launcher.out" || { cat "$WORK/launcher.out"; exit 1; }
  read -r LW LM < "$WORK/launcher.time"
  read -r CW CM < "$WORK/curl.time"
  DL=$(awk '/download_seconds/ {print $2}' "$WORK/launcher.out")
  report "$run" "$LW" "$DL" "$LM" "$CW" "$CM"
done
