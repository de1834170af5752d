#!/usr/bin/env bash
# Shared set-up for ./run.sh and ./test.sh: system packages, then the NuGet restore.
# Sourced, not run.

NARRAVEX_APT_PACKAGES=(
    xvfb xauth
    fontconfig fonts-dejavu-core fonts-dejavu-extra
    libgl1 libgl1-mesa-dri
    libwebp7
    libvlc5 vlc-plugin-base
)

narravex_missing_packages() {
    # One query for all of them: a package dpkg does not know is simply absent from its answer.
    local installed
    installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${NARRAVEX_APT_PACKAGES[@]}" 2>/dev/null \
        | awk '/ install ok installed$/ { print $1 }')"
    local missing=()
    for p in "${NARRAVEX_APT_PACKAGES[@]}"; do
        if ! grep -qx "$p" <<<"$installed"; then
            missing+=("$p")
        fi
    done
    echo "${missing[@]:-}"
}

narravex_install_system_packages() {
    if ! command -v dpkg-query >/dev/null 2>&1; then
        echo "setup: not a Debian system; install these yourself: ${NARRAVEX_APT_PACKAGES[*]}" >&2
        return 0
    fi
    local missing
    missing="$(narravex_missing_packages)"
    [ -z "$missing" ] && return 0
    echo "setup: installing system packages: $missing" >&2
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1; then
            sudo="sudo"
        else
            echo "setup: need root or sudo to install: $missing" >&2
            echo "setup: run as root: apt-get install -y $missing" >&2
            return 1
        fi
    fi
    # shellcheck disable=SC2086
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq \
        && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >/dev/null \
        || { echo "setup: apt-get failed for: $missing" >&2; return 1; }
}

narravex_check_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
        return 1
    fi
}

# Runs a command with its output held back; only a failure shows it, in full.
narravex_quiet() {
    local out
    if ! out="$("$@" 2>&1)"; then
        printf '%s\n' "$out" >&2
        return 1
    fi
}

# The .NET runtime identifier of this machine, for builds compiled ahead of time.
narravex_runtime_id() {
    case "$(uname -m)" in
        aarch64 | arm64) echo linux-arm64 ;;
        *) echo linux-x64 ;;
    esac
}

narravex_setup() {
    narravex_check_dotnet
    narravex_install_system_packages
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
    echo "setup: restoring NuGet packages" >&2
    narravex_quiet dotnet restore Narravex.sln --verbosity quiet
}

# True when a window could be opened: an X or Wayland display is named.
narravex_has_display() {
    [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]
}

# True when the player's arguments ask it to play (and so to open a window): false for --help and for
# anything the player would refuse, which it answers itself without a window. Keep the options in step
# with src/Narravex.Desktop/CommandLine.cs.
narravex_wants_window() {
    while [ $# -gt 0 ]; do
        case "$1" in
            --story|--taps|--frames|--screenshot|--size|--report|--chapter|--state|--seed|--server|--data|--link|--adverts)
                [ $# -ge 2 ] || return 1
                shift 2 ;;
            --stats)
                shift ;;
            *)
                return 1 ;;
        esac
    done
    return 0
}

# A fingerprint of everything the player's build reads: project and package files, sources, build
# settings. Names, sizes and times, so a changed, added or removed file changes it.
narravex_build_fingerprint() {
    {
        find Directory.Build.props Directory.Packages.props global.json .editorconfig -maxdepth 0 -printf '%p %s %T@\n' 2>/dev/null
        # The player builds the story server it bundles, from tools/.
        find src tools/Narravex.StoryServer -type d \( -name bin -o -name obj \) -prune -o -type f \
            \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' \) \
            -printf '%p %s %T@\n'
    } | LC_ALL=C sort | sha1sum | cut -d' ' -f1
}
