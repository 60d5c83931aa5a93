#!/usr/bin/env bash
# Fetches the Vazirmatn font (SIL Open Font License) for the build: installs the pinned npm
# package beside this script and copies the Regular, Medium and Bold faces and the licence here.
# The game itself never downloads anything; it only reads the copied files.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
# npm works in a scratch folder (the first argument, or a temporary one), so no node_modules
# lands in the content folder that ships with the game.
work="${1:-}"
if [ -z "$work" ]; then
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' EXIT
fi
mkdir -p "$work"

if ! command -v npm >/dev/null 2>&1; then
  echo "error: the Vazirmatn font (content/fonts/Vazirmatn-*.ttf) is missing and npm is not available to fetch it; install Node.js/npm and build again" >&2
  exit 1
fi

cp "$here/package.json" "$here/package-lock.json" "$work/"
(cd "$work" && npm install --no-audit --no-fund --loglevel=error >&2) || {
  echo "error: npm could not install the Vazirmatn font package (@expo-google-fonts/vazirmatn) into content/fonts" >&2
  exit 1
}

pkg="$work/node_modules/@expo-google-fonts/vazirmatn"
for face in 400Regular:Regular 500Medium:Medium 700Bold:Bold; do
  src="$pkg/${face%%:*}/Vazirmatn_${face%%:*}.ttf"
  dst="$here/Vazirmatn-${face##*:}.ttf"
  if [ ! -s "$src" ]; then
    echo "error: the Vazirmatn font package has no $src" >&2
    exit 1
  fi
  cp "$src" "$dst.tmp" && mv "$dst.tmp" "$dst"
done
cp "$pkg/LICENSE_FONT" "$here/OFL.txt"

echo "fetched Vazirmatn Regular, Medium and Bold into content/fonts" >&2
