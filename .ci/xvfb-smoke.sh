#!/usr/bin/env bash
# Window smoke test: opens the real game window under Xvfb (Mesa's software GL), runs a few
# frames, saves what the window shows and checks the picture is drawn and shows the menu: region
# by region it must look like a headless render of the same frames at the same size (the
# desktop tests check what that render shows: the menu's buttons, captions and places). Then a key
# tap shorter than a frame, sent through the X test extension, must reach the game.
# Needs xvfb, libgl1-mesa-dri and libxtst6 (installed here when run as root).
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v xvfb-run >/dev/null || [ ! -d /usr/lib/x86_64-linux-gnu/dri ] || [ ! -e /usr/lib/x86_64-linux-gnu/libXtst.so.6 ]; then
  if [ "$(id -u)" = 0 ]; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y -qq xvfb xauth libgl1-mesa-dri libxtst6 >/dev/null
  else
    echo "xvfb-smoke: xvfb-run, libgl1-mesa-dri and libxtst6 are needed" >&2
    exit 1
  fi
fi

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build -v q -nologo src/Lumo.Desktop/Lumo.Desktop.csproj
dotnet build -v q -nologo tools/Lumo.Tools/Lumo.Tools.csproj

# A throwaway profile; audio fails over to silence (no sound card) with one log line.
status=0
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet src/Lumo.Desktop/bin/Debug/net10.0/Lumo.Desktop.dll \
  --data-dir "$out/profile" --size 540x960 --frames 30 --smoke-screenshot "$out/window.png" >"$out/log" 2>&1 || status=$?
grep -v '^ALSA lib' "$out/log" || true
if [ "$status" != 0 ]; then
  echo "xvfb-smoke: FAILED, the game exited with $status" >&2
  exit 1
fi

if [ ! -s "$out/window.png" ]; then
  echo "xvfb-smoke: FAILED, the window left no screenshot" >&2
  exit 1
fi

# The same start on a fresh profile of its own, without a window.
if ! timeout 120 dotnet src/Lumo.Desktop/bin/Debug/net10.0/Lumo.Desktop.dll --headless \
  --data-dir "$out/headless-profile" --size 540x960 --frames 30 --smoke-screenshot "$out/headless.png" >"$out/headless-log" 2>&1; then
  cat "$out/headless-log" >&2
  echo "xvfb-smoke: FAILED, the headless render of the same start failed" >&2
  exit 1
fi
if ! dotnet tools/Lumo.Tools/bin/Debug/net10.0/Lumo.Tools.dll check-screenshot "$out/window.png" --like "$out/headless.png"; then
  echo "xvfb-smoke: FAILED, the window does not show what the headless render of the menu shows" >&2
  exit 1
fi
# A key tap shorter than a frame (press and release both waiting at the next poll) reaches the game:
# Escape on the menu changes its top window.
LUMO_SCRIPT=keytap timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet src/Lumo.Desktop/bin/Debug/net10.0/Lumo.Desktop.dll --data-dir "$out/keytap-profile" --size 540x960 >"$out/keytap-log" 2>&1 || true
if ! grep -q '^script-result ok' "$out/keytap-log"; then
  grep -v '^ALSA lib' "$out/keytap-log" >&2 || true
  echo "xvfb-smoke: FAILED, a key tap within one frame did not reach the game" >&2
  exit 1
fi
echo "xvfb-smoke: passed"
