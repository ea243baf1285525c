#!/usr/bin/env bash
# Release packages a player unpacks and runs, with no .NET installed:
#   tools/release.sh [RID…]      (default: linux-x64 win-x64 osx-x64 osx-arm64)
# Each is a self-contained publish (the runtime, raylib's native library of that platform from the
# Raylib-cs package, the data folder) in artifacts/release/riff-rivals-<version>-<rid>.tar.gz, or
# .zip for Windows. RELEASE_OUT=DIR puts them elsewhere; READY_TO_RUN=false leaves the game's code
# to the JIT.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
out=$(mkdir -p "${RELEASE_OUT:-artifacts/release}" && cd "${RELEASE_OUT:-artifacts/release}" && pwd)
# the game's own code compiled ahead: a shorter start (measured in the first frame), a few MB more
r2r=${READY_TO_RUN:-true}
if (($# == 0)); then set -- linux-x64 win-x64 osx-x64 osx-arm64; fi

for rid in "$@"; do
  if [[ "$rid" == win-* ]] && ! command -v zip >/dev/null; then
    echo "release: the Windows package is a .zip: install zip (Debian: apt-get install zip)" >&2; exit 1
  fi
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "$@"; do
  gui=false
  case "$rid" in
    linux-*) native=libraylib.so; exe=RiffRivals.Desktop; name=riff-rivals ;;
    osx-*) native=libraylib.dylib; exe=RiffRivals.Desktop; name=riff-rivals ;;
    win-*) native=raylib.dll; exe=RiffRivals.Desktop.exe; name=riff-rivals.exe; gui=true ;;
    *) echo "release: no package for the runtime '$rid' (linux-*, osx-* or win-*)" >&2; exit 2 ;;
  esac
  base="riff-rivals-$version-$rid"
  stage="$work/$base"
  echo "release: $base"
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun="$r2r" -p:WindowsGui="$gui" -p:SatelliteResourceLanguages=en -o "$stage" -v q -nologo
  # the host finds its program by the name built into it, so the file can take the game's name
  mv "$stage/$exe" "$stage/$name"
  for need in "$name" "$native" data/Notes riffrivals.settings.json; do
    [ -e "$stage/$need" ] || { echo "release: $base has no $need" >&2; exit 1; }
  done
  cp README.md "$stage/README.md"
  rm -f "$out/$base.tar.gz" "$out/$base.zip"
  if [[ "$rid" == win-* ]]; then
    (cd "$work" && zip -q -r -9 "$out/$base.zip" "$base")
    echo "release: $out/$base.zip ($(du -h "$out/$base.zip" | cut -f1))"
  else
    tar -C "$work" -czf "$out/$base.tar.gz" "$base"
    echo "release: $out/$base.tar.gz ($(du -h "$out/$base.tar.gz" | cut -f1))"
  fi
  rm -rf "$stage"
done

# the sums a player can check a download against
(cd "$out" && shopt -s nullglob && files=(riff-rivals-"$version"-*.tar.gz riff-rivals-"$version"-*.zip) &&
  if ((${#files[@]})); then sha256sum "${files[@]}" > "SHA256SUMS-$version"; echo "release: $out/SHA256SUMS-$version"; fi)
