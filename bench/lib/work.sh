# Sourced by the bench scripts that serve a package with nginx: loads nginx.sh and children.sh, and
#
#   bench_begin NAME   makes the run's work folder $WORK (/tmp/NAME-bench.XXXXXX, readable by nginx's workers, which
#                      run as an unprivileged user when the bench runs as root) and, at the script's exit or on a
#                      signal, ends the measured command's group and nginx and removes the folder.

source "$(dirname "${BASH_SOURCE[0]}")/nginx.sh"
source "$(dirname "${BASH_SOURCE[0]}")/children.sh"

bench_begin() {
    WORK=$(mktemp -d "/tmp/$1-bench.XXXXXX")
    chmod 755 "$WORK"
    trap 'children_stop; nginx_stop; rm -rf "$WORK"' EXIT
    trap 'exit 130' INT TERM
}

# bench_site SITE VERSION FILES SIZE: the sample game's package as the app's development host stages it (game, AOT
# images, assets, all tagged "base") plus FILES random files of SIZE, built and signed into SITE, with a version
# configuration naming VERSION. Needs $APP and $BUILDER; stages once into $WORK/stage and makes the run's signing
# key $WORK/key.pem (public half $WORK/key.pub) at its first call.
bench_site() {
    local site=$1 version=$2 files=$3 size=$4
    [[ -d $WORK/stage ]] || TIDEWELL_DATA_FOLDER=$WORK/stage dotnet "$APP" --headless --frames 1 --mode 1 >/dev/null
    [[ -f $WORK/key.pem ]] || dotnet "$BUILDER" keygen --private "$WORK/key.pem" --public "$WORK/key.pub" >/dev/null
    rm -rf "$WORK/assets"
    cp -r "$WORK/stage/devhost/assets/BaseSystemPackage" "$WORK/assets"
    mkdir -p "$WORK/assets/Assets/Bench"
    for i in $(seq -w 1 "$files"); do head -c "$size" /dev/urandom > "$WORK/assets/Assets/Bench/f$i.bytes"; done
    dotnet "$BUILDER" build --assets "$WORK/assets" --out "$site/androidtidewell/1/package" --name BaseSystemPackage --version "$version" --key "$WORK/key.pem" >/dev/null
    printf '{"ServerMaintaince":false,"LatestGameVersion":"%s","AppVersion":3,"UpdatePrefixUri":"","ResTags":"base","CurAppVersion":0}' "$version" \
        > "$site/androidtidewell/config.json"
    rm -rf "$WORK/assets"
}

# bench_boot_env DATA_FOLDER: sets BOOT_ENV to the app's settings (for env) of a hosted-mode boot on DATA_FOLDER
# against this run's nginx and key, on a network that asks no consent. Telemetry goes to a loopback address where
# nothing listens: each post fails at once, as the app reports it.
bench_boot_env() {
    BOOT_ENV=(TIDEWELL_DATA_FOLDER="$1" TIDEWELL_RESOURCE_HOST="127.0.0.1:$NGINX_PORT"
        TIDEWELL_GATEWAY_HOST=127.0.0.9 TIDEWELL_TRUSTED_ROOT_FILE="$NGINX_CA" TIDEWELL_PACKAGE_PUBLIC_KEY_FILE="$WORK/key.pub"
        TIDEWELL_NETWORK=lan TIDEWELL_RESOURCE_LOAD_MODE=3)
}
