#!/usr/bin/env bash
# Remakes docs/screens/English and docs/screens/German: every screen of the app on a first start, from
# screens.script, as JPEG. From the repository's root: bash docs/screens/make.sh (under xvfb-run -a without a screen).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Orvo.Desktop >/dev/null
for language in English German; do
  mkdir -p "docs/screens/$language"
  home=$(mktemp -d)
  sed "s|LANG|$language|" docs/screens/screens.script >"$home/screens.script"
  # A fresh user: the introduction opens by itself.
  XDG_CONFIG_HOME=$home XDG_DATA_HOME=$home dotnet src/Orvo.Desktop/bin/Release/net10.0/orvo.dll --language "$language" --script "$home/screens.script"
  rm -rf "$home"
  # Kept small as JPEG (needs ImageMagick).
  for shot in "docs/screens/$language"/*.png; do convert "$shot" -quality 80 -sampling-factor 4:2:0 -strip "${shot%.png}.jpg" && rm "$shot"; done
done
