#!/usr/bin/env bash
# Makes a release in artifacts/: builds that need no .NET on the player's machine, packaged the way each system
# installs programs, and SHA256SUMS over them. Linux gets the native (ahead-of-time compiled) program: it starts
# several times faster and every test runs against it in CI. Windows and macOS get self-contained ReadyToRun builds:
# a native build needs the target system's own linker, so it cannot be made here.
#   packaging/build-release.sh [VERSION]
# VERSION must be the one version in Directory.Build.props (bump it there, and add its CHANGELOG.md section, first).
# KESTRUNE_RIDS="linux-x64" limits the platforms (CI builds the Linux packages only).
#   artifacts/kestrune_VERSION_amd64.deb           Debian/Ubuntu package (dpkg -i / apt install ./...)
#   artifacts/kestrune-VERSION-linux-x64.tar.gz    the same program for any Linux, run ./kestrune
#   artifacts/Kestrune-VERSION-win-x64.zip         unzip and run Kestrune\kestrune.exe
#   artifacts/Kestrune-VERSION-osx-arm64.zip       unzip and open Kestrune.app
set -euo pipefail
cd "$(dirname "$0")/.."

props_version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
version=${1:-$props_version}
if [ "$version" != "$props_version" ]; then
  echo "build-release: version $version is not the one in Directory.Build.props ($props_version); change it there first" >&2
  exit 2
fi
if ! grep -q "^## \[$version\] - " CHANGELOG.md; then
  echo "build-release: CHANGELOG.md has no section '## [$version] - DATE'" >&2
  exit 2
fi
rids=${KESTRUNE_RIDS:-"linux-x64 win-x64 osx-arm64"}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Every file gets the commit's time, so the same commit packs to the same archives.
SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
export SOURCE_DATE_EPOCH
id=com.kestrune.Kestrune
out=artifacts
work=$out/work
rm -rf "$out"
mkdir -p "$work"
tool() { dotnet run "packaging/tools/$1.cs" -- "${@:2}"; }

publish() {
  local rid=$1
  shift
  echo "build-release: publishing $rid"
  dotnet publish src/Kestrune.Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false "$@" -o "$work/$rid" -v q -nologo >/dev/null
}

publish_native() {
  local rid=$1
  echo "build-release: publishing $rid (native)"
  dotnet publish src/Kestrune.Desktop -c Release -r "$rid" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false \
    -o "$work/$rid" -v q -nologo >/dev/null
  rm -f "$work/$rid"/*.dbg
}

# The icons and the manual page come from the program itself (a plain build of it, for this machine).
dotnet build src/Kestrune.Desktop -c Release -v q -nologo >/dev/null
host=src/Kestrune.Desktop/bin/Release/net10.0/kestrune
icons=$work/icons
mkdir -p "$icons"
for size in 16 22 24 32 48 64 128 256 512; do "$host" --render-icon "$size" "$icons/$size.png"; done
"$host" --render-icon 256 "$icons/kestrune.ico"
"$host" --render-icon 512 "$icons/kestrune.icns"
"$host" --man-page > "$work/kestrune.6"

docs=(LICENSE THIRD-PARTY-NOTICES.md CHANGELOG.md README.md)

for rid in $rids; do
  case "$rid" in
  linux-x64)
    # The notices are made from what the build ships, read from a self-contained build's dependency list (a
    # native program has none); a changed dependency shows up as a diff of this file.
    publish linux-x64
    tool notices "$work/linux-x64/kestrune.deps.json" THIRD-PARTY-NOTICES.md
    rm -rf "$work/linux-x64"
    publish_native linux-x64
    prog=$work/linux-x64
    find "$prog" -type f -exec chmod 0644 {} +
    chmod 0755 "$prog/kestrune"

    # tar.gz: the program folder as it is, with the docs and the icon.
    tree=$work/tar/kestrune-$version
    mkdir -p "$tree"
    cp -a "$prog/." "$tree/"
    cp "${docs[@]}" "$tree/"
    cp "$icons/256.png" "$tree/kestrune.png"
    tar --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner \
      -C "$work/tar" -czf "$out/kestrune-$version-linux-x64.tar.gz" "kestrune-$version"

    # .deb: the program under /usr/lib/kestrune, its launcher in /usr/games, the desktop entry, icons,
    # AppStream metainfo, the manual page and the docs.
    root=$work/deb
    install -d "$root/DEBIAN" "$root/usr/lib/kestrune" "$root/usr/games" "$root/usr/share/applications" \
      "$root/usr/share/metainfo" "$root/usr/share/man/man6" "$root/usr/share/doc/kestrune" "$root/usr/share/lintian/overrides"
    cp -a "$prog/." "$root/usr/lib/kestrune/"
    ln -s ../lib/kestrune/kestrune "$root/usr/games/kestrune"
    install -m 0644 "packaging/linux/$id.desktop" "$root/usr/share/applications/$id.desktop"
    for size in 16 22 24 32 48 64 128 256 512; do
      install -D -m 0644 "$icons/$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
    done
    releases=$(sed -n 's/^## \[\([0-9][^]]*\)\] - \([0-9-]*\).*/    <release version="\1" date="\2"\/>/p' CHANGELOG.md)
    awk -v r="$releases" '{ if ($0 == "@RELEASES@") print r; else print }' "packaging/linux/$id.metainfo.xml.in" \
      > "$root/usr/share/metainfo/$id.metainfo.xml"
    chmod 0644 "$root/usr/share/metainfo/$id.metainfo.xml"
    gzip -9n -c "$work/kestrune.6" > "$root/usr/share/man/man6/kestrune.6.gz"
    install -m 0644 packaging/linux/copyright "$root/usr/share/doc/kestrune/copyright"
    install -m 0644 THIRD-PARTY-NOTICES.md "$root/usr/share/doc/kestrune/THIRD-PARTY-NOTICES.md"
    gzip -9n -c CHANGELOG.md > "$root/usr/share/doc/kestrune/changelog.gz"
    {
      echo "kestrune ($version) unstable; urgency=medium"
      echo
      echo "  * Release $version; /usr/share/doc/kestrune/changelog.gz says what changed."
      echo
      echo " -- Kestrune developers <dev@kestrune.example.org>  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
    } | gzip -9n > "$root/usr/share/doc/kestrune/changelog.Debian.gz"
    install -m 0644 packaging/linux/lintian-overrides "$root/usr/share/lintian/overrides/kestrune"
    size_kb=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
    sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size_kb/" packaging/linux/control.in > "$root/DEBIAN/control"
    (cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
    chmod 0644 "$root/DEBIAN/md5sums"
    find "$root" -type d -exec chmod 0755 {} +
    find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
    dpkg-deb --root-owner-group -Zxz --build "$root" "$out/kestrune_${version}_amd64.deb" >/dev/null
    ;;
  win-x64)
    publish win-x64 -p:ApplicationIcon="$PWD/$icons/kestrune.ico"
    tree=$work/zip-win/Kestrune
    mkdir -p "$tree"
    cp -a "$work/win-x64/." "$tree/"
    cp "${docs[@]}" "$tree/"
    tool zip create "$tree" "$out/Kestrune-$version-win-x64.zip" "$SOURCE_DATE_EPOCH"
    ;;
  osx-arm64)
    publish osx-arm64
    app=$work/zip-mac/Kestrune.app
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    cp -a "$work/osx-arm64/." "$app/Contents/MacOS/"
    find "$app/Contents/MacOS" -type f -exec chmod 0644 {} +
    chmod 0755 "$app/Contents/MacOS/kestrune" "$app/Contents/MacOS/createdump"
    cp "$icons/kestrune.icns" "$app/Contents/Resources/kestrune.icns"
    cp "${docs[@]}" "$app/Contents/Resources/"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist.in > "$app/Contents/Info.plist"
    tool zip create "$app" "$out/Kestrune-$version-osx-arm64.zip" "$SOURCE_DATE_EPOCH"
    ;;
  *)
    echo "build-release: unknown platform $rid" >&2
    exit 2
    ;;
  esac
done

(cd "$out" && shopt -s nullglob && sha256sum -- *.deb *.tar.gz *.zip > SHA256SUMS)
packaging/check-release.sh "$version"
ls -l "$out"
