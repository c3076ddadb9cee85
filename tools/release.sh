#!/usr/bin/env bash
# Builds a release: the player's archive for each platform and the server's, all showing VERSION.
#   tools/release.sh 1.2.0                          everything, into artifacts/release/1.2.0/
#   tools/release.sh 1.2.0 --out DIR linux-x64 server   only those archives, into DIR
# The archives (targets linux-x64, win-x64, osx-arm64, server):
#   tempo-tower-VERSION-linux-x64.tar.gz     the game, install.sh and the desktop entry
#   tempo-tower-VERSION-win-x64.zip          the game
#   tempo-tower-VERSION-osx-arm64.tar.gz     Tempo Tower.app
#   tempo-tower-server-VERSION-linux-x64.tar.gz   the server, the replay verifier, their systemd units
#   SHA256SUMS
# Every build starts clean, in a build folder of its own, so nothing of a development build
# (or another version) leaks into a release.
# Needs the .NET SDK, tar and gzip, and zip (or python3) for the Windows archive.
set -euo pipefail

usage() {
  echo "usage: tools/release.sh VERSION [--out DIR] [linux-x64|win-x64|osx-arm64|server ...]" >&2
  echo "  VERSION is a version such as 1.2.0 or 1.2.0-rc.1" >&2
  exit 2
}

version=${1:-}
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z][0-9A-Za-z.-]*)?$ ]] || usage
shift
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/artifacts/release/$version"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
    --out=*) out=${1#--out=}; shift ;;
    linux-x64|win-x64|osx-arm64|server) targets+=("$1"); shift ;;
    *) echo "tools/release.sh: unknown target or switch '$1'" >&2; usage ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 server)
wants() { [[ " ${targets[*]} " == *" $1 "* ]]; }

mkdir -p "$out"
out=$(cd "$out" && pwd)
stage="$out/stage"
build="$out/build"
packaging="$root/packaging"

if ! wants win-x64; then
  :
elif command -v zip >/dev/null 2>&1; then
  zip_dir() { rm -f "$2"; (cd "$1" && zip -q -r -9 "$2" "$3"); }
elif command -v python3 >/dev/null 2>&1; then
  zip_dir() { rm -f "$2"; (cd "$1" && python3 -m zipfile -c "$2" "$3"); }
else
  echo "tools/release.sh: the Windows archive needs zip (apt-get install zip) or python3" >&2
  exit 1
fi

rm -rf "$stage" "$build"
mkdir -p "$stage"

publish() { # project profile folder
  echo "publishing $1 for $2" >&2
  dotnet publish "$root/$1" -c Release -nologo -v quiet --artifacts-path "$build" \
    "-p:PublishProfile=$2" "-p:Version=$version" "-p:PublishDir=$3/" >&2
}

tar_dir() { # folder-inside-stage archive
  tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$2" "$1"
}

with_version() { sed "s/@VERSION@/$version/g" "$1" > "$2"; }

# Linux: the folder as it is, ready to run or to install.
if wants linux-x64; then
  linux="tempo-tower-$version-linux-x64"
  publish src/Desktop linux-x64 "$stage/$linux"
  install -m 0755 "$packaging/linux/install.sh" "$stage/$linux/install.sh"
  install -m 0644 "$packaging/linux/tempo-tower.desktop" "$stage/$linux/tempo-tower.desktop"
  with_version "$packaging/player/README.txt" "$stage/$linux/README.txt"
  tar_dir "$linux" "$out/$linux.tar.gz"
fi

# Windows: the folder in a zip.
if wants win-x64; then
  windows="tempo-tower-$version-win-x64"
  publish src/Desktop win-x64 "$stage/$windows"
  with_version "$packaging/player/README.txt" "$stage/$windows/README.txt"
  zip_dir "$stage" "$out/$windows.zip" "$windows"
fi

# macOS: an application bundle; the game finds its assets beside the program, in Contents/MacOS.
if wants osx-arm64; then
  mac="tempo-tower-$version-osx-arm64"
  app="$stage/$mac/Tempo Tower.app/Contents"
  publish src/Desktop osx-arm64 "$app/MacOS"
  mkdir -p "$app/Resources"
  cp "$root/src/Desktop/tempo-tower.icns" "$app/Resources/"
  with_version "$packaging/macos/Info.plist" "$app/Info.plist"
  with_version "$packaging/player/README.txt" "$stage/$mac/README.txt"
  tar_dir "$mac" "$out/$mac.tar.gz"
fi

# The server: the folder, the replay verifier, their systemd units and a short guide.
if wants server; then
  server="tempo-tower-server-$version-linux-x64"
  publish src/Server linux-x64 "$stage/$server"
  # The replay verifier beside it, in a folder of its own: each program's runtime is trimmed to
  # what that program reaches, so the two cannot share one.
  publish src/Verifier linux-x64 "$stage/$server/verifier"
  install -m 0644 "$packaging/server/tempo-tower-server.service" "$packaging/server/tempo-tower-verifier.service" "$stage/$server/"
  with_version "$packaging/server/README.txt" "$stage/$server/README.txt"
  tar_dir "$server" "$out/$server.tar.gz"
fi

rm -rf "$stage" "$build"
cd "$out"
shopt -s nullglob
archives=(*.tar.gz *.zip)
sha256sum -- "${archives[@]}" > SHA256SUMS
echo "Tempo Tower $version in $out:"
for f in "${archives[@]}" SHA256SUMS; do
  printf '  %-48s %8s\n' "$f" "$(du -h --apparent-size -- "$f" | cut -f1)"
done
