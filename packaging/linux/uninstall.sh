#!/bin/sh
# Removes what install.sh put under PREFIX (~/.local unless --prefix DIR is given): the game's folder, its link,
# menu entry and icons. Progress stays in $XDG_DATA_HOME/tabletop-dash (~/.local/share/tabletop-dash): remove that
# folder by hand to forget it.
set -eu

script=uninstall help=2,4
. "$(dirname "$0")/prefix.sh"
read_prefix "$@"

lib=$prefix/lib/$name
bin=$prefix/bin
apps=$prefix/share/applications
icons=$prefix/share/icons/hicolor
removed=0

# Only what is plainly the game's goes: a link that points into its folder, a folder that holds it.
if [ -L "$bin/$name" ] && [ "$(readlink "$bin/$name")" = "$lib/$name" ]; then rm -f "$bin/$name"; removed=1
elif [ -e "$bin/$name" ]; then say "left $bin/$name alone: it is not the link the installer made"; fi
if [ -f "$apps/$name.desktop" ]; then rm -f "$apps/$name.desktop"; removed=1; fi
for size in 48 64 128 256; do
  icon=$icons/${size}x$size/apps/$name.png
  if [ -f "$icon" ]; then rm -f "$icon"; removed=1; fi
done
if [ -d "$lib" ]; then
  if [ -x "$lib/$name" ] && [ -d "$lib/content" ]; then rm -rf "$lib"; removed=1
  else say "left $lib alone: it does not hold the game"; fi
fi

if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$apps" ]; then update-desktop-database -q "$apps" 2>/dev/null || true; fi

data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=${HOME:-~}/.local/share ;; esac
if [ "$removed" -eq 1 ]; then say "removed the game from $prefix"; else say "nothing of the game was installed under $prefix"; fi
say "your progress is kept in $data/$name (remove that folder to forget it)"
