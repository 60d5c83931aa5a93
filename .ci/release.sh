#!/usr/bin/env bash
# Release builds: publishes the self-contained game for linux-x64, win-x64 and osx-arm64, checks
# that each folder carries its runtime, content, fonts and native libraries (and that the Linux
# natives find every library they link), then copies the linux-x64 folder to a clean place and
# starts it there under Xvfb with an empty environment (no .NET on PATH, no DOTNET_ROOT): a few
# frames and a screenshot, compared with a headless render of the same start by the same build.
# Needs xvfb and libgl1-mesa-dri, as .ci/xvfb-smoke.sh does.
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(mktemp -d)"
trap '[ -n "${KEEP_RELEASE_DIR:-}" ] || rm -rf "$out"' EXIT
fail() { echo "release: FAILED, $*" >&2; exit 1; }

start=$SECONDS
for rid in linux-x64 win-x64 osx-arm64; do
  dotnet publish src/Lumo.Desktop -c Release -r "$rid" -v q -nologo -o "$out/$rid" >"$out/publish-$rid.log" 2>&1 \
    || { cat "$out/publish-$rid.log" >&2; fail "dotnet publish -r $rid"; }
done
echo "release: published linux-x64, win-x64 and osx-arm64 in $((SECONDS - start)) s"

# What every folder must hold: the game, its runtime, its natives, its content.
content=(content/words_data.json content/Localization.csv content/fonts/Vazirmatn-Regular.ttf content/fonts/Vazirmatn-Bold.ttf content/fonts/OFL.txt)
declare -A natives=(
  [linux-x64]="Lumo.Desktop Lumo.Desktop.dll libcoreclr.so libhostfxr.so libSkiaSharp.so libHarfBuzzSharp.so libraylib.so"
  [win-x64]="Lumo.Desktop.exe Lumo.Desktop.dll coreclr.dll hostfxr.dll libSkiaSharp.dll libHarfBuzzSharp.dll raylib.dll"
  [osx-arm64]="Lumo.Desktop Lumo.Desktop.dll libcoreclr.dylib libhostfxr.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib libraylib.dylib"
)
for rid in linux-x64 win-x64 osx-arm64; do
  for f in ${natives[$rid]} "${content[@]}"; do
    [ -s "$out/$rid/$f" ] || fail "$rid has no $f"
  done
  grep -q '"includedFrameworks"' "$out/$rid/Lumo.Desktop.runtimeconfig.json" || fail "$rid is not self-contained"
  echo "release: $rid $(du -sh "$out/$rid" | cut -f1), $(find "$out/$rid" -type f | wc -l) files"
done

# Every library the Linux natives link against is found on this machine.
for lib in libSkiaSharp.so libHarfBuzzSharp.so libraylib.so libcoreclr.so libclrjit.so Lumo.Desktop; do
  if ldd "$out/linux-x64/$lib" | grep -q 'not found'; then
    ldd "$out/linux-x64/$lib" >&2
    fail "$lib links a library this machine lacks"
  fi
done
echo "release: linked libraries of the linux-x64 natives: $(for lib in libSkiaSharp.so libHarfBuzzSharp.so libraylib.so libcoreclr.so; do ldd "$out/linux-x64/$lib"; done | awk '/=>/ {print $1}' | sort -u | tr '\n' ' ')"

# The folder as a player unpacks it: copied away from the repository, started with nothing of the SDK around.
clean="$out/clean/lumo"
mkdir -p "$out/clean"
cp -r "$out/linux-x64" "$clean"
rm -rf "$out/linux-x64"
home="$out/home"
mkdir -p "$home"
# Starts the clean folder's game with an empty environment but the display; PATH points nowhere,
# so a .NET installation on PATH cannot be used by accident.
cat >"$out/run-clean" <<SCRIPT
#!/bin/sh
exec env -i HOME="$home" PATH=/nonexistent LANG=C.UTF-8 \${DISPLAY:+DISPLAY="\$DISPLAY"} \${XAUTHORITY:+XAUTHORITY="\$XAUTHORITY"} "$clean/Lumo.Desktop" "\$@"
SCRIPT
chmod +x "$out/run-clean"

# xvfb-run -a picks the first free display number; another X server starting at the same moment
# can take it, so a start that could not reach its display is tried once more.
for attempt in 1 2; do
  status=0
  timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "$out/run-clean" --data-dir "$home/profile" --size 540x960 --frames 30 --smoke-screenshot "$home/window.png" >"$out/window.log" 2>&1 || status=$?
  grep -v '^ALSA lib' "$out/window.log" || true
  if [ "$status" = 0 ] || ! grep -q 'open display' "$out/window.log"; then break; fi
  echo "release: the X server's display was taken; trying again" >&2
done
[ "$status" = 0 ] || fail "the clean linux-x64 folder exited with $status in a window"
[ -s "$home/window.png" ] || fail "the clean linux-x64 folder left no screenshot"

timeout 120 "$out/run-clean" --headless --data-dir "$home/headless-profile" --size 540x960 --frames 30 --smoke-screenshot "$home/headless.png" >"$out/headless.log" 2>&1 \
  || { cat "$out/headless.log" >&2; fail "the clean linux-x64 folder failed headless"; }

dotnet build -v q -nologo tools/Lumo.Tools/Lumo.Tools.csproj >/dev/null
dotnet tools/Lumo.Tools/bin/Debug/net10.0/Lumo.Tools.dll check-screenshot "$home/window.png" --like "$home/headless.png" \
  || fail "the clean linux-x64 window does not show what its headless render shows"
# Installed from the clean folder for its (throwaway) user: the entry starts that folder's game.
"$out/run-clean" --install >"$out/install.log" 2>&1 || { cat "$out/install.log" >&2; fail "--install from the clean folder"; }
grep -qx "Exec=$clean/Lumo.Desktop %u" "$home/.local/share/applications/lumo.desktop" || fail "the desktop entry does not start $clean/Lumo.Desktop"
grep -q '^x-scheme-handler/lumo=lumo.desktop;' "$home/.config/mimeapps.list" || fail "lumo:// links are not handed to the game"
"$out/run-clean" --uninstall >"$out/uninstall.log" 2>&1 || { cat "$out/uninstall.log" >&2; fail "--uninstall from the clean folder"; }
[ ! -e "$home/.local/share/applications/lumo.desktop" ] || fail "--uninstall left the desktop entry"
echo "release: passed in $((SECONDS - start)) s"
