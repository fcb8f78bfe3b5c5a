#!/usr/bin/env bash
# Builds the installable packages into artifacts/:
#   isleforge_<version>_amd64.deb           Debian and Ubuntu (/opt/isleforge, /usr/bin/isleforge, menu entry, icons)
#   isleforge-<version>-linux-x64.tar.gz    the same tree for other distributions, with install.sh/uninstall.sh
#   isleforge-<version>-win-x64.zip         the Windows program folder
#   isleforge-<version>-osx-arm64.zip       Isleforge.app for Apple silicon
# Each is a self-contained ReadyToRun publish: no .NET is needed where it is installed.
# Usage: bash packaging/build.sh [--only RID...] [--out DIR]
#   --only linux-x64   build just the Linux packages (what CI checks); the default builds all four.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
pkg=$root/packaging

out=$root/artifacts
rids=(linux-x64 win-x64 osx-arm64)
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --only) shift; rids=(); while [ $# -gt 0 ] && [[ "$1" != --* ]]; do rids+=("$1"); shift; done ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build.sh: unknown argument $1 (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || { echo "build.sh: --only needs at least one of linux-x64 win-x64 osx-arm64" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
. "$pkg/identity.sh"

fail() { echo "build.sh: $*" >&2; exit 1; }

publish() { # rid -> $out/publish/<rid>
  local rid=$1
  echo "== publishing $rid"
  rm -rf "$out/publish/$rid"
  dotnet publish app -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -o "$out/publish/$rid" -v quiet -nologo | grep -v '^\s*$' || true
  [ -d "$out/publish/$rid" ] || fail "publishing $rid made nothing"
}

# What a player's machine needs of each published folder: the program, the window library's native file for that
# platform (built for that processor) and the packaged content.
check_publish() { # rid
  local rid=$1 dir=$out/publish/$1 exe lib want
  case "$rid" in
    linux-x64) exe=isleforge;     lib=libraylib.so;    want='ELF 64-bit.*x86-64' ;;
    win-x64)   exe=isleforge.exe; lib=raylib.dll;      want='PE32\+.*x86-64' ;;
    osx-arm64) exe=isleforge;     lib=libraylib.dylib; want='Mach-O 64-bit.*arm64' ;;
  esac
  for f in "$exe" "$lib"; do
    [ -f "$dir/$f" ] || fail "$rid: $f is missing from the published program"
    file -b "$dir/$f" | grep -Eq "$want" || fail "$rid: $f is not built for $rid ($(file -b "$dir/$f"))"
  done
  [ "$rid" = win-x64 ] || [ -x "$dir/$exe" ] || fail "$rid: $exe is not executable"
  # Apple silicon runs no native code without a signature (an ad-hoc one will do): the program and the library.
  if [ "$rid" = osx-arm64 ]; then
    for f in "$exe" "$lib"; do
      LC_ALL=C grep -qaP '\xfa\xde\x0c\xc0' "$dir/$f" || fail "$rid: $f carries no code signature"
    done
  fi
  [ -f "$dir/content/social/fakebook.json" ] || fail "$rid: the content folder is missing"
  grep -q '"includedFrameworks"' "$dir/isleforge.runtimeconfig.json" || fail "$rid: not a self-contained publish"
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) fail "unknown platform $rid (linux-x64, win-x64, osx-arm64)" ;; esac
  publish "$rid"
  check_publish "$rid"
done
# The window library comes with its symbols; players need none of them.
[ ! -f "$out/publish/linux-x64/libraylib.so" ] || strip --strip-unneeded "$out/publish/linux-x64/libraylib.so"

# The version is the build info's, as written into the program by the build.
info=$root/app/obj/Release/net10.0/${rids[0]}/BuildInfo.txt
version=$(sed -n 's/^VERSION=//p' "$info" | tr -d '\r')
[ -n "$version" ] || fail "no VERSION in $info"
build_time=$(sed -n 's/^BUILD_DATE=//p' "$info" | tr -d '\r')
build_date=${build_time:0:10}
rfc_date=$(date -u -R -d "$build_time")
echo "== version $version ($build_date)"

# Fills the packaging templates' @VERSION@, @DATE@ and identity placeholders.
fill() {
  sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$build_date|g" -e "s|@RFC_DATE@|$rfc_date|g" -e "s|@APP_ID@|$APP_ID|g" \
      -e "s|@HOMEPAGE@|$HOMEPAGE|g" -e "s|@MAINTAINER@|$MAINTAINER|g" "$1"
}

# The freedesktop tree shared by the .deb and the tarball, under $1 (a prefix such as usr or share's parent).
stage_share() { # dest-share-dir
  local share=$1 size
  install -d -m 755 "$share/applications" "$share/metainfo" "$share/man/man6" "$share/icons/hicolor/scalable/apps"
  fill "$pkg/linux/app.desktop" > "$share/applications/$APP_ID.desktop"
  fill "$pkg/linux/app.metainfo.xml" > "$share/metainfo/$APP_ID.metainfo.xml"
  fill "$pkg/linux/isleforge.6" | gzip -9n > "$share/man/man6/isleforge.6.gz"
  for size in $ICON_SIZES; do
    install -d -m 755 "$share/icons/hicolor/${size}x${size}/apps"
    install -m 644 "$pkg/icons/isleforge-$size.png" "$share/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
  done
  install -m 644 "$pkg/icons/isleforge.svg" "$share/icons/hicolor/scalable/apps/$APP_ID.svg"
  chmod 644 "$share/applications/$APP_ID.desktop" "$share/metainfo/$APP_ID.metainfo.xml" "$share/man/man6/isleforge.6.gz"
}

# Files 644, folders and programs 755, whatever the checkout's umask made them.
normalise_modes() { # dir
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
}

made=()
stage=$out/stage
rm -rf "$stage"
mkdir -p "$stage"

if [[ " ${rids[*]} " == *" linux-x64 "* ]]; then
  # --- the .deb: /opt/isleforge, /usr/bin/isleforge and the desktop's files under /usr/share
  deb=$stage/deb
  install -d -m 755 "$deb/opt" "$deb/usr/bin" "$deb/usr/share/doc/isleforge" "$deb/usr/share/lintian/overrides" "$deb/DEBIAN"
  cp -r "$out/publish/linux-x64" "$deb/opt/isleforge"
  normalise_modes "$deb/opt/isleforge"
  chmod 755 "$deb/opt/isleforge/isleforge" "$deb/opt/isleforge/createdump"
  ln -s /opt/isleforge/isleforge "$deb/usr/bin/isleforge"
  stage_share "$deb/usr/share"
  fill "$pkg/linux/copyright" > "$deb/usr/share/doc/isleforge/copyright"
  fill "$pkg/linux/changelog" | gzip -9n > "$deb/usr/share/doc/isleforge/changelog.gz"
  cp "$pkg/linux/lintian-overrides" "$deb/usr/share/lintian/overrides/isleforge"
  chmod 644 "$deb/usr/share/doc/isleforge/"* "$deb/usr/share/lintian/overrides/isleforge"
  size_kb=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
  { fill "$pkg/linux/control"; echo "Installed-Size: $size_kb"; } > "$deb/DEBIAN/control"
  (cd "$deb" && find opt usr -type f -print0 | sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
  chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
  debfile=$out/isleforge_${version}_amd64.deb
  rm -f "$debfile"
  # Owned by root in the archive without needing root (or fakeroot) here.
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$debfile" >/dev/null
  made+=("$debfile")
  echo "== $(basename "$debfile")"
  dpkg-deb -I "$debfile" | sed -n '/Package:/,$p' | sed 's/^ /   /'

  # --- the tarball: the program and share/ with the scripts that put them under ~/.local
  name=isleforge-$version-linux-x64
  tar_root=$stage/$name
  install -d -m 755 "$tar_root/share"
  cp -r "$out/publish/linux-x64" "$tar_root/lib"
  normalise_modes "$tar_root/lib"
  chmod 755 "$tar_root/lib/isleforge" "$tar_root/lib/createdump"
  stage_share "$tar_root/share"
  install -m 755 "$pkg/linux/install.sh" "$pkg/linux/uninstall.sh" "$tar_root/"
  fill "$pkg/linux/README.txt" > "$tar_root/README.txt"
  chmod 644 "$tar_root/README.txt"
  rm -f "$out/$name.tar.gz"
  tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
  made+=("$out/$name.tar.gz")
  echo "== $name.tar.gz"
fi

if [[ " ${rids[*]} " == *" win-x64 "* ]]; then
  name=isleforge-$version-win-x64
  mkdir -p "$stage/$name"
  cp -r "$out/publish/win-x64" "$stage/$name/Isleforge"
  rm -f "$out/$name.zip"
  (cd "$stage/$name" && zip -qr -9 "$out/$name.zip" Isleforge)
  made+=("$out/$name.zip")
  echo "== $name.zip"
fi

if [[ " ${rids[*]} " == *" osx-arm64 "* ]]; then
  name=isleforge-$version-osx-arm64
  app=$stage/$name/Isleforge.app/Contents
  install -d -m 755 "$app/Resources"
  cp -r "$out/publish/osx-arm64" "$app/MacOS"
  normalise_modes "$app/MacOS"
  chmod 755 "$app/MacOS/isleforge" "$app/MacOS/createdump"
  fill "$pkg/macos/Info.plist" > "$app/Info.plist"
  install -m 644 "$pkg/icons/isleforge.icns" "$app/Resources/isleforge.icns"
  rm -f "$out/$name.zip"
  (cd "$stage/$name" && zip -qry -9 "$out/$name.zip" Isleforge.app)
  made+=("$out/$name.zip")
  echo "== $name.zip"
fi

bash "$pkg/check-archives.sh" "$out" "$version" "${rids[@]}"
rm -rf "$stage"
echo "Packages in $out:"
for f in "${made[@]}"; do awk -v n="$(basename "$f")" -v b="$(stat -c %s "$f")" 'BEGIN { printf "  %-42s %6.1f MB\n", n, b / 1048576 }'; done
