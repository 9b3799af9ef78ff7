#!/usr/bin/env bash
# Whole-process start-up bench of the app, from the repository root:
#
#   bench/startup/run.sh [RUNS] [DOWNLOAD_MB]
#   BASELINE=/path/to/other/tree bench/startup/run.sh [RUNS] [DOWNLOAD_MB]
#
# (a) For mode 1 (the sample package built in, offline), mode 3 against the embedded development host and mode 3
#     against a stock nginx serving the same package (both with a warm cache: the version check and the manifest over
#     HTTPS, nothing to download): the time from the process's start to the first drawn frame and to the game's Start
#     call, their ratio, and the hand-over frame up to the game's entry, as min / median / max over RUNS runs (default
#     5) after one warm-up run per mode. In a window under Xvfb when it is installed (one X server for the whole
#     bench, so no run pays for starting one), else headless.
#     With BASELINE set to another checkout (its app built here too), every run of a mode is paired with a run of the
#     baseline, interleaved, so both see the same load on the machine.
# (b) A first boot that downloads the sample package padded with DOWNLOAD_MB (default 100) MB: the time to the game's
#     Start and the whole process's peak resident memory (the embedded host serving the package runs in the same
#     process, so its share is included). DOWNLOAD_MB=0 skips it.
#
# The times are the app's own "[timing]" lines (since the process started). Everything runs on loopback; nginx gets
# free ports of its own, and the telemetry gateway (served by the same nginx) an address of its own, 127.0.0.201.
set -euo pipefail

runs=${1:-5}
download_mb=${2:-100}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d -t tidewell-startup-XXXXXX)
# nginx's workers run as another user: they must be able to reach the served folders.
chmod 755 "$work"
nginx_pid=""
xvfb_pid=""
cleanup() {
    [[ -n $nginx_pid ]] && kill "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null
    [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
    [[ -n ${KEEP:-} ]] || rm -rf "$work"
}
trap cleanup EXIT

builds=(current)
declare -A tree=([current]=$root)
if [[ -n ${BASELINE:-} ]]; then
    builds=(baseline current)
    tree[baseline]=$(cd "$BASELINE" && pwd)
fi

for build in "${builds[@]}"; do
    dotnet build "${tree[$build]}/src/App" -c Release -v q -nologo >/dev/null
done
for variable in $(env | grep -o '^TIDEWELL_[A-Z_]*' || true); do unset "$variable"; done

if command -v Xvfb >/dev/null && [[ ${HEADLESS:-0} != 1 ]]; then
    surface=window
    display=":$(( 200 + RANDOM % 500 ))"
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    xvfb_pid=$!
    export DISPLAY=$display
    sleep 1
    surface_args=()
else
    surface=headless
    surface_args=(--headless)
fi

marker() { sed -nE "s/^\[timing\] $1 .*since_process_start_ms=([0-9.]+).*/\1/p" "$2" | head -n 1; }

# One run of a build: appends "first_frame_ms game_start_ms hand_over_ms" to FILE.
timed_run() {
    local build=$1 data=$2 file=$3; shift 3
    local log="$work/run.log"
    if ! TIDEWELL_DATA_FOLDER=$data "${run_env[@]}" dotnet "${tree[$build]}/src/App/bin/Release/net10.0/App.dll" "${surface_args[@]}" \
        --timing --network lan "$@" >"$log" 2>&1; then
        echo "the $build run failed; its output:" >&2
        cat "$log" >&2
        exit 1
    fi
    local frame start hand_over
    frame=$(marker first-frame "$log")
    start=$(marker game-start "$log")
    hand_over=$(sed -nE 's/^\[timing\] hand-over to_entry_ms=([0-9.]+).*/\1/p' "$log" | head -n 1)
    if [[ -z $frame || -z $start ]]; then
        echo "no timing lines from $build; the run's output:" >&2
        cat "$log" >&2
        exit 1
    fi

    echo "$frame $start ${hand_over:-nan}" >>"$file"
}

stats() { sort -n | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%7.1f %7.1f %7.1f", v[1], m, v[NR] }'; }
ratio_stats() { awk '{ print $2 / $1 }' | sort -n | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%5.2f %5.2f %5.2f", v[1], m, v[NR] }'; }

# nginx: per build a server on a free port with that build's package and configuration, and the telemetry gateway.
start_nginx() {
    local folder="$work/nginx" servers=""
    mkdir -p "$folder/temp"
    openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -days 2 -subj "/CN=tidewell bench authority" \
        -keyout "$folder/ca.key" -out "$folder/ca.pem" 2>/dev/null
    openssl req -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -subj "/CN=127.0.0.1" \
        -keyout "$folder/server.key" -out "$folder/server.csr" 2>/dev/null
    printf 'subjectAltName=IP:127.0.0.1,IP:127.0.0.201\nbasicConstraints=CA:FALSE\nextendedKeyUsage=serverAuth\n' >"$folder/ext.cnf"
    openssl x509 -req -in "$folder/server.csr" -CA "$folder/ca.pem" -CAkey "$folder/ca.key" -CAcreateserial -days 2 \
        -extfile "$folder/ext.cnf" -out "$folder/server.crt" 2>/dev/null
    for build in "${builds[@]}"; do
        local data="$work/$build/mode3" site="$folder/www-$build"
        mkdir -p "$site/androidtidewell/1"
        cp -r "$data/devhost/site" "$site/androidtidewell/1/package"
        local version
        version=$(cat "$site/androidtidewell/1/package/BaseSystemPackage.version")
        printf '{"ServerMaintaince":false,"LatestGameVersion":"%s","AppVersion":3,"UpdatePrefixUri":"","ResTags":"base","CurAppVersion":0}' \
            "$version" >"$site/androidtidewell/config.json"
        port[$build]=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
        servers+="server { listen 127.0.0.1:${port[$build]} ssl; ssl_certificate $folder/server.crt; ssl_certificate_key $folder/server.key; root $site; }"$'\n'
    done

    cat >"$folder/nginx.conf" <<EOF
daemon off;
worker_processes 1;
pid $folder/nginx.pid;
error_log $folder/error.log warn;
events { worker_connections 256; }
http {
    default_type application/octet-stream;
    access_log off;
    client_body_temp_path $folder/temp/body;
    proxy_temp_path $folder/temp/proxy;
    fastcgi_temp_path $folder/temp/fastcgi;
    uwsgi_temp_path $folder/temp/uwsgi;
    scgi_temp_path $folder/temp/scgi;
    $servers
    server { listen 127.0.0.201:8274 ssl; ssl_certificate $folder/server.crt; ssl_certificate_key $folder/server.key;
             location / { return 200 "{}"; } }
}
EOF
    nginx -p "$folder/" -c nginx.conf -e "$folder/error.log" &
    nginx_pid=$!
    for _ in $(seq 50); do
        curl -s --cacert "$folder/ca.pem" -o /dev/null "https://127.0.0.1:${port[${builds[0]}]}/androidtidewell/config.json" && return
        sleep 0.1
    done
    echo "nginx did not start:" >&2
    cat "$folder/error.log" >&2
    exit 1
}

declare -A port
modes=("1:1 built in" "3:3 embedded host" "nginx:3 nginx")
echo "# start-up, $surface, $runs runs per mode and build after a warm-up, min / median / max (ms since the process started)"
for entry in "${modes[@]}"; do
    mode=${entry%%:*}
    label=${entry#*:}
    run_env=(env)
    args=(--mode "${mode/nginx/3}" --frames 300)
    if [[ $mode == nginx ]]; then
        [[ -z $nginx_pid ]] && start_nginx
    fi

    for build in "${builds[@]}"; do
        : >"$work/$build-$mode.times"
    done

    for run in $(seq 0 "$runs"); do
        for build in "${builds[@]}"; do
            data="$work/$build/mode${mode/nginx/3}"
            if [[ $mode == nginx ]]; then
                data="$work/$build/nginx"
                run_env=(env TIDEWELL_RESOURCE_HOST="127.0.0.1:${port[$build]}" TIDEWELL_GATEWAY_HOST=127.0.0.201
                    TIDEWELL_GATEWAY_KEY=Bench42 TIDEWELL_TRUSTED_ROOT_FILE="$work/nginx/ca.pem"
                    TIDEWELL_PACKAGE_PUBLIC_KEY_FILE="$work/$build/mode3/devhost/signing/package-signing.pub.pem")
            else
                run_env=(env)
            fi

            # Run 0 is the warm-up: it builds the sample package and fills the cache.
            timed_run "$build" "$data" "$work/$build-$mode.run$run" "${args[@]}"
            [[ $run -gt 0 ]] && cat "$work/$build-$mode.run$run" >>"$work/$build-$mode.times"
        done
    done
done

printf '\n%-20s %-9s %-23s %-23s %-17s %-23s\n' mode build "first frame" "game Start" "ratio" "hand-over to entry"
for entry in "${modes[@]}"; do
    mode=${entry%%:*}
    label=${entry#*:}
    for build in "${builds[@]}"; do
        times="$work/$build-$mode.times"
        printf '%-20s %-9s %s   %s   %s   %s\n' "$label" "$build" "$(cut -d' ' -f1 "$times" | stats)" \
            "$(cut -d' ' -f2 "$times" | stats)" "$(ratio_stats <"$times")" "$(cut -d' ' -f3 "$times" | stats)"
    done
done

[[ $download_mb == 0 ]] && exit 0
echo
echo "# first boot downloading the sample package + $download_mb MB, headless"
data="$work/download"
app="$root/src/App/bin/Release/net10.0/App.dll"
# Build the package first, so the timed run only downloads it; then forget the cache and the stored version.
TIDEWELL_DATA_FOLDER=$data dotnet "$app" --headless --frames 1 --network lan --package-mb "$download_mb" >/dev/null 2>&1
rm -rf "$data/packages" "$data"/prefs.db*
site_bytes=$(du -sb "$data/devhost/site" | cut -f1)
TIDEWELL_DATA_FOLDER=$data /usr/bin/time -v -o "$work/time.txt" \
    dotnet "$app" --headless --frames 1200 --network lan --package-mb "$download_mb" --timing >"$work/download.log" 2>&1
start=$(marker game-start "$work/download.log")
if [[ -z $start ]] || ! grep -q 'msgID":10006' "$work/download.log"; then
    echo "the first boot did not download and start the game; its output:" >&2
    cat "$work/download.log" >&2
    exit 1
fi

peak_kb=$(sed -nE 's/.*Maximum resident set size \(kbytes\): ([0-9]+)/\1/p' "$work/time.txt")
awk -v b="$site_bytes" -v g="$start" -v k="$peak_kb" 'BEGIN {
    printf "package served: %.1f MB\nprocess start to game start: %.1f s (%.1f MB/s over the whole boot)\npeak resident memory of the process: %.0f MB\n",
        b / 1048576, g / 1000, b / 1048576 / (g / 1000), k / 1024 }'
