#!/usr/bin/env bash
# Registers the game with the desktop as the program for plinthar:// links: builds it, writes a desktop entry to
# ~/.local/share/applications and makes it the handler of the scheme. A clicked link then starts the game with
# --deeplink, or hands the link to the game that already runs.
#   bash tools/desktop/install-desktop-entry.sh            install (or update)
#   bash tools/desktop/install-desktop-entry.sh --remove   remove the entry again
set -euo pipefail
cd "$(dirname "$0")/../.."

entry_dir="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$entry_dir/plinthar.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$entry_dir" || true
  echo "removed $entry"
  exit 0
fi

dotnet build src/Game/Game.csproj -c Release --nologo -v quiet
game="$(pwd)/src/Game/bin/Release/net10.0/Game"
[ -x "$game" ] || { echo "the game was not built at $game" >&2; exit 1; }

mkdir -p "$entry_dir"
# %u is the clicked link; the desktop passes it as one argument, never through a shell
sed "s|@GAME@|$game|" tools/desktop/plinthar.desktop.in > "$entry"
chmod 0644 "$entry"
if command -v xdg-mime >/dev/null 2>&1; then
  xdg-mime default plinthar.desktop x-scheme-handler/plinthar
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$entry_dir" || true
echo "installed $entry: plinthar:// links now open the game"
