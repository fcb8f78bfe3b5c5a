#!/usr/bin/env sh
# Removes what install.sh put under ~/.local (or $PREFIX). The game's progress, logs and photos stay where they are
# (~/.local/share/isleforge, ~/.local/state/isleforge, ~/Pictures/Isleforge).
set -eu
prefix=${PREFIX:-$HOME/.local}
id=org.isleforge.Isleforge

# Only a command that is ours: a link into our program folder.
if [ -L "$prefix/bin/isleforge" ] && [ "$(readlink "$prefix/bin/isleforge")" = "$prefix/lib/isleforge/isleforge" ]; then
  rm -f "$prefix/bin/isleforge"
fi
rm -rf "$prefix/lib/isleforge" "$prefix/lib/isleforge.new"
rm -f "$prefix/share/applications/$id.desktop" "$prefix/share/metainfo/$id.metainfo.xml" "$prefix/share/man/man6/isleforge.6.gz"
if [ -d "$prefix/share/icons/hicolor" ]; then
  find "$prefix/share/icons/hicolor" -name "$id.*" -exec rm -f {} +
fi

# Desktops notice the change by the folder's time (no icon cache is made here: a stale one would hide icons).
touch "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Isleforge removed from $prefix; your progress in ${XDG_DATA_HOME:-$HOME/.local/share}/isleforge is kept."
