#!/usr/bin/env bash
# Builds what players and server operators download: self-contained folders (no .NET needed) and their
# archives, in .artifacts/publish/. The publish properties live in the two projects; this script picks the
# systems and packs the results.
#
#   ./publish.sh                       every build: the app for linux-x64 linux-arm64 win-x64 osx-x64
#                                      osx-arm64, the server for linux-x64 linux-arm64
#   ./publish.sh app linux-x64         one build (app or server, then one or more systems)
#   VERSION=1.2.0 ./publish.sh         the version the builds carry (major.minor.patch; default: the repository's)
set -euo pipefail
cd "$(dirname "$0")"

app_rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
server_rids=(linux-x64 linux-arm64)
out="$PWD/.artifacts/publish"
version_args=()
if [ -n "${VERSION:-}" ]; then
    if ! [[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
        echo "VERSION must be major.minor.patch, such as 1.2.0, not '$VERSION'" >&2
        exit 2
    fi
    version_args=("-p:Version=$VERSION")
fi

publish() { # kind rid
    local kind=$1 rid=$2 project name
    case "$kind" in
        app) project=src/Ascent.Desktop; name=Ascent ;;
        server) project=src/Ascent.Server; name=Ascent.Server ;;
        *) echo "unknown build '$kind' (app or server)" >&2; exit 2 ;;
    esac
    local dir="$out/$name-$rid"
    rm -rf "$dir" "$dir.tar.gz" "$dir.zip"
    echo "== $name for $rid"
    dotnet publish "$project" -c Release -r "$rid" -o "$dir" -p:DebugType=none "${version_args[@]}" -nologo -v quiet
    # The archive: zip for Windows, tar.gz (keeps the executable bit) elsewhere.
    if [[ "$rid" == win-* ]]; then
        if ! command -v zip >/dev/null 2>&1; then
            echo "   no zip command (Debian: apt-get install zip): the folder is built, the .zip is not" >&2
        else
            (cd "$out" && zip -qr "$name-$rid.zip" "$name-$rid")
        fi
    else
        tar -C "$out" -czf "$dir.tar.gz" "$name-$rid"
    fi
    echo "   $(du -sh "$dir" | cut -f1) in $dir"
}

if [ $# -eq 0 ]; then
    for rid in "${app_rids[@]}"; do publish app "$rid"; done
    for rid in "${server_rids[@]}"; do publish server "$rid"; done
else
    kind=$1
    shift
    [ $# -gt 0 ] || { echo "name the systems, such as: $0 $kind linux-x64" >&2; exit 2; }
    for rid in "$@"; do publish "$kind" "$rid"; done
fi
