#!/usr/bin/env bash
# Checks the Linux packages that packaging/build.sh made, as a player's machine would meet them:
#   - the .deb's fields, its desktop entry and metainfo (desktop-file-validate, appstreamcli), lintian (no errors);
#   - the .deb installed, run from another folder with no .NET on the PATH (--version, 600 headless frames),
#     upgraded by a newer package and removed, the player's data left as it was;
#   - the tarball's install.sh and uninstall.sh into a temporary ~/.local, the same runs and the same data check.
# The .deb is installed with apt-get when --install is given (CI does, as root); otherwise it is unpacked with
# dpkg -x into a temporary folder and run from there.
# Usage: bash packaging/check.sh [--install] [ARTIFACTS_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
. packaging/identity.sh

install=0
out=$PWD/artifacts
for a in "$@"; do
  case "$a" in
    --install) install=1 ;;
    *) out=$(realpath "$a") ;;
  esac
done
deb=$(ls "$out"/isleforge_*_amd64.deb 2>/dev/null | head -1)
tarball=$(ls "$out"/isleforge-*-linux-x64.tar.gz 2>/dev/null | head -1)
[ -n "$deb" ] && [ -n "$tarball" ] || { echo "check.sh: no Linux packages in $out (run packaging/build.sh first)" >&2; exit 1; }
version=$(dpkg-deb -f "$deb" Version)

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fail() { echo "check.sh: $*" >&2; exit 1; }
step() { echo "== $*"; }

step "$(basename "$deb")"
dpkg-deb -I "$deb" | grep -E '^ (Package|Version|Architecture|Depends|Installed-Size):'
dpkg-deb -x "$deb" "$tmp/deb"

step "desktop entry and metainfo"
desktop-file-validate "$tmp/deb/usr/share/applications/$APP_ID.desktop"
appstreamcli validate --no-net --explain "$tmp/deb/usr/share/metainfo/$APP_ID.metainfo.xml" | tail -1
grep -q "<release version=\"$version\"" "$tmp/deb/usr/share/metainfo/$APP_ID.metainfo.xml" || fail "the metainfo does not name version $version"

step "lintian"
lintian --fail-on error "$deb" | { grep -E '^E:' || true; }

# A PATH with the game's command and nothing else: no dotnet on it, and no way to fall back to an installed one.
run_checks() { # what command-file
  local what=$1 cmd=$2 home=$tmp/home-$1 bin=$tmp/bin-$1
  mkdir -p "$home" "$bin" "$tmp/elsewhere"
  ln -sf "$cmd" "$bin/isleforge"
  local env=(env -i "HOME=$home" "PATH=$bin" "LANG=C.UTF-8")
  ! "${env[@]}" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1 || fail "dotnet is on the test PATH"
  local v
  v=$(cd "$tmp/elsewhere" && "${env[@]}" isleforge --version) || fail "$what: isleforge --version failed"
  echo "   $what: $v"
  [[ "$v" == "isleforge $version "* ]] || fail "$what: --version says '$v', not version $version"
  (cd "$tmp/elsewhere" && "${env[@]}" isleforge --headless --frames 600 --seed 3 --report "$tmp/report-$what.json" >/dev/null 2>"$tmp/log-$what.txt") \
    || { tail -20 "$tmp/log-$what.txt" >&2; fail "$what: isleforge --headless --frames 600 failed"; }
  grep -q '"frames": *600' "$tmp/report-$what.json" || fail "$what: the headless run's report does not count 600 frames"
  [ -f "$home/.local/share/isleforge/settings.json" ] || fail "$what: the run kept no data in $home/.local/share/isleforge"
  echo "   $what: 600 headless frames from $(dirname "$cmd"), data in ~/.local/share/isleforge"
}
data_sum() { (cd "$tmp/home-$1/.local/share/isleforge" && find . -type f ! -name '*.lock' -exec md5sum {} + | sort); }

if [ $install -eq 1 ]; then
  step "apt-get install ./$(basename "$deb")"
  export DEBIAN_FRONTEND=noninteractive
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  if ! $SUDO apt-get install -y -qq --no-install-recommends "$deb" >/dev/null; then
    echo "   apt-get could not install it here (its dependencies unreachable?): unpacking it instead" >&2
    install=0
  fi
fi
if [ $install -eq 1 ]; then
  [ "$(readlink -f /usr/bin/isleforge)" = /opt/isleforge/isleforge ] || fail "/usr/bin/isleforge does not lead to /opt/isleforge"
  run_checks deb /usr/bin/isleforge
  before=$(data_sum deb)
  # An upgrade: the same package under a newer version, installed over this one.
  dpkg-deb -R "$deb" "$tmp/newer"
  sed -i "s/^Version: .*/Version: $version+check1/" "$tmp/newer/DEBIAN/control"
  dpkg-deb --root-owner-group -Zgzip -z1 --build "$tmp/newer" "$tmp/isleforge_newer_amd64.deb" >/dev/null
  $SUDO apt-get install -y -qq "$tmp/isleforge_newer_amd64.deb" >/dev/null
  [ "$(dpkg-query -W -f '${Version}' isleforge)" = "$version+check1" ] || fail "the newer package did not replace the installed one"
  [ "$before" = "$(data_sum deb)" ] || fail "upgrading the package changed the player's data"
  $SUDO apt-get remove -y -qq isleforge >/dev/null
  [ ! -e /usr/bin/isleforge ] && [ ! -e /opt/isleforge ] || fail "apt-get remove left the program behind"
  [ "$before" = "$(data_sum deb)" ] || fail "removing the package changed the player's data"
  echo "   upgraded to $version+check1 and removed: the program is gone, the data folder is as it was"
else
  step "the .deb unpacked with dpkg -x (give --install to install it with apt-get)"
  run_checks deb "$tmp/deb/opt/isleforge/isleforge"
fi

step "$(basename "$tarball"): install.sh and uninstall.sh into a temporary ~/.local"
tar -C "$tmp" -xzf "$tarball"
home=$tmp/home-tar
mkdir -p "$home"
unpacked=$(ls -d "$tmp"/isleforge-*-linux-x64)
HOME=$home "$unpacked/install.sh" >/dev/null
for f in bin/isleforge share/applications/$APP_ID.desktop share/metainfo/$APP_ID.metainfo.xml share/man/man6/isleforge.6.gz \
         share/icons/hicolor/16x16/apps/$APP_ID.png share/icons/hicolor/512x512/apps/$APP_ID.png share/icons/hicolor/scalable/apps/$APP_ID.svg; do
  [ -e "$home/.local/$f" ] || fail "install.sh did not install ~/.local/$f"
done
grep -q "^Exec=$home/.local/bin/isleforge" "$home/.local/share/applications/$APP_ID.desktop" || fail "the installed menu entry does not run ~/.local/bin/isleforge"
desktop-file-validate "$home/.local/share/applications/$APP_ID.desktop"
run_checks tar "$home/.local/bin/isleforge"
before=$(data_sum tar)
HOME=$home "$unpacked/install.sh" >/dev/null
HOME=$home "$unpacked/uninstall.sh" >/dev/null
left=$(cd "$home/.local" && find . -type f ! -path './share/isleforge/*' ! -path './state/isleforge/*' | sort)
[ -z "$left" ] || fail "uninstall.sh left files behind: $left"
[ "$before" = "$(data_sum tar)" ] || fail "installing again or uninstalling changed the player's data"
echo "   installed again and uninstalled: nothing left in ~/.local but the game's data"
step "the Linux packages are good"
