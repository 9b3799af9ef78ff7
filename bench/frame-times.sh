#!/usr/bin/env bash
# Frame-time bench: the app boots in its real window under Xvfb (a first boot: empty data folder) against a stock nginx
# serving the sample game's package plus FILES files of SIZE each, and every frame's time is recorded
# (bench/BootFramesBench). Reported per run and as min/median/max over the runs, for the frames while the launcher's
# downloader runs: their count, p50, p99, the longest, and how many took more than 33 ms; plus the process's resident
# memory when the download starts, its peak up to the end of the download and its peak over the whole boot.
#
# Usage: bench/frame-times.sh [FILES] [SIZE] [RUNS]      SIZE with a head -c unit (200K, 1M)
set -euo pipefail
set +m
cd "$(dirname "$0")/.."
FILES=${1:-1000}
SIZE=${2:-200K}
RUNS=${3:-3}
command -v xvfb-run >/dev/null || { echo "xvfb-run is not installed (apt-get install xvfb)" >&2; exit 1; }
source bench/lib/work.sh
bench_begin frame-times

dotnet build src/App -c Release -v q -nologo >/dev/null
dotnet build bench/BootFramesBench -c Release -v q -nologo >/dev/null
dotnet build tools/PackageBuilder -c Release -v q -nologo >/dev/null
APP=src/App/bin/Release/net10.0/App.dll
BENCH=bench/BootFramesBench/bin/Release/net10.0/BootFramesBench.dll
BUILDER=tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll

bench_site "$WORK/site" "bench-$FILES-$SIZE" "$FILES" "$SIZE"
mkdir -p "$WORK/nginx"
nginx_start "$WORK/site" "$WORK/nginx"

echo "first boot in the window under Xvfb, package: sample game + $FILES x $SIZE ($(du -sh "$WORK/site/androidtidewell/1/package" | cut -f1)), $RUNS runs, $(nproc) cores (shared), load $(cut -d' ' -f1-3 /proc/loadavg)"
: > "$WORK/runs"
for run in $(seq 1 "$RUNS"); do
    bench_boot_env "$WORK/data-$run"
    children_run env "${BOOT_ENV[@]}" xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$BENCH" "$WORK/frames-$run.csv" 120 > "$WORK/run-$run.log" 2>&1 \
        || { echo "run $run did not reach the game:" >&2; cat "$WORK/run-$run.log" >&2; exit 1; }
    rm -rf "$WORK/data-$run"
    python3 - "$WORK/frames-$run.csv" "$run" >> "$WORK/runs" 2> "$WORK/longest-$run" <<'PY'
import csv, sys
rows = [r for r in csv.DictReader(open(sys.argv[1]))]
down = [r for r in rows if r["downloading"] == "1"]
if not down:
    sys.exit("no frame saw the download running")
times = sorted(float(r["frame_ms"]) for r in down)
def pct(p): return times[min(len(times) - 1, int(p / 100 * len(times)))]
span = float(down[-1]["at_ms"]) - float(down[0]["at_ms"])
print(sys.argv[2], len(times), round(span), f"{pct(50):.2f}", f"{pct(99):.2f}", f"{times[-1]:.2f}", sum(t > 33 for t in times),
      round(int(down[0]["rss_kb"]) / 1024), round(max(int(r["peak_kb"]) for r in down) / 1024), round(int(rows[-1]["peak_kb"]) / 1024),
      f"{max(float(r['frame_ms']) for r in rows):.1f}")
longest = sorted(((float(r["frame_ms"]), i, r) for i, r in enumerate(down)), key=lambda x: -x[0])[:5]
print("longest download frames: " + "; ".join(
    f"{t:.1f} ms (#{i}, step {float(r['prev_step_ms']):.1f} ms, {r['gcs']} GCs {float(r['gc_pause_ms']):.1f} ms)" for t, i, r in longest), file=sys.stderr)
with open(sys.argv[1] + ".down", "w") as out:
    out.write("\n".join(r["frame_ms"] for r in down) + "\n")
PY
    read -r _ n span p50 p99 worst over rss0 dlpeak peak longest < <(tail -n 1 "$WORK/runs")
    echo "run $run: $n frames over the ${span} ms download: p50 $p50 ms, p99 $p99 ms, longest $worst ms, $over above 33 ms;" \
         "memory $rss0 MB at its start, peak $dlpeak MB to its end, $peak MB over the boot (longest frame of the boot $longest ms)"
    sed 's/^/        /' "$WORK/longest-$run"
done
cat "$WORK"/frames-*.csv.down > "$WORK/all-down"

python3 - "$WORK/runs" "$WORK/all-down" <<'PY'
import statistics, sys
rows = [line.split() for line in open(sys.argv[1])]
pooled = sorted(float(x) for x in open(sys.argv[2]) if x.strip())
print(f"all {len(pooled)} download frames of the {len(rows)} runs together: p50 {pooled[len(pooled) // 2]:.2f} ms,"
      f" p99 {pooled[min(len(pooled) - 1, int(0.99 * len(pooled)))]:.2f} ms, longest {pooled[-1]:.2f} ms, {sum(t > 33 for t in pooled)} above 33 ms")
def mmm(i, unit=""):
    v = [float(r[i]) for r in rows]
    return " / ".join(f"{x:g}{unit}" for x in (min(v), statistics.median(v), max(v)))
print("min / median / max over the runs, frames while the download runs:")
print("  frames            ", mmm(1))
print("  p50 frame         ", mmm(3, " ms"))
print("  p99 frame         ", mmm(4, " ms"))
print("  longest frame     ", mmm(5, " ms"))
print("  frames above 33 ms", mmm(6))
print("  memory at start   ", mmm(7, " MB"))
print("  peak to its end   ", mmm(8, " MB"))
print("  peak over the boot", mmm(9, " MB"))
PY
