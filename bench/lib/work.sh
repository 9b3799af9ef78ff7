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
