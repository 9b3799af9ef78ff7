# Sourced by the bench scripts: runs a measured command in a process group of its own and waits for it, so that
# children_stop (from the EXIT trap) can end it and everything it started (xvfb-run's X server, the app) by that
# group's id when the script is interrupted or fails.
#
#   children_run CMD...   runs CMD, waits, and answers its exit status
#   children_stop         ends the running command's group, if any

children_run() {
    setsid "$@" &
    CHILDREN_PGID=$!
    local status=0
    wait "$CHILDREN_PGID" || status=$?
    CHILDREN_PGID=
    return "$status"
}

children_stop() {
    [ -n "${CHILDREN_PGID:-}" ] || return 0
    kill -TERM -- "-$CHILDREN_PGID" 2>/dev/null || true
    local _
    for _ in $(seq 1 50); do kill -0 -- "-$CHILDREN_PGID" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$CHILDREN_PGID" 2>/dev/null || true
    CHILDREN_PGID=
}
