#!/bin/sh
# Adds Tavrin to the desktop's application menu for the current user, running the game from this folder:
# a launcher in ~/.local/share/applications and the icon in the user's icon theme. Nothing outside the
# user's data folder is touched. "./install.sh --uninstall" removes both again (the game's saved data stays).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac   # relative values are invalid by the XDG rules
launcher=$data/applications/tavrin.desktop
icon=$data/icons/hicolor/scalable/apps/tavrin.svg

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$launcher" "$icon"
  echo "Tavrin removed from the application menu (saved games and settings are kept)."
  exit 0
fi

# The launcher names this folder in its Exec line; characters that line would read as quoting, expansion
# or field codes are refused rather than escaped.
case "$here" in
  *[\"\`\$\\%]*|*"
"*) echo "install.sh: move the game to a folder whose path has none of \" \` \$ \\ % or a line break" >&2; exit 1 ;;
esac
[ -x "$here/Tavrin.Desktop" ] || { echo "install.sh: Tavrin.Desktop is missing next to this script" >&2; exit 1; }

case "$icon" in
  *\\*|*"
"*) echo "install.sh: the data folder's path ($data) has a backslash or a line break" >&2; exit 1 ;;
esac

# Both paths go into sed replacements, where | and & mean something.
sed_text() { printf '%s' "$1" | sed 's/[|&]/\\&/g'; }
game=$(sed_text "$here/Tavrin.Desktop")
picture=$(sed_text "$icon")

mkdir -p "$(dirname "$launcher")" "$(dirname "$icon")"
cp "$here/tavrin.svg" "$icon"
sed -e "s|^Exec=.*|Exec=\"$game\"|" \
    -e "s|^TryExec=.*|TryExec=$game|" \
    -e "s|^Icon=.*|Icon=$picture|" \
    "$here/tavrin.desktop" > "$launcher.tmp"
chmod 644 "$launcher.tmp"
mv "$launcher.tmp" "$launcher"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Tavrin added to the application menu ($launcher)."
echo "Start it from the menu, or run: \"$here/Tavrin.Desktop\""
