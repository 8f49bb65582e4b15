#!/usr/bin/env bash
# Builds the release packages: a self-contained, ReadyToRun build of the game with its built Data folder for each
# runtime identifier given (default: all four), packed the way each system expects, into out/packages/:
#   linux-x64            Tessel-<version>-linux-x64.tar.gz  (executable, Data, licences, tessel.desktop, tessel.png)
#   win-x64              Tessel-<version>-win-x64.zip       (Tessel.exe with the icon and version information)
#   osx-x64, osx-arm64   Tessel-<version>-osx-*.zip         (Tessel.app, unsigned)
# Each package is checked after it is made (tools/package/PackTool check: file list, metadata, icon resource), and
# its compressed and unpacked sizes are printed. Runs on any machine with the .NET SDK; the runtime packs of the
# other platforms come from NuGet on first use.
# Usage: tools/package/run.sh [RID...]
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$PWD

RIDS=("$@")
[ ${#RIDS[@]} -gt 0 ] || RIDS=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${RIDS[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "run.sh: no package for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done

OUT=$ROOT/out/packages
WORK=$OUT/work
VERSION=$(dotnet msbuild src/desktop/Tessel.Desktop.csproj -nologo -getProperty:Version)
[[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "run.sh: the version in Directory.Build.props is '$VERSION', not N.N.N" >&2; exit 1; }
NUGET=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')

dotnet build tools/package/PackTool -c Release -nologo -v quiet >/dev/null
PACK=(dotnet "$ROOT/tools/package/PackTool/bin/Release/net10.0/PackTool.dll")
mkdir -p "$WORK"
"${PACK[@]}" icons content/app/icon.png content/app/icon-1024.png "$WORK/icons"
dotnet msbuild src/desktop/Tessel.Desktop.csproj -nologo -getProperty:Version -getProperty:Product -getProperty:AssemblyTitle \
  -getProperty:TesselTitleZh -getProperty:Company -getProperty:Copyright -getProperty:AssemblyName >"$WORK/properties.json"
"${PACK[@]}" winres "$WORK/icons/icon.ico" "$WORK/properties.json" "$WORK/icons/Tessel.res"

# The licences of everything a package carries: the game's own (LICENSE), the font's, the .NET runtime's (from the runtime pack the build
# used), and those of the NuGet packages we ship (tools/package/licenses).
copy_licences() {  # <publish dir> <rid> <destination>
  local pub=$1 rid=$2 dest=$3 runtime pack
  runtime=$(grep -A1 '"Microsoft.NETCore.App"' "$pub/Tessel.runtimeconfig.json" | sed -n 's/.*"version": "\([^"]*\)".*/\1/p')
  pack="$NUGET/microsoft.netcore.app.runtime.$rid/$runtime"
  [ -f "$pack/LICENSE.TXT" ] || { echo "run.sh: no licence of the .NET runtime $runtime at $pack" >&2; exit 1; }
  mkdir -p "$dest"
  cp LICENSE "$dest/Tessel.txt"
  cp content/font/OFL.txt "$dest/OFL.txt"
  cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
  cp tools/package/licenses/*.txt "$dest/"
}

SIZES=()
for rid in "${RIDS[@]}"; do
  echo "== $rid"
  rm -rf "$WORK/$rid"
  pub=$WORK/$rid/publish
  extra=()   # expanded as ${extra[@]+…}: macOS's bash 3.2 calls an empty array unset under set -u
  [ "$rid" = win-x64 ] && extra=(-p:TesselWin32Resource="$WORK/icons/Tessel.res")
  dotnet publish src/desktop -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    ${extra[@]+"${extra[@]}"} -o "$pub" -nologo -v quiet
  # The content build's marker lets a later build replace the folder; a player has no use for it.
  rm -f "$pub/Data/.content-stamp"

  case "$rid" in
    linux-x64|win-x64)
      stage=$WORK/$rid/Tessel-$VERSION-$rid
      mv "$pub" "$stage"
      copy_licences "$stage" "$rid" "$stage/licenses"
      if [ "$rid" = linux-x64 ]; then
        chmod 755 "$stage/Tessel"
        cp content/app/icon.png "$stage/tessel.png"
        mkdir -p "$stage/icons"
        cp -R "$WORK/icons/hicolor" "$stage/icons/hicolor"
        cp tools/package/linux/install.sh tools/package/linux/uninstall.sh "$stage/"
        chmod 755 "$stage/install.sh" "$stage/uninstall.sh"
        # install.sh writes the installed entry with Exec naming the installed program by its absolute path.
        cat > "$stage/tessel.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Tessel
Name[zh_CN]=墨韵成语
GenericName=Idiom puzzle
GenericName[zh_CN]=成语解谜
Comment=A calm puzzle game about Chinese four-character idioms
Comment[zh_CN]=一款关于汉语四字成语的安静解谜游戏
Keywords=idiom;chengyu;Chinese;puzzle;word;成语;
Exec=Tessel
Icon=tessel
Terminal=false
Categories=Game;LogicGame;
StartupWMClass=Tessel
X-Tessel-Version=$VERSION
EOF
        package=$OUT/Tessel-$VERSION-$rid.tar.gz
      else
        package=$OUT/Tessel-$VERSION-$rid.zip
      fi
      ;;
    osx-*)
      # A bundle keeps its executable and libraries in Contents/MacOS and its data in Contents/Resources.
      stage=$WORK/$rid/Tessel.app
      mkdir -p "$stage/Contents/Resources"
      mv "$pub/Data" "$stage/Contents/Resources/Data"
      mv "$pub" "$stage/Contents/MacOS"
      chmod 755 "$stage/Contents/MacOS/Tessel"
      cp "$WORK/icons/icon.icns" "$stage/Contents/Resources/Tessel.icns"
      copy_licences "$stage/Contents/MacOS" "$rid" "$stage/Contents/Resources/licenses"
      cat > "$stage/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleIdentifier</key>
  <string>org.tessel.Tessel</string>
  <key>CFBundleName</key>
  <string>Tessel</string>
  <key>CFBundleDisplayName</key>
  <string>Tessel</string>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleLocalizations</key>
  <array>
    <string>en</string>
    <string>zh-Hans</string>
  </array>
  <key>LSHasLocalizedDisplayName</key>
  <true/>
  <key>CFBundleExecutable</key>
  <string>Tessel</string>
  <key>CFBundleIconFile</key>
  <string>Tessel.icns</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$VERSION</string>
  <key>CFBundleVersion</key>
  <string>$VERSION</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>15.0</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
EOF
      # The names a Chinese system shows (the English ones are Info.plist's own, repeated for en).
      mkdir -p "$stage/Contents/Resources/en.lproj" "$stage/Contents/Resources/zh-Hans.lproj"
      printf '%s\n' 'CFBundleName = "Tessel";' 'CFBundleDisplayName = "Tessel";' \
        >"$stage/Contents/Resources/en.lproj/InfoPlist.strings"
      printf '%s\n' 'CFBundleName = "墨韵成语";' 'CFBundleDisplayName = "墨韵成语";' \
        >"$stage/Contents/Resources/zh-Hans.lproj/InfoPlist.strings"
      package=$OUT/Tessel-$VERSION-$rid.zip
      ;;
  esac

  rm -f "$OUT"/Tessel-*-"$rid".tar.gz "$OUT"/Tessel-*-"$rid".zip   # an older version's package of this platform
  "${PACK[@]}" archive "$stage" "$package"
  "${PACK[@]}" check "$package" "$rid" "$VERSION"
  # Sizes from PackTool: stat -c and du -b are GNU's only, and this script runs on macOS too.
  read -r packed unpacked < <("${PACK[@]}" size "$package")
  SIZES+=("$(printf '%-40s %6.1f MB compressed, %6.1f MB unpacked' "$(basename "$package")" \
    "$(awk "BEGIN { print $packed / 1000000 }")" "$(awk "BEGIN { print $unpacked / 1000000 }")")")
done

echo "== packages in $OUT (version $VERSION)"
printf '%s\n' "${SIZES[@]}"
