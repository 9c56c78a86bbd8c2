# Sourced by the load benchmarks: free_ports N prints N different loopback ports that nothing on this machine
# uses, so a benchmark runs beside other services and test runs. They are picked at random below the range
# the system hands out for outgoing connections, skipping every port /proc/net lists (any state, IPv4 and
# IPv6). The caller checks that its own server took the port: another program may bind it in between.
free_ports() {
  local count=$1 used port found=()
  # A missing table is no error, and the test is an 'if', not '&&': with a table whose last line is its
  # header (no IPv6 socket listed) the loop would end on a failed test, which pipefail passes to the caller.
  used=" $({ cat /proc/net/tcp /proc/net/tcp6 2>/dev/null || true; } | while read -r _ local _; do
    if [[ $local == *:* ]]; then echo $((16#${local##*:})); fi
  done | sort -un | tr '\n' ' ')"
  for _ in $(seq 1000); do
    [ "${#found[@]}" -eq "$count" ] && break
    port=$((20000 + RANDOM % 12000))
    [[ $used == *" $port "* ]] && continue
    used+="$port "
    found+=("$port")
  done
  [ "${#found[@]}" -eq "$count" ] || { echo "no $count free loopback ports found" >&2; return 1; }
  echo "${found[*]}"
}
