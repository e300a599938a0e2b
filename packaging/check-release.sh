#!/usr/bin/env bash
# Checks that the release in artifacts/ holds what each platform needs: the program, raylib's native library
# for that platform, the icon, the metadata, and executable bits where the system wants them.
#   packaging/check-release.sh VERSION
set -euo pipefail
cd "$(dirname "$0")/.."
version=$1
out=artifacts
fail=0
need() { # LISTING PATTERN WHAT
  if ! grep -Eq "$2" <<<"$1"; then echo "check-release: $3 is missing" >&2; fail=1; fi
}
tool() { dotnet run "packaging/tools/$1.cs" -- "${@:2}"; }

if [ -f "$out/kestrune_${version}_amd64.deb" ]; then
  deb=$(dpkg-deb -c "$out/kestrune_${version}_amd64.deb")
  need "$deb" '^-rwxr-xr-x .* \./usr/lib/kestrune/kestrune$' ".deb: the executable program"
  need "$deb" '\./usr/lib/kestrune/libraylib\.so$' ".deb: raylib for Linux"
  need "$deb" '\./usr/games/kestrune -> \.\./lib/kestrune/kestrune$' ".deb: the launcher in /usr/games"
  need "$deb" '\./usr/share/applications/com\.kestrune\.Kestrune\.desktop$' ".deb: the desktop entry"
  need "$deb" '\./usr/share/icons/hicolor/512x512/apps/com\.kestrune\.Kestrune\.png$' ".deb: the 512 px icon"
  need "$deb" '\./usr/share/metainfo/com\.kestrune\.Kestrune\.metainfo\.xml$' ".deb: the AppStream metainfo"
  need "$deb" '\./usr/share/man/man6/kestrune\.6\.gz$' ".deb: the manual page"
  need "$deb" '\./usr/share/doc/kestrune/copyright$' ".deb: the copyright file"
  need "$(dpkg-deb -f "$out/kestrune_${version}_amd64.deb" Version)" "^$version\$" ".deb: version $version"
fi
if [ -f "$out/kestrune-$version-linux-x64.tar.gz" ]; then
  tgz=$(tar -tvzf "$out/kestrune-$version-linux-x64.tar.gz")
  need "$tgz" "^-rwxr-xr-x .* kestrune-$version/kestrune\$" "tar.gz: the executable program"
  need "$tgz" "kestrune-$version/libraylib\.so\$" "tar.gz: raylib for Linux"
fi
if [ -f "$out/Kestrune-$version-win-x64.zip" ]; then
  win=$(tool zip list "$out/Kestrune-$version-win-x64.zip")
  need "$win" ' Kestrune/kestrune\.exe$' "win zip: kestrune.exe"
  need "$win" ' Kestrune/raylib\.dll$' "win zip: raylib for Windows"
  need "$win" ' Kestrune/LICENSE$' "win zip: the licence"
  # The icon is a resource of the .exe: its PNG entries carry the ICO's group resource.
  exe=$(mktemp)
  tool zip cat "$out/Kestrune-$version-win-x64.zip" Kestrune/kestrune.exe > "$exe"
  if ! grep -qa "IHDR" "$exe"; then echo "check-release: win zip: kestrune.exe has no icon" >&2; fail=1; fi
  rm -f "$exe"
fi
if [ -f "$out/Kestrune-$version-osx-arm64.zip" ]; then
  mac=$(tool zip list "$out/Kestrune-$version-osx-arm64.zip")
  need "$mac" '^0755 [0-9]+ Kestrune\.app/Contents/MacOS/kestrune$' "mac zip: the executable program"
  need "$mac" ' Kestrune\.app/Contents/MacOS/libraylib\.dylib$' "mac zip: raylib for macOS"
  need "$mac" ' Kestrune\.app/Contents/Resources/kestrune\.icns$' "mac zip: the icon"
  need "$mac" ' Kestrune\.app/Contents/Info\.plist$' "mac zip: Info.plist"
fi
(cd "$out" && sha256sum --quiet -c SHA256SUMS) || fail=1
[ $fail = 0 ] && echo "check-release: $version holds what every platform needs"
exit $fail
