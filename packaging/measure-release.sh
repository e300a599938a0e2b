#!/usr/bin/env bash
# Prints the release's figures as "name: value unit" lines: each artifact's size, and start-up to the first
# frame (--headless --frames 1, median of 10 runs) of each way to build the program, as milliseconds and as a
# ratio to the framework-dependent build. Run after packaging/build-release.sh.
#   packaging/measure-release.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts
work=$out/measure
mkdir -p "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for f in "$out"/*.deb "$out"/*.tar.gz "$out"/*.zip; do
  [ -f "$f" ] || continue
  name=$(basename "$f" | sed -E 's/[-_][0-9]+\.[0-9]+\.[0-9]+[^-_]*//; s/\.(deb|tar\.gz|zip)$/-\1/; s/_amd64//; s/\./-/g')
  awk -v n="$name" -v b="$(stat -c %s "$f")" 'BEGIN { printf "artifact-mib-%s: %.1f MiB\n", n, b / 1048576 }'
done

build() { # NAME ARGS...
  local name=$1
  shift
  rm -rf "$work/$name"
  dotnet publish src/Kestrune.Desktop -c Release "$@" -p:DebugType=none -o "$work/$name" -v q -nologo >/dev/null 2>&1
}
build fd
build self-contained -r linux-x64 --self-contained
build r2r -r linux-x64 --self-contained -p:PublishReadyToRun=true
native=yes
build native -r linux-x64 -p:PublishAot=true || native=no

median_ms() { # PROGRAM: median wall time of 10 headless starts to the first frame
  local data
  data=$(mktemp -d)
  "$1" --headless --frames 1 --data-dir "$data" >/dev/null 2>&1 # first start writes the settings files
  for _ in $(seq 10); do
    local t0 t1
    t0=$(date +%s%N)
    "$1" --headless --frames 1 --data-dir "$data" >/dev/null 2>&1
    t1=$(date +%s%N)
    echo $(((t1 - t0) / 1000))
  done | sort -n | awk '{ a[NR] = $1 } END { printf "%.1f", (a[5] + a[6]) / 2000 }'
  rm -rf "$data"
}

fd=$(median_ms "$work/fd/kestrune")
echo "startup-ms-fd: $fd ms"
for name in self-contained r2r native; do
  if [ "$name" = native ] && [ "$native" = no ]; then
    echo "startup-ms-native: unavailable (the native build did not publish)"
    continue
  fi
  ms=$(median_ms "$work/$name/kestrune")
  echo "startup-ms-$name: $ms ms"
  awk -v a="$ms" -v b="$fd" -v n="$name" 'BEGIN { printf "startup-ratio-%s: %.2f x\n", n, a / b }'
  awk -v n="$name" -v b="$(du -sb "$work/$name" | cut -f1)" 'BEGIN { printf "publish-mib-%s: %.1f MiB\n", n, b / 1048576 }'
done
