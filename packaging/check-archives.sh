#!/usr/bin/env bash
# Checks that each built archive holds what a player's machine needs: the program, the window library's native
# file for that platform, the content folder, and on Linux the desktop's files.
# Usage: bash packaging/check-archives.sh ARTIFACTS_DIR VERSION RID...
set -euo pipefail
. "$(dirname "$0")/identity.sh"
out=$1 version=$2
shift 2
bad=0
need() { # listing-file archive entry...
  local list=$1 archive=$2 entry
  shift 2
  for entry in "$@"; do
    grep -qxF "$entry" "$list" || { echo "check-archives: $archive lacks $entry" >&2; bad=1; }
  done
}
list=$(mktemp)
trap 'rm -f "$list"' EXIT
share_files() { # prefix
  echo "$1/share/applications/$APP_ID.desktop" "$1/share/metainfo/$APP_ID.metainfo.xml" \
    "$1/share/man/man6/isleforge.6.gz" "$1/share/icons/hicolor/scalable/apps/$APP_ID.svg"
  for s in $ICON_SIZES; do echo "$1/share/icons/hicolor/${s}x$s/apps/$APP_ID.png"; done
}
for rid in "$@"; do
  case "$rid" in
    linux-x64)
      deb=$out/isleforge_${version}_amd64.deb
      dpkg-deb -c "$deb" | awk '{print $6}' | sed 's|^\./||; s|/$||' > "$list"
      # shellcheck disable=SC2046
      need "$list" "$(basename "$deb")" opt/isleforge/isleforge opt/isleforge/libraylib.so \
        opt/isleforge/content/social/fakebook.json usr/bin/isleforge usr/share/doc/isleforge/copyright $(share_files usr)
      name=isleforge-$version-linux-x64
      tar -tzf "$out/$name.tar.gz" | sed 's|/$||' > "$list"
      # shellcheck disable=SC2046
      need "$list" "$name.tar.gz" "$name/lib/isleforge" "$name/lib/libraylib.so" "$name/lib/content/social/fakebook.json" \
        "$name/install.sh" "$name/uninstall.sh" $(share_files "$name")
      ;;
    win-x64)
      name=isleforge-$version-win-x64
      unzip -Z1 "$out/$name.zip" | sed 's|/$||' > "$list"
      need "$list" "$name.zip" Isleforge/isleforge.exe Isleforge/raylib.dll Isleforge/content/social/fakebook.json
      ;;
    osx-arm64)
      name=isleforge-$version-osx-arm64
      unzip -Z1 "$out/$name.zip" | sed 's|/$||' > "$list"
      need "$list" "$name.zip" Isleforge.app/Contents/Info.plist Isleforge.app/Contents/MacOS/isleforge \
        Isleforge.app/Contents/MacOS/libraylib.dylib Isleforge.app/Contents/MacOS/content/social/fakebook.json \
        Isleforge.app/Contents/Resources/isleforge.icns
      unzip -Zl "$out/$name.zip" Isleforge.app/Contents/MacOS/isleforge | grep -q '^-rwx' \
        || { echo "check-archives: $name.zip: the program is not executable" >&2; bad=1; }
      ;;
  esac
done
[ $bad -eq 0 ] || exit 1
echo "== the archives hold the program, the window library and the content for: $*"
