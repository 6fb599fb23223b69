# Installs the Debian packages the game or the tests need, only when some are missing, and restores
# the NuGet packages.
# Sourced by run.sh and test.sh; needs root or sudo for apt-get.

# ffmpeg plays the films; espeak-ng and zip make the film pack (run.sh builds it).
run_packages=(chromium-headless-shell chromium fonts-dejavu-core fonts-noto-color-emoji fonts-symbola fontconfig libgl1 libgl1-mesa-dri libglx-mesa0 libasound2 xdg-utils ffmpeg espeak-ng zip)
# The package tests build the Debian packages (debhelper, lintian, desktop-file-utils) and look at the
# game window's icon (x11-utils: xwininfo, xprop).
test_packages=("${run_packages[@]}" xvfb xauth postgresql debhelper lintian desktop-file-utils x11-utils)

ensure_packages() {
  local wanted missing=()
  if [ "$1" = test ]; then wanted=("${test_packages[@]}"); else wanted=("${run_packages[@]}"); fi
  for p in "${wanted[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing: ${missing[*]}"
    local sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    # A mirror that stumbles once should not fail the whole set-up: three tries, 10 s apart.
    local try
    for try in 1 2 3; do
      if $sudo apt-get update -qq &&
        DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
        break
      fi
      if [ "$try" -eq 3 ]; then
        echo "Could not install: ${missing[*]}" >&2
        exit 1
      fi
      echo "apt-get failed; trying again in 10 s" >&2
      sleep 10
    done
  fi
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
    exit 1
  fi
}

# Restores the NuGet packages, three tries 10 s apart, so one dropped download does not fail the run.
restore_packages() {
  local try
  for try in 1 2 3; do
    dotnet restore Quillmere.sln --nologo -v quiet && return 0
    [ "$try" -eq 3 ] && return 1
    echo "dotnet restore failed; trying again in 10 s" >&2
    sleep 10
  done
}
