#!/usr/bin/env bash
# Runs the Windows build under Wine, where Wine is installed (apt-get install wine64): the version line and one
# headless level. Not part of CI (Wine is a large install); run it by hand after build-release.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
wine=$(command -v wine64 || command -v wine || ls /usr/lib/wine/wine64 2>/dev/null || true)
[ -n "$wine" ] || { echo "wine-smoke: Wine is not installed (apt-get install wine64)" >&2; exit 1; }
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
(cd "$dir" && unzip -q "$OLDPWD/artifacts/Kestrune-$version-win-x64.zip")
export WINEPREFIX=$dir/prefix WINEDEBUG=-all
"$wine" "$dir/Kestrune/kestrune.exe" --version 2>/dev/null | grep 'win-x64'
"$wine" "$dir/Kestrune/kestrune.exe" --headless --autoplay --levels 1 --data-dir 'C:\kestrune-data' 2>/dev/null
echo "wine-smoke: the Windows build runs under Wine"
