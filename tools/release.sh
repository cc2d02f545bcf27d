#!/usr/bin/env bash
# Builds the release: self-contained archives of the game for every desktop system (nothing else to
# install), a SHA-256 checksum file beside them, and Debian packages of the game and of the
# collector service. The version is the build properties' own (Directory.Build.props).
#
#   tools/release.sh [--out DIR] [--rid RID]... [--no-deb]
#
# --out DIR   where the release goes (default: dist)
# --rid RID   build only these systems (default: all five below); the Debian packages are built
#             for the Linux systems among them
# --no-deb    archives only
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

out=dist
rids=()
debs=1
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out=$2; shift 2 ;;
        --rid) rids+=("$2"); shift 2 ;;
        --no-deb) debs=0; shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "release: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done
all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
    case " ${all[*]} " in *" $rid "*) ;; *) echo "release: unknown system $rid (one of ${all[*]})" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The native libraries each system's build must carry: the window and sound, the store, the runtime.
natives() {
    case "$1" in
        linux-*) echo "libraylib.so libe_sqlite3.so libcoreclr.so" ;;
        win-*) echo "raylib.dll e_sqlite3.dll coreclr.dll" ;;
        osx-*) echo "libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib" ;;
    esac
}

publish() { # project rid folder
    # ReadyToRun: the game's own code comes compiled, which takes a third off the start.
    dotnet publish "$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true -p:DebugType=none \
        -o "$3" -v quiet -nologo >"$stage/publish.log" 2>&1 \
        || { cat "$stage/publish.log" >&2; echo "release: publishing $1 for $2 failed" >&2; exit 1; }
}

archives=()
windowless=()
for rid in "${rids[@]}"; do
    name="gatebreaker-$version-$rid"
    echo "release: $name"
    publish src/Desktop "$rid" "$stage/$name"
    missing=()
    for lib in $(natives "$rid"); do [ -e "$stage/$name/$lib" ] || missing+=("$lib"); done
    if [ ${#missing[@]} -gt 0 ]; then
        # Raylib-cs ships no window library for every system: say so rather than ship a build that only fails later.
        echo "release: warning: $name lacks ${missing[*]}: that build runs headless only, and gets no Debian package" >&2
        windowless+=("$rid")
    fi
    cp README.md "$stage/$name/README.md"
    case "$rid" in
        win-*) (cd "$stage" && rm -f "$out/$name.zip" && zip -qr9 "$out/$name.zip" "$name"); archives+=("$name.zip") ;;
        *) tar -C "$stage" -czf "$out/$name.tar.gz" --owner=0 --group=0 "$name"; archives+=("$name.tar.gz") ;;
    esac
done

deb_arch() { case "$1" in linux-x64) echo amd64 ;; linux-arm64) echo arm64 ;; esac; }

# A Debian package from a staged tree: control fields filled in, owned by root, built by dpkg-deb.
build_deb() { # tree control-template arch output
    local tree=$1 arch=$3
    local size
    size=$(du -sk --exclude=DEBIAN "$tree" | cut -f1)
    sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" -e "s/@SIZE@/$size/" "$2" > "$tree/DEBIAN/control"
    dpkg-deb --root-owner-group -Zxz --build "$tree" "$4" >/dev/null
}

packages=()
if [ "$debs" = 1 ]; then
    # The icon the window shows, drawn by the game itself at the sizes desktops look for.
    dotnet build src/Desktop -c Release -v quiet -nologo >"$stage/build.log" 2>&1 || { cat "$stage/build.log" >&2; exit 1; }
    for size in 48 128 256; do
        mkdir -p "$stage/icons/hicolor/${size}x$size/apps"
        dotnet src/Desktop/bin/Release/net10.0/gatebreaker.dll icon "$stage/icons/hicolor/${size}x$size/apps/gatebreaker.png" --size "$size" >/dev/null \
            || { echo "release: the icon could not be drawn" >&2; exit 1; }
    done
    for rid in "${rids[@]}"; do
        arch=$(deb_arch "$rid") || true
        [ -n "$arch" ] || continue

        # The game: under /opt, on the PATH, in the desktop's menu with its icon.
        case " ${windowless[*]} " in *" $rid "*) skip_game=1 ;; *) skip_game=0 ;; esac
        tree="$stage/deb-game-$rid"
        if [ "$skip_game" = 0 ]; then
            mkdir -p "$tree/DEBIAN" "$tree/opt" "$tree/usr/bin" "$tree/usr/share/applications" "$tree/usr/share/doc/gatebreaker"
            cp -a "$stage/gatebreaker-$version-$rid" "$tree/opt/gatebreaker"
            rm -f "$tree/opt/gatebreaker/README.md"
            ln -s /opt/gatebreaker/gatebreaker "$tree/usr/bin/gatebreaker"
            install -m 0644 tools/packaging/game/gatebreaker.desktop "$tree/usr/share/applications/gatebreaker.desktop"
            cp -a "$stage/icons" "$tree/usr/share/icons"
            install -m 0644 README.md "$tree/usr/share/doc/gatebreaker/README"
            install -m 0755 tools/packaging/game/postinst tools/packaging/game/postrm "$tree/DEBIAN/"
            build_deb "$tree" tools/packaging/game/control "$arch" "$out/gatebreaker_${version}_$arch.deb"
            packages+=("gatebreaker_${version}_$arch.deb")
        fi

        # The collector: a system service with its own user, state folder and key file.
        tree="$stage/deb-collector-$rid"
        mkdir -p "$tree/DEBIAN" "$tree/opt" "$tree/lib/systemd/system" "$tree/etc/default" "$tree/usr/bin" "$tree/usr/share/doc/gatebreaker-collector"
        publish src/Collector "$rid" "$tree/opt/gatebreaker-collector"
        ln -s /opt/gatebreaker-collector/gatebreaker-collector "$tree/usr/bin/gatebreaker-collector"
        install -m 0644 tools/packaging/collector/gatebreaker-collector.service "$tree/lib/systemd/system/"
        install -m 0644 tools/packaging/collector/default "$tree/etc/default/gatebreaker-collector"
        echo /etc/default/gatebreaker-collector > "$tree/DEBIAN/conffiles"
        install -m 0644 README.md "$tree/usr/share/doc/gatebreaker-collector/README"
        install -m 0755 tools/packaging/collector/postinst tools/packaging/collector/prerm tools/packaging/collector/postrm "$tree/DEBIAN/"
        build_deb "$tree" tools/packaging/collector/control "$arch" "$out/gatebreaker-collector_${version}_$arch.deb"
        packages+=("gatebreaker-collector_${version}_$arch.deb")
    done
fi

(cd "$out" && sha256sum "${archives[@]}" "${packages[@]}" > SHA256SUMS)
echo "release: $version in $out:"
(cd "$out" && ls -l "${archives[@]}" "${packages[@]}" SHA256SUMS | awk '{ printf "  %10d  %s\n", $5, $9 }')
