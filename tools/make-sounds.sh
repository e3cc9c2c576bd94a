#!/usr/bin/env bash
# Renders the sound set into src/Vantor/assets: effects as WAV, music as Ogg Vorbis. Safe to run again; the
# generators are seeded, so the same sources give the same sounds.
set -euo pipefail
source "$(dirname "$0")/setup.sh"
cd "$vantor_root"
vantor_apt_install vorbis-tools

assets="src/Vantor/assets"
dotnet run --project tools/Vantor.SoundSet -c Release -- "$assets"
for wav in "$assets"/Music/*.wav; do
  oggenc -Q -q 4 "$wav" -o "${wav%.wav}.ogg"
  rm "$wav"
done
