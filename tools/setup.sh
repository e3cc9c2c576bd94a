# Installs what ./run and ./test need when it is missing. Sourced by both; safe to run again.
# Set VANTOR_SKIP_APT=1 to skip the Debian packages (for example on a machine without root).

vantor_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

vantor_apt_install() {
  # $@: Debian package names; only the missing ones are installed.
  [ "${VANTOR_SKIP_APT:-0}" = "1" ] && return 0
  local missing=()
  for pkg in "$@"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "setup: installing ${missing[*]}"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

vantor_require_tools() {
  command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK (dotnet) is required" >&2; exit 1; }
  command -v node >/dev/null || { echo "setup: Node.js is required to run the bundled Stockfish" >&2; exit 1; }
}

vantor_install_engine() {
  # The bundled Stockfish 17.1 (npm package stockfish@17.1.0, pinned by the lock file).
  local dir="$vantor_root/tools/stockfish"
  if [ ! -f "$dir/node_modules/stockfish/package.json" ]; then
    echo "setup: installing Stockfish 17.1 (npm ci)"
    (cd "$dir" && npm ci --no-audit --no-fund --silent)
  fi
}

vantor_install_window_libs() {
  # A virtual display and the software OpenGL driver for the window tests and headless screenshots, and xdotool,
  # which sends real mouse and key events through that display.
  vantor_apt_install xvfb xauth xdotool libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
}

vantor_install_speech() {
  # espeak-ng speaks the moves on the desktop ("Speak moves" in the settings); the sound card is reached
  # through ALSA (libasound2), which the audio tests also use with its null device.
  vantor_apt_install espeak-ng libasound2
}

vantor_install_openxr() {
  # The system's OpenXR loader, through which the headset build finds whatever runtime is installed (the runtime
  # itself comes with the headset's software; the game falls back without one).
  vantor_apt_install libopenxr-loader1
}

vantor_install_openxr_test_tools() {
  # The OpenXR headers and the C compiler the scripted OpenXR runtime of the adapter's tests is built with.
  vantor_install_openxr
  vantor_apt_install gcc libc6-dev libopenxr-dev
}

vantor_build() {
  # $@: what to build and how; quiet when it works, the compiler's messages and a non-zero exit when it does not.
  local output
  if ! output="$(dotnet build "$@" -v quiet -nologo 2>&1)"; then
    echo "$output" >&2
    echo "setup: the build failed" >&2
    exit 1
  fi
}

vantor_build_inputs() {
  # One line per file the game and server builds read (path, size, modification time), so any edit, added or
  # removed file, or checkout changes the fingerprint.
  find src -type d \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | sort
  stat -c '%n %s %Y' Directory.Build.props Directory.Build.targets Directory.Packages.props .editorconfig 2>/dev/null
}

vantor_build_if_changed() {
  # $1: the built program; the rest: what to build. Builds only when the inputs differ from those of the last
  # successful build of that program, so an unchanged tree starts at once.
  local program="$1"
  shift
  local stamp
  stamp="$(dirname "$program")/.vantor-build-inputs"
  local fingerprint
  fingerprint="$(vantor_build_inputs | md5sum | cut -d' ' -f1)"
  if [ -f "$program" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$fingerprint" ]; then
    return 0
  fi
  vantor_build "$@"
  echo "$fingerprint" >"$stamp"
}
