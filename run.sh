#!/usr/bin/env bash
# Builds and starts the app in a window, logged in to the story server it runs in-process for the demo story.
# Extra arguments go to the player (`./run.sh --story samples/build/demo` plays the demo locally, without a server).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

# Without a display no window can open: say so at once, before any set-up or build. --help and arguments
# the player refuses are left to the player, which answers them without a window.
if narravex_wants_window "$@" && ! narravex_has_display; then
    echo "[Error] No display to open a window on (DISPLAY is not set; run under xvfb-run for a virtual one)." >&2
    exit 1
fi

# The set-up and the player's build run only when something the build reads changed since the last one. The
# player runs as an optimised build compiled ahead of time, so it starts without waiting for the JIT: self-contained,
# with the runtime and the player compiled together into one ReadyToRun image, which also holds the code of the
# runtime's generic types over the player's own types (a ReadyToRun build of the player alone leaves those to the
# JIT). ReadyToRun images of another kind left in obj/ by an earlier publish would be reused, so they go first. The
# tests use the debug build.
player=artifacts/player/Narravex.Desktop.dll
stamp=artifacts/run.stamp
fingerprint="$(narravex_build_fingerprint) self-contained composite ReadyToRun"
if [ ! -f "$player" ] || [ "$(cat "$stamp" 2>/dev/null)" != "$fingerprint" ]; then
    narravex_setup
    echo "setup: building the player" >&2
    rm -rf artifacts/player
    find src -type d -path '*/obj/*/R2R' -prune -exec rm -rf {} +
    narravex_quiet dotnet publish src/Narravex.Desktop/Narravex.Desktop.csproj -c Release -r "$(narravex_runtime_id)" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o artifacts/player -nologo
    echo "$fingerprint" > "$stamp"
fi

# The sample story is rebuilt when any of its source files is newer than the built story, or the build lacks the
# manifest the bundled server serves it by.
if [ ! -f samples/build/demo/drama.bin ] || [ ! -f samples/build/demo/manifest.xml ] \
    || [ -n "$(find samples/demo -newer samples/build/demo/drama.bin -print -quit)" ]; then
    echo "setup: building the demo story" >&2
    narravex_quiet dotnet build tools/Narravex.StoryBuilder/Narravex.StoryBuilder.csproj --no-restore -nologo
    narravex_quiet dotnet tools/Narravex.StoryBuilder/bin/Debug/net10.0/Narravex.StoryBuilder.dll samples/demo samples/build/demo
fi

# Not exec: the player is a process of its own, so its start (what --stats measures from) is its own.
dotnet "$player" "$@"
