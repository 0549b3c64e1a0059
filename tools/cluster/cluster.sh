#!/usr/bin/env bash
# A test cluster of the campaign server on one machine, from Linux network namespaces on a bridge: a PostgreSQL
# host, three server hosts and an HAProxy host that health-checks /readyz, with the load tool's fans on the load
# balancer's address. Under load it stops one server host (kill -9), then PostgreSQL for 10 s, and checks that
# every fan's rounds are exact at the end. Run as root, after `dotnet build -c Release Cancha.slnx`:
#   tools/cluster/cluster.sh [--fans N] [--seconds S] [--keep]
# --keep leaves the cluster up (Enter tears it down). Needs Debian's haproxy and postgresql.
set -euo pipefail
cd "$(dirname "$0")/../.."

fans=10000
seconds=40
keep=0
while (($#)); do
  case "$1" in
    --fans) fans=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: $0 [--fans N] [--seconds S] [--keep]" >&2; exit 2 ;;
  esac
done

[[ $(id -u) -eq 0 ]] || { echo "error: run as root (network namespaces)" >&2; exit 2; }
command -v haproxy >/dev/null || { echo "error: no haproxy: apt-get install -y haproxy" >&2; exit 2; }
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[[ -x "$pg_bin/initdb" ]] || { echo "error: no PostgreSQL server: apt-get install -y postgresql" >&2; exit 2; }
bench=bench/Cancha.Bench/bin/Release/net10.0
server=$bench/cancha-campaign-server.dll
[[ -f $server && -f $bench/Cancha.Bench.dll ]] || { echo "error: build first: dotnet build -c Release Cancha.slnx" >&2; exit 2; }

net=10.77.0
bridge=cancha-br0
hosts=(cancha-db cancha-app1 cancha-app2 cancha-app3 cancha-lb)
declare -A address=([cancha-db]=$net.10 [cancha-app1]=$net.21 [cancha-app2]=$net.22 [cancha-app3]=$net.23 [cancha-lb]=$net.30)
work=$(mktemp -d /tmp/cancha-cluster-XXXXXX)
chmod 755 "$work"
declare -A pids=()

log() { local t=$((($(date +%s%N) - start) / 100000000)); printf '[%4d.%d s] %s\n' $((t / 10)) $((t % 10)) "$*"; }
start=$(date +%s%N)

teardown() {
  set +e
  for name in "${!pids[@]}"; do kill "${pids[$name]}" 2>/dev/null; done
  sleep 1
  for name in "${!pids[@]}"; do kill -9 "${pids[$name]}" 2>/dev/null; done
  [[ -f $work/pg/data/postmaster.pid ]] && ip netns exec cancha-db runuser -u postgres -- "$pg_bin/pg_ctl" -D "$work/pg/data" -m immediate -w stop >/dev/null 2>&1
  remove_network
  rm -rf "$work"
}

remove_network() {
  for h in "${hosts[@]}"; do
    ip netns del "$h" 2>/dev/null || true
    ip link del "v-${h#cancha-}" 2>/dev/null || true
  done
  ip link del "$bridge" 2>/dev/null || true
}
trap teardown EXIT
trap 'exit 143' TERM INT

# ---- the network: one bridge, a veth pair for each host (what a run cut short left is removed first) ----
remove_network
ip link add "$bridge" type bridge
ip addr add "$net.1/24" dev "$bridge"
ip link set "$bridge" up
for h in "${hosts[@]}"; do
  ip netns add "$h"
  ip link add "v-${h#cancha-}" type veth peer name eth0 netns "$h"
  ip link set "v-${h#cancha-}" master "$bridge" up
  ip netns exec "$h" ip addr add "${address[$h]}/24" dev eth0
  ip netns exec "$h" ip link set eth0 up
  ip netns exec "$h" ip link set lo up
done
log "network: bridge $bridge $net.0/24; ${hosts[*]}"

# ---- PostgreSQL host: a password of this run only, never on a command line ----
password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
mkdir -p "$work/pg" && chown postgres "$work/pg"
printf '%s\n' "$password" > "$work/pg/pw" && chown postgres "$work/pg/pw" && chmod 600 "$work/pg/pw"
runuser -u postgres -- "$pg_bin/initdb" -D "$work/pg/data" -U postgres -E UTF8 --locale=C --auth-local=trust --auth-host=scram-sha-256 --pwfile="$work/pg/pw" >/dev/null
echo "host all all $net.0/24 scram-sha-256" >> "$work/pg/data/pg_hba.conf"
rm -f "$work/pg/pw"
pg_start() {
  ip netns exec cancha-db runuser -u postgres -- "$pg_bin/pg_ctl" -D "$work/pg/data" -l "$work/pg/server.log" -w -t 60 \
    -o "-c listen_addresses=${address[cancha-db]} -k $work/pg -p 5432 -c max_connections=100" start >/dev/null
}
pg_start
ip netns exec cancha-db runuser -u postgres -- "$pg_bin/psql" -h "$work/pg" -q -c "CREATE DATABASE cancha" >/dev/null
log "PostgreSQL on ${address[cancha-db]}:5432"

# ---- three server hosts on the one database and signing key, linking to the load balancer ----
dotnet "$bench/Cancha.Bench.dll" campaign-load --write-content "$work/fans.json" --fans "$fans" --rounds 3 >/dev/null
head -c 32 /dev/urandom > "$work/media.key" && chmod 600 "$work/media.key"
export CANCHA_CAMPAIGN_POSTGRES="Host=${address[cancha-db]};Username=postgres;Password=$password;Database=cancha"
for i in 1 2 3; do
  h=cancha-app$i
  ip netns exec "$h" dotnet "$server" --listen-any --urls "http://${address[$h]}:8080" --trust-proxy "${address[cancha-lb]}" \
    --content "$work/fans.json" --signing-key-file "$work/media.key" --public-url "http://${address[cancha-lb]}:8080" --metrics \
    > "$work/app$i.log" 2>&1 &
  pids[app$i]=$!
done
unset CANCHA_CAMPAIGN_POSTGRES
for i in 1 2 3; do
  until ip netns exec cancha-app$i curl -fs "http://${address[cancha-app$i]}:8080/readyz" >/dev/null 2>&1; do
    kill -0 "${pids[app$i]}" 2>/dev/null || { cat "$work/app$i.log"; exit 1; }
    sleep 0.2
  done
done
log "servers ready on ${address[cancha-app1]}, ${address[cancha-app2]}, ${address[cancha-app3]} port 8080"

# ---- the load balancer: health checks every second, a server out after 2 failed ones, back after 1 ----
cat > "$work/503.http" <<'HTTP'
HTTP/1.1 503 Service Unavailable
Content-Type: application/json; charset=utf-8
Retry-After: 2
Cache-Control: no-store
Connection: close

{"error":"store_unavailable","message":"no instance is ready; try again soon"}
HTTP
cat > "$work/haproxy.cfg" <<CFG
global
    # each connection takes two descriptors, within the open-file limit
    maxconn 4000
defaults
    mode http
    timeout connect 2s
    timeout client 30s
    timeout server 10s
    timeout check 1s
    # a connection an instance refuses is tried on another (an answer that never reached one is safe to send again)
    retries 2
    option redispatch
    errorfile 503 $work/503.http
listen stats
    bind ${address[cancha-lb]}:8404
    stats enable
    stats uri /stats
frontend campaign
    bind ${address[cancha-lb]}:8080
    # the fault control and the metrics are for the inside only
    http-request deny if { path_beg /_faults /metrics }
    option forwardfor
    default_backend servers
backend servers
    balance roundrobin
    option httpchk GET /readyz
    http-check expect status 200
    default-server inter 1s fall 2 rise 1
    server app1 ${address[cancha-app1]}:8080 check
    server app2 ${address[cancha-app2]}:8080 check
    server app3 ${address[cancha-app3]}:8080 check
CFG
ip netns exec cancha-lb haproxy -f "$work/haproxy.cfg" -db > "$work/haproxy.log" 2>&1 &
pids[haproxy]=$!
until curl -fs "http://${address[cancha-lb]}:8080/healthz" >/dev/null 2>&1; do
  kill -0 "${pids[haproxy]}" 2>/dev/null || { cat "$work/haproxy.log"; exit 1; }
  sleep 0.2
done
log "HAProxy on ${address[cancha-lb]}:8080"

if ((keep)); then
  echo "cluster up: http://${address[cancha-lb]}:8080 (fans in $work/fans.json); Enter tears it down"
  read -r
  exit 0
fi

# ---- under load: one server host stopped, then the database for 10 s; every fan's rounds exact at the end ----
log "the rounds check: $fans fans × 5 right first answers, spread over $seconds s, through the load balancer"
dotnet "$bench/Cancha.Bench.dll" campaign-load --targets "http://${address[cancha-lb]}:8080" --remote-targets \
  --content "$work/fans.json" --only-check --check-seconds "$seconds" --concurrency 64 > "$work/check.log" 2>&1 &
check=$!
sleep $((seconds / 5))
kill -9 "${pids[app2]}"
wait "${pids[app2]}" 2>/dev/null || true
unset 'pids[app2]'
log "server host app2 stopped (kill -9)"
# how soon HAProxy takes it out, from its own status page
for _ in $(seq 100); do
  curl -s "http://${address[cancha-lb]}:8404/stats;csv" | grep -q '^servers,app2,.*,DOWN' && { log "HAProxy has app2 DOWN"; break; }
  sleep 0.1
done
sleep $((seconds / 5))
ip netns exec cancha-db runuser -u postgres -- "$pg_bin/pg_ctl" -D "$work/pg/data" -m fast -w stop >/dev/null
log "PostgreSQL stopped"
sleep 10
pg_start
log "PostgreSQL started again"
for _ in $(seq 100); do
  curl -s "http://${address[cancha-lb]}:8404/stats;csv" | grep -Eq '^servers,app1,.*,UP' && { log "HAProxy has app1 UP again"; break; }
  sleep 0.1
done
status=0
wait "$check" || status=$?
log "rounds check done"
cat "$work/check.log"
echo
echo "HAProxy's view of the servers (from its log):"
grep -E "is (DOWN|UP)" "$work/haproxy.log" | sed -E 's/^.*(Server servers\/[a-z0-9]+ is [A-Z]+).*(, reason: [^,]*).*/  \1\2/' || true
for i in 1 3; do
  echo "app$i: $(grep -c '^warning: refused' "$work/app$i.log") refusal warning lines; $(ip netns exec cancha-app$i curl -s "http://${address[cancha-app$i]}:8080/metrics" | grep -E '^cancha_(rounds_used|store_errors)_total' | tr '\n' ' ')"
done
exit "$status"
