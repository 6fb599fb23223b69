#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (Debian packages), restores NuGet
# packages, checks the formatting, and runs the suite under a virtual display so the window and browser
# tests have one.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup-system.sh
ensure_packages test
restore_packages
dotnet build Quillmere.sln -c Debug --no-restore --nologo -v quiet -warnaserror
# The code's layout and style rules (.editorconfig): any file the formatter would change fails the run.
dotnet format Quillmere.sln --verify-no-changes --no-restore -v quiet
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Quillmere.sln --no-build --nologo -v quiet --logger "console;verbosity=minimal" "$@"
