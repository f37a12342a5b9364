#!/usr/bin/env bash
# Builds a copy of the game that runs on a Linux machine without .NET installed:
#   dist/upright-linux-x64/          the game (self-contained; start it with ./upright-linux-x64/Upright)
#   dist/upright-linux-x64.tar.gz    the same folder as one archive
# Only the .NET runtime's own libraries are trimmed: the game's assemblies and the physics, drawing and
# storage libraries reach their types by reflection and are kept whole.
set -euo pipefail
cd "$(dirname "$0")/.."

rid=${RID:-linux-x64}
name=upright-$rid
out=dist/$name
rm -rf "$out" "dist/$name.tar.gz"
mkdir -p dist

dotnet publish src/Upright.Desktop -c Release -r "$rid" --self-contained true -o "$out" \
  -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false \
  -p:JsonSerializerIsReflectionEnabledByDefault=true -p:DebugType=none

cp src/Upright.Desktop/assets/icon/upright.png "$out/upright.png"
cat > "$out/upright.desktop" <<'ENTRY'
[Desktop Entry]
Type=Application
Name=Upright
Comment=Flip a bottle across furnished rooms and land it standing
Exec=Upright
Icon=upright
Terminal=false
Categories=Game;ArcadeGame;
ENTRY
cat > "$out/install-desktop-entry.sh" <<'INSTALL'
#!/usr/bin/env bash
# Adds Upright to the desktop's application menu, pointing at this folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/upright.png" "$icons/upright.png"
sed "s|^Exec=.*|Exec=\"$here/Upright\"|" "$here/upright.desktop" > "$apps/upright.desktop"
echo "added $apps/upright.desktop"
INSTALL
chmod +x "$out/install-desktop-entry.sh" "$out/Upright"

tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "built $out ($(du -sh "$out" | cut -f1)) and dist/$name.tar.gz ($(du -sh "dist/$name.tar.gz" | cut -f1))"
