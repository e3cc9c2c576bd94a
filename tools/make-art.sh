#!/usr/bin/env bash
# Generates the built-in 3D art into src/Vantor/assets: piece sets, boards, the clock and tables as models under
# Models/, the rooms as scenes under Scenes/. Safe to run again: every generator is seeded, so the same sources give the
# same files. "./tools/make-art.sh preview" also renders every model and room to artifacts/art/ for people to look at.
set -euo pipefail
source "$(dirname "$0")/setup.sh"
cd "$vantor_root"

assets="src/Vantor/assets"
dotnet build tools/Vantor.ArtGen -c Release -v quiet -nologo
tool="tools/Vantor.ArtGen/bin/Release/net10.0/Vantor.ArtGen"
"$tool" generate "$assets"
if [ "${1:-}" = "preview" ]; then
  vantor_install_window_libs
  xvfb-run -a -s "-screen 0 1280x720x24" "$tool" preview "$assets" artifacts/art
fi
