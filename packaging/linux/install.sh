#!/bin/sh
# Installs the game from this folder (an unpacked linux-x64 package) for the current user:
#   PREFIX/lib/tabletop-dash/              the game (executable, native libraries, content)
#   PREFIX/bin/tabletop-dash               a link to it
#   PREFIX/share/applications/             the menu entry
#   PREFIX/share/icons/hicolor/NxN/apps/   the icon, drawn by the game itself
# PREFIX is ~/.local unless --prefix DIR is given. Progress is not here: the game keeps it in
# $XDG_DATA_HOME/tabletop-dash (~/.local/share/tabletop-dash), and installing again or uninstalling leaves it alone.
set -eu

script=install help=2,8
. "$(dirname "$0")/prefix.sh"
read_prefix "$@"
# The menu entry runs the game by its full path; these characters would need escapes there that no menu reads alike.
case "$prefix" in *[\"\`\$\\%]*|*'
'*) die "the prefix '$prefix' has a character a menu entry cannot hold (\" \` \$ \\ % or a line break)" ;; esac

src=$(cd "$(dirname "$0")" && pwd -P)
[ -x "$src/$name" ] && [ -d "$src/content" ] || die "run this from an unpacked package: $src has no $name executable and content folder"

lib=$prefix/lib/$name
bin=$prefix/bin
apps=$prefix/share/applications
icons=$prefix/share/icons/hicolor

mkdir -p "$prefix/lib" "$bin" "$apps" || die "cannot make the folders under $prefix"
real_lib=$(cd "$prefix/lib" && pwd -P)/$name

if [ "$real_lib" != "$src" ]; then
  # Only a folder that holds the game is replaced: anything else of that name is someone's own.
  if [ -e "$lib" ] && ! { [ -x "$lib/$name" ] && [ -d "$lib/content" ]; }; then
    die "$lib exists and is not an installed $name: move it away first"
  fi
  # Copied beside the old one first, so a failed copy leaves the installed game as it was.
  rm -rf "$lib.new"
  cp -R "$src" "$lib.new" || { rm -rf "$lib.new"; die "cannot copy the game to $lib"; }
  rm -rf "$lib"
  mv "$lib.new" "$lib"
fi

if [ -e "$bin/$name" ] && [ ! -L "$bin/$name" ]; then
  die "$bin/$name exists and is not a link to the game: move it away first"
fi
ln -sfn "$lib/$name" "$bin/$name"

for size in 48 64 128 256; do
  dir=$icons/${size}x$size/apps
  mkdir -p "$dir"
  "$lib/$name" icon --size "$size" --out "$dir/$name.png" || die "the game could not draw its ${size}px icon"
done

exec_path=$lib/$name
case "$exec_path" in *' '*) exec_arg="\"$exec_path\"" ;; *) exec_arg=$exec_path ;; esac
# sed's replacement treats & and \ specially; neither can be in the path by now except &, so escape it.
exec_sed=$(printf '%s' "$exec_arg" | sed 's/[&|]/\\&/g')
try_sed=$(printf '%s' "$exec_path" | sed 's/[&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=$exec_sed|" -e "s|^TryExec=.*|TryExec=$try_sed|" "$lib/$name.desktop" > "$apps/$name.desktop.new"
mv "$apps/$name.desktop.new" "$apps/$name.desktop"

# The desktop notices new entries and icons by itself; these only speed it up where they are installed.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -e "$icons/index.theme" ]; then gtk-update-icon-cache -q "$icons" 2>/dev/null || true; fi

say "installed $("$lib/$name" --version) in $lib"
say "menu entry: $apps/$name.desktop"
case ":${PATH:-}:" in
  *":$bin:"*) say "run it with: $name" ;;
  *) say "run it with: $bin/$name ($bin is not on PATH)" ;;
esac
say "uninstall with: $lib/uninstall.sh$( [ "$prefix" = "${HOME:-}/.local" ] || printf " --prefix '%s'" "$prefix")"
