# Sourced by the bench scripts: a stock nginx serving a folder over HTTPS on a free loopback port, under a
# certificate authority made for the run. Everything (configuration, keys, logs, pid) lives in the caller's folder,
# and nginx_stop ends exactly the master this run started (its workers go with it).
#
#   nginx_start ROOT_DIR WORK_DIR   sets NGINX_PID, NGINX_PORT and NGINX_CA (the authority's PEM for clients)
#   nginx_stop                      stops it and waits; safe to call twice and from an EXIT trap

nginx_program() {
    command -v nginx 2>/dev/null || { for p in /usr/sbin/nginx /usr/local/sbin/nginx; do [ -x "$p" ] && echo "$p" && return; done; }
}

nginx_free_port() {
    python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

nginx_start() {
    local root=$1 work=$2 program
    program=$(nginx_program)
    [ -n "$program" ] || { echo "nginx is not installed (apt-get install nginx-light)" >&2; return 1; }
    mkdir -p "$work/temp"
    # An ECDSA P-256 authority and a server certificate for 127.0.0.1, as the development host makes them.
    openssl ecparam -name prime256v1 -genkey -noout -out "$work/ca.key" 2>/dev/null
    openssl req -x509 -new -key "$work/ca.key" -sha256 -days 2 -subj "/CN=Tidewell bench authority" \
        -addext "basicConstraints=critical,CA:TRUE,pathlen:0" -addext "keyUsage=critical,keyCertSign,cRLSign" \
        -out "$work/ca.pem" 2>/dev/null
    openssl ecparam -name prime256v1 -genkey -noout -out "$work/server.key" 2>/dev/null
    openssl req -new -key "$work/server.key" -subj "/CN=localhost" -out "$work/server.csr" 2>/dev/null
    printf 'subjectAltName=IP:127.0.0.1,DNS:localhost\nbasicConstraints=CA:FALSE\nkeyUsage=critical,digitalSignature\nextendedKeyUsage=serverAuth\n' > "$work/server.ext"
    openssl x509 -req -in "$work/server.csr" -CA "$work/ca.pem" -CAkey "$work/ca.key" -CAcreateserial -days 2 -sha256 \
        -extfile "$work/server.ext" -out "$work/server.crt" 2>/dev/null
    NGINX_CA=$work/ca.pem
    NGINX_PORT=$(nginx_free_port)
    # The distribution's stock settings (worker count, sendfile, keep-alive), HTTP/1.1 over TLS, logs in the run's folder.
    cat > "$work/nginx.conf" <<CONF
daemon off;
worker_processes auto;
pid "$work/nginx.pid";
error_log "$work/error.log" warn;
events { worker_connections 768; }
http {
    sendfile on;
    tcp_nopush on;
    default_type application/octet-stream;
    client_body_temp_path "$work/temp/body";
    proxy_temp_path "$work/temp/proxy";
    fastcgi_temp_path "$work/temp/fastcgi";
    uwsgi_temp_path "$work/temp/uwsgi";
    scgi_temp_path "$work/temp/scgi";
    access_log "$work/access.log";
    server {
        listen 127.0.0.1:$NGINX_PORT ssl;
        server_name localhost;
        ssl_certificate "$work/server.crt";
        ssl_certificate_key "$work/server.key";
        root "$root";
    }
}
CONF
    "$program" -p "$work/" -c "$work/nginx.conf" -e "$work/error.log" > "$work/nginx.out" 2>&1 &
    NGINX_PID=$!
    local _
    for _ in $(seq 1 100); do
        if curl -s -o /dev/null --cacert "$NGINX_CA" "https://127.0.0.1:$NGINX_PORT/"; then return 0; fi
        if ! kill -0 "$NGINX_PID" 2>/dev/null; then break; fi
        sleep 0.1
    done
    echo "nginx did not start:" >&2
    cat "$work/nginx.out" "$work/error.log" >&2 2>/dev/null || true
    nginx_stop
    return 1
}

nginx_stop() {
    [ -n "${NGINX_PID:-}" ] || return 0
    if kill -0 "$NGINX_PID" 2>/dev/null; then
        kill -TERM "$NGINX_PID" 2>/dev/null || true
        local _
        for _ in $(seq 1 50); do kill -0 "$NGINX_PID" 2>/dev/null || break; sleep 0.1; done
        if kill -0 "$NGINX_PID" 2>/dev/null; then
            # A master that would not stop: its workers would outlive it, so they go first.
            local workers
            workers=$(pgrep -P "$NGINX_PID" || true)
            [ -z "$workers" ] || kill -KILL $workers 2>/dev/null || true
            kill -KILL "$NGINX_PID" 2>/dev/null || true
        fi
    fi
    wait "$NGINX_PID" 2>/dev/null || true
    NGINX_PID=
}
