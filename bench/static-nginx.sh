# Sourced by the load benchmarks: nginx serving the files of $1/www on 127.0.0.1:$2, the reference a static file
# server sets. Runs as a background job of the caller, whose id ends up in $static_nginx_pid.
static_nginx() {
  local work=$1 port=$2
  cat >"$work/nginx.conf" <<CONF
worker_processes auto;
pid $work/nginx.pid;
error_log $work/nginx-error.log;
events { worker_connections 1024; }
http {
  access_log off;
  client_body_temp_path $work; proxy_temp_path $work; fastcgi_temp_path $work; uwsgi_temp_path $work; scgi_temp_path $work;
  server {
    listen 127.0.0.1:$port;
    root $work/www;
    location / { default_type application/json; }
  }
}
CONF
  nginx -c "$work/nginx.conf" -g 'daemon off;' &
  static_nginx_pid=$!
  for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/marker.json" >/dev/null && break; sleep 0.1; done
  kill -0 "$static_nginx_pid" 2>/dev/null || { echo "nginx did not start on port $port:" >&2; cat "$work/nginx-error.log" >&2; exit 1; }
}
