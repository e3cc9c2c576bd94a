#!/usr/bin/env bash
# Generates the two default add-on packs with the art generator and packs them with the server's pack-addon command
# into addons/ (one bundle set and catalog.json per platform folder). Safe to run again: the generator is seeded and
# the packer writes fixed zip times, so the same sources give the same bundles and hashes.
set -euo pipefail
source "$(dirname "$0")/setup.sh"
cd "$vantor_root"

dotnet build tools/Vantor.ArtGen -c Release -v quiet -nologo
dotnet build src/Vantor.Server -c Release -v quiet -nologo
content="$(mktemp -d)"
trap 'rm -rf "$content"' EXIT
for folder in $(tools/Vantor.ArtGen/bin/Release/net10.0/Vantor.ArtGen packs "$content"); do
  dotnet src/Vantor.Server/bin/Release/net10.0/Vantor.Server.dll pack-addon "$folder" --addons addons
done
