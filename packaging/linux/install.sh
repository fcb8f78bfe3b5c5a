#!/usr/bin/env sh
# Installs Isleforge for the current user under ~/.local (or $PREFIX): the program in lib/isleforge, the command
# in bin, the menu entry, the icons, the metainfo and the manual page under share. Running it again upgrades in
# place. The game's data folders are never touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
id=org.isleforge.Isleforge

[ -x "$here/lib/isleforge" ] || { echo "install.sh: run it from the unpacked isleforge folder" >&2; exit 1; }
mkdir -p "$prefix/bin" "$prefix/lib" "$prefix/share/applications" "$prefix/share/metainfo" "$prefix/share/man/man6"

# The new program goes in beside the old one and replaces it in one rename.
rm -rf "$prefix/lib/isleforge.new"
cp -R "$here/lib" "$prefix/lib/isleforge.new"
rm -rf "$prefix/lib/isleforge"
mv "$prefix/lib/isleforge.new" "$prefix/lib/isleforge"
ln -sf "$prefix/lib/isleforge/isleforge" "$prefix/bin/isleforge"

# The menu entry names the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|^Exec=isleforge|Exec=$prefix/bin/isleforge|" "$here/share/applications/$id.desktop" > "$prefix/share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
cp "$here/share/man/man6/isleforge.6.gz" "$prefix/share/man/man6/"
(cd "$here/share" && find icons -name "$id.*") | while read -r icon; do
  mkdir -p "$prefix/share/$(dirname "$icon")"
  cp "$here/share/$icon" "$prefix/share/$icon"
done

# Desktops notice the change by the folder's time (no icon cache is made here: a stale one would hide icons).
touch "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Isleforge installed in $prefix (run: $prefix/bin/isleforge, or find it in the games menu)."
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "Note: $prefix/bin is not on your PATH." ;; esac
