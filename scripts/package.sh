#!/usr/bin/env bash
# Builds the game for players: a self-contained, ReadyToRun build for each platform asked for (the .NET
# runtime included, so no SDK is needed to play), and on Linux the two Debian packages.
#
#   scripts/package.sh [--deb] [RID ...]
#
# RID is linux-x64 (the default), win-x64 or osx-arm64; "all" builds the three. For each one,
# artifacts/package/quillmere-VERSION-RID/ gets
#   game/           the game: the program, the web content (www/), the packs in packs/ when the
#                   repository has any, the fallback fonts (fonts/, with their licence) and the icons
#   record-server/  the record server, a program of its own
# and beside it an archive of that folder (.tar.gz, or .zip for Windows when zip is installed).
# --deb (linux-x64 only) also builds quillmere_VERSION_amd64.deb and quillmere-record-server_VERSION_amd64.deb
# in artifacts/package/deb/ with Debian's packaging tools (debhelper), and checks them with lintian.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

deb=false
rids=()
for arg in "$@"; do
  case "$arg" in
    --deb) deb=true ;;
    all) rids+=(linux-x64 win-x64 osx-arm64) ;;
    linux-x64 | win-x64 | osx-arm64) rids+=("$arg") ;;
    -h | --help)
      sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'
      exit 0
      ;;
    *)
      echo "package.sh: unknown argument \"$arg\" (platforms: linux-x64, win-x64, osx-arm64, all; option: --deb)" >&2
      exit 2
      ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
if $deb && [[ " ${rids[*]} " != *" linux-x64 "* ]]; then rids+=(linux-x64); fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quillmere/Quillmere.csproj | head -n 1)
[ -n "$version" ] || { echo "package.sh: no <Version> in src/Quillmere/Quillmere.csproj" >&2; exit 1; }
out=$repo/artifacts/package
# The publish builds keep their intermediate files here, apart from the everyday Debug and Release builds.
build=$out/build
font_dir=/usr/share/fonts/truetype/dejavu
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$font_licence"; do
  [ -f "$f" ] || { echo "package.sh: $f is missing (Debian package fonts-dejavu-core)" >&2; exit 1; }
done

publish() { # project rid destination [more dotnet publish options]
  rm -rf "$3"
  dotnet publish "$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true "${@:4}" \
    --artifacts-path "$build" -o "$3" --nologo -v quiet
  # Debug symbols stay out of a player's build; so does the .NET tracing provider, which needs LTTng.
  find "$3" -maxdepth 1 \( -name '*.pdb' -o -name 'libcoreclrtraceptprovider.so' \) -delete
}

icons=$out/icons
echo "Drawing the icons"
dotnet build tools/icon-maker -c Release --nologo -v quiet >/dev/null
rm -rf "$icons"
dotnet tools/icon-maker/bin/Release/net10.0/Quillmere.IconMaker.dll "$icons" >/dev/null
mkdir -p "$icons/hicolor/scalable/apps"
cp www/img/quill.svg "$icons/hicolor/scalable/apps/quillmere.svg"

for rid in "${rids[@]}"; do
  name=quillmere-$version-$rid
  dest=$out/$name
  echo "Publishing $name"
  rm -rf "$dest"
  # The game is compiled ahead of time together with the .NET libraries (one composite image), so
  # the generic code they share is ready too: the first Random Dungeon's generation then costs about
  # a third of its compile pause without ReadyToRun, against about two thirds with per-assembly ReadyToRun.
  publish src/Quillmere "$rid" "$dest/game" -p:PublishReadyToRunComposite=true
  publish tools/record-server "$rid" "$dest/record-server"
  mkdir -p "$dest/game/fonts"
  cp "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$dest/game/fonts/"
  cp "$font_licence" "$dest/game/fonts/LICENSE-DejaVu.txt"
  cp -r "$icons" "$dest/game/icons"
  # Optional content packs (films and the like), when there are any.
  if [ -d packs ] && [ -n "$(ls -A packs)" ]; then cp -r packs "$dest/game/packs"; fi
  (
    cd "$out"
    rm -f "$name.tar.gz" "$name.zip"
    if [ "$rid" = win-x64 ] && command -v zip >/dev/null; then
      zip -qr "$name.zip" "$name"
    else
      tar -czf "$name.tar.gz" "$name"
    fi
  )
done

if $deb; then
  for tool in dpkg-buildpackage dh lintian desktop-file-validate; do
    command -v "$tool" >/dev/null || { echo "package.sh: --deb needs $tool (scripts/setup-system.sh installs it with the test packages)" >&2; exit 1; }
  done
  changelog_version=$(dpkg-parsechangelog -l packaging/debian/changelog -S Version)
  if [ "$changelog_version" != "$version" ]; then
    echo "package.sh: packaging/debian/changelog is at $changelog_version but the game is $version; add a changelog entry" >&2
    exit 1
  fi
  desktop-file-validate packaging/quillmere.desktop
  echo "Building the Debian packages"
  debdir=$out/deb
  rm -rf "$debdir"
  stage=$debdir/quillmere-$version
  mkdir -p "$stage"
  cp -r packaging/debian "$stage/debian"
  cp packaging/quillmere.desktop packaging/quillmere.6 "$stage/"
  cp -r "$icons" "$stage/icons"
  cp -r "$out/quillmere-$version-linux-x64/game" "$stage/game"
  cp -r "$out/quillmere-$version-linux-x64/record-server" "$stage/record-server"
  # The packaged game uses Debian's own copy of the fonts (fonts-dejavu-core), linked in debian/quillmere.links.
  rm -rf "$stage/game/fonts" "$stage/game/icons"
  (cd "$stage" && dpkg-buildpackage -b -us -uc --no-sign >"$debdir/build.log" 2>&1) || {
    tail -n 40 "$debdir/build.log" >&2
    exit 1
  }
  rm -rf "$stage"
  echo "Checking them with lintian"
  lintian --fail-on error "$debdir"/*.deb
  ls -l "$debdir"/*.deb
fi
