#!/usr/bin/env bash
# Paints the program's icon with the game's own drawing code (game/art/AppIcon.cs) into packaging/icons/:
# PNGs at the desktop themes' sizes, the SVG, the Windows .ico and the macOS .icns. Run it after changing the
# drawing and commit the result; the package build uses the committed files.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project app -c Release -- --export-icons packaging/icons
