#!/usr/bin/env bash
# Builds the Linux release and tries it the way a player would get it: installs the .deb (its declared
# dependencies come through apt), runs the installed program, validates its desktop entry and metainfo,
# removes it, and checks that nothing of it is left. Run as root (CI is); .ci/run calls it.
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
export DEBIAN_FRONTEND=noninteractive
need=()
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

KESTRUNE_RIDS=linux-x64 packaging/build-release.sh "$version"
if ! git diff --quiet -- THIRD-PARTY-NOTICES.md 2>/dev/null; then
  echo "ci-package-test: THIRD-PARTY-NOTICES.md no longer matches what the release ships; commit the regenerated file" >&2
  git --no-pager diff -- THIRD-PARTY-NOTICES.md >&2
  exit 1
fi

deb=$PWD/artifacts/kestrune_${version}_amd64.deb
apt-get install -y -qq --no-install-recommends "$deb" >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
/usr/games/kestrune --version
(cd / && /usr/games/kestrune --headless --autoplay --levels 1 --data-dir "$data/d")
desktop-file-validate /usr/share/applications/com.kestrune.Kestrune.desktop
appstreamcli validate --no-net /usr/share/metainfo/com.kestrune.Kestrune.metainfo.xml
man -l /usr/share/man/man6/kestrune.6.gz >/dev/null 2>&1 || zcat /usr/share/man/man6/kestrune.6.gz | head -n 1 | grep -q '^\.TH KESTRUNE 6'

files=$(dpkg -L kestrune)
dpkg --purge kestrune >/dev/null
left=0
while IFS= read -r f; do
  [ -d "$f" ] && continue
  if [ -e "$f" ] || [ -L "$f" ]; then echo "ci-package-test: left behind after removal: $f" >&2; left=1; fi
done <<<"$files"
[ -d /usr/lib/kestrune ] && { echo "ci-package-test: /usr/lib/kestrune left behind" >&2; left=1; }
[ $left = 0 ] && echo "ci-package-test: installed, ran and removed kestrune $version cleanly"
exit $left
