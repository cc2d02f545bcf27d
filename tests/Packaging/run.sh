#!/usr/bin/env bash
# The release as a player and an operator get it: builds the linux-x64 release, checks the archive
# runs unpacked without the SDK, installs the game's Debian package and plays it headless from a
# fresh home with no SDK reachable, removes it and looks for anything left behind; then installs
# the collector's package, runs its service's command line as systemd would, posts a batch, reads
# the funnel, and purges it. Needs root (it installs packages); CI runs it as root.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD

if [ "$(id -u)" -ne 0 ]; then
    echo "packaging: skipped: installing packages needs root" >&2
    exit 0
fi
if dpkg -s gatebreaker >/dev/null 2>&1 || dpkg -s gatebreaker-collector >/dev/null 2>&1; then
    echo "packaging: gatebreaker is already installed on this machine: not touching it" >&2
    exit 1
fi

work=$(mktemp -d /tmp/gatebreaker-packaging-XXXXXX)
collector_pid=""
cleanup() {
    [ -z "$collector_pid" ] || kill "$collector_pid" 2>/dev/null || true
    dpkg --purge gatebreaker gatebreaker-collector >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "packaging: FAILED: $*" >&2; exit 1; }
step() { echo "packaging: $*"; }

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
step "building the linux-x64 release $version"
tools/release.sh --out "$work/dist" --rid linux-x64 >"$work/release.log" 2>&1 || { cat "$work/release.log"; fail "the release did not build"; }
(cd "$work/dist" && sha256sum --quiet -c SHA256SUMS) || fail "a checksum does not match"

# Everything below runs where no .NET is: the SDK's folder is hidden in a mount namespace of its
# own, and the environment is a fresh login's, without DOTNET_ROOT.
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")")
without_sdk() { # HOME command...
    local home=$1; shift
    unshare --mount --propagation private -- sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_home" \
        env -i HOME="$home" PATH=/usr/local/bin:/usr/bin:/bin LANG=C.UTF-8 "$@"
}
without_sdk "$work" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "the SDK is still reachable"

step "the archive unpacked in a fresh folder runs headless"
mkdir -p "$work/unpacked" "$work/home-archive"
tar -C "$work/unpacked" -xzf "$work/dist/gatebreaker-$version-linux-x64.tar.gz"
game="$work/unpacked/gatebreaker-$version-linux-x64/gatebreaker"
for lib in libraylib.so libe_sqlite3.so libcoreclr.so; do
    [ -e "$(dirname "$game")/$lib" ] || fail "the archive lacks $lib"
done
out=$(without_sdk "$work/home-archive" "$game" --headless --bot runner --seconds 5 2>&1) || fail "the unpacked game failed: $out"
case "$out" in *"0 scene errors"*) ;; *) fail "the unpacked game's run: $out" ;; esac

step "the game's package installs, runs from a fresh home without the SDK, and removes cleanly"
stamp="$work/stamp"
touch "$stamp"
sleep 1
DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$work/dist/gatebreaker_${version}_amd64.deb" >"$work/apt-game.log" 2>&1 \
    || { cat "$work/apt-game.log"; fail "the game's package did not install"; }
for path in /opt/gatebreaker/gatebreaker /usr/bin/gatebreaker /usr/share/applications/gatebreaker.desktop \
            /usr/share/icons/hicolor/256x256/apps/gatebreaker.png; do
    [ -e "$path" ] || fail "the package did not install $path"
done
home="$work/home"
mkdir -p "$home"
[ "$(without_sdk "$home" gatebreaker --version)" = "$version" ] || fail "gatebreaker --version is not $version"
out=$(without_sdk "$home" gatebreaker --headless --bot runner --seconds 30 2>&1) || fail "the installed game failed: $out"
case "$out" in *"0 scene errors"*) ;; *) fail "the installed game's run: $out" ;; esac
[ -d "$home/.local/share/gatebreaker" ] || fail "the installed game kept no data in the player's data folder"
dpkg --purge gatebreaker >"$work/purge-game.log" 2>&1 || { cat "$work/purge-game.log"; fail "the game's package did not remove"; }
# Everywhere a package may write (the player's home is theirs: the data folder stays, as it should).
left=$(find /opt /usr /etc /var /srv /lib /bin /sbin \( -path /var/log -o -path /var/cache -o -path /var/lib/apt \) -prune \
            -o -newer "$stamp" -iname '*gatebreaker*' -print 2>/dev/null || true)
[ -z "$left" ] || fail "the game's package left behind: $left"
[ ! -e /opt/gatebreaker ] || fail "/opt/gatebreaker is still there"

step "the collector's package installs as a service with its own user, state folder and key file"
DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$work/dist/gatebreaker-collector_${version}_amd64.deb" >"$work/apt-collector.log" 2>&1 \
    || { cat "$work/apt-collector.log"; fail "the collector's package did not install"; }
user=gatebreaker-collector
getent passwd "$user" >/dev/null || fail "no system user $user"
keys=/etc/gatebreaker-collector/keys
[ "$(stat -c '%U %a' "$keys")" = "$user 600" ] || fail "$keys is not readable by $user alone: $(stat -c '%U %a' "$keys")"
unit=/lib/systemd/system/gatebreaker-collector.service
for option in User=$user StateDirectory=gatebreaker-collector Restart=on-failure NoNewPrivileges=yes ProtectSystem=strict; do
    grep -qx "$option" "$unit" || fail "the unit lacks $option"
done

# What systemd would do: make the state folder, read the environment file, expand the command
# line, and start it as the service's user with its umask; only the port is one of our own.
state=/var/lib/gatebreaker-collector
install -d -m 0700 -o "$user" -g "$user" "$state"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
set -a; . /etc/default/gatebreaker-collector; set +a
LISTEN=127.0.0.1:$port
exec_start=$(sed -n 's/^ExecStart=//p' "$unit")
command_line=$(LISTEN=$LISTEN COLLECTOR_OPTIONS=$COLLECTOR_OPTIONS sh -c "printf '%s' \"$exec_start\"")
step "running: $command_line"
(cd "$state" && umask 077 && exec setpriv --reuid="$user" --regid="$user" --init-groups --no-new-privs \
    env -i PATH=/usr/bin:/bin HOME="$state" $command_line) >"$work/collector.log" 2>&1 &
collector_pid=$!
base="http://127.0.0.1:$port"
for _ in $(seq 1 100); do curl -fsS "$base/healthz" >/dev/null 2>&1 && break; sleep 0.2; done
health=$(curl -fsS "$base/healthz") || { cat "$work/collector.log"; fail "the collector did not answer /healthz"; }
case "$health" in *"\"version\":\"$version\""*) ;; *) fail "/healthz does not say version $version: $health" ;; esac
key=$(awk '$1 == "write" { print $3; exit }' "$keys")
read_key=$(awk '$1 == "read" { print $3; exit }' "$keys")
[ -n "$key" ] && [ -n "$read_key" ] || fail "$keys holds no write key and read key: $(grep -c . "$keys") lines"
now=$(($(date +%s) * 1000))
batch='{"events": [{"id": "0000000000000000000000000000c0de", "session": "5e55105e55105e55105e55105e55105e", "client": "analytics", "kind": "progression", "game_time": 1, "wall_time_ms": '$now', "status": "Start", "p1": "World1", "p2": "Level1"}]}'
code=$(curl -sS -o "$work/post.txt" -w '%{http_code}' -H "Authorization: Bearer $key" --data-binary "$batch" "$base/v1/events")
[ "$code" = 200 ] || fail "the batch was answered $code: $(cat "$work/post.txt")"
code=$(curl -sS -o /dev/null -w '%{http_code}' -H "Authorization: Bearer $key" "$base/v1/funnel")
[ "$code" = 403 ] || fail "the write key read the funnel: $code"
funnel=$(curl -fsS -H "Authorization: Bearer $read_key" "$base/v1/funnel") || fail "the funnel could not be read with the read key"
case "$funnel" in *Level1*) ;; *) fail "the funnel does not hold the posted level: $funnel" ;; esac
[ -n "$(find "$state" -name '*.db' -user "$user" -print -quit)" ] || fail "the collector stored nothing in $state: $(ls -la "$state")"
kill "$collector_pid"; wait "$collector_pid" 2>/dev/null || true; collector_pid=""
dpkg --purge gatebreaker-collector >"$work/purge-collector.log" 2>&1 || { cat "$work/purge-collector.log"; fail "the collector's package did not purge"; }
! getent passwd "$user" >/dev/null || fail "the purge left the user $user"
[ ! -e "$state" ] && [ ! -e /etc/gatebreaker-collector ] && [ ! -e /opt/gatebreaker-collector ] || fail "the purge left files behind"

echo "packaging: every check passed"
